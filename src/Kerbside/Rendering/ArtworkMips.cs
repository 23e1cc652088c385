using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// Mipmap levels made on the CPU while the artwork is painted, so no texture upload asks the GL
/// to make them: a software GL compiles its mipmap pass the first time it is asked (about 0.1 s
/// at start-up) and then filters each texture on the main thread.
/// </summary>
internal static unsafe class ArtworkMips
{
    /// <summary>Number of levels from <paramref name="width"/>×<paramref name="height"/> down to 1×1,
    /// as the GL counts them.</summary>
    public static int LevelCount(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(width, height))));

    /// <summary>Appends every smaller level to an RGBA image's pixels, each the 2×2 box average of
    /// the level above (edge pixels repeat where a side is odd), in the layout raylib uploads: level
    /// after level, each halving the sides down to 1. Runs on any thread; needs no window.</summary>
    public static void Build(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            throw new ArgumentException($"mipmaps are made for RGBA images only, not {image.Format}", nameof(image));
        }

        if (image.Mipmaps > 1)
        {
            return;
        }

        int levels = LevelCount(image.Width, image.Height);
        long total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += (long)Side(image.Width, i) * Side(image.Height, i) * 4;
        }

        var data = (byte*)Raylib.MemRealloc(image.Data, (uint)total);
        if (data is null)
        {
            throw new InvalidOperationException("no memory for the mipmap levels");
        }

        byte* src = data;
        for (int i = 1; i < levels; i++)
        {
            int sw = Side(image.Width, i - 1), sh = Side(image.Height, i - 1);
            byte* dst = src + ((long)sw * sh * 4);
            Halve(src, sw, sh, dst, Side(image.Width, i), Side(image.Height, i));
            src = dst;
        }

        image.Data = data;
        image.Mipmaps = levels;
    }

    private static int Side(int size, int level) => Math.Max(1, size >> level);

    private static void Halve(byte* src, int sw, int sh, byte* dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            byte* row0 = src + ((long)Math.Min(2 * y, sh - 1) * sw * 4);
            byte* row1 = src + ((long)Math.Min((2 * y) + 1, sh - 1) * sw * 4);
            byte* o = dst + ((long)y * dw * 4);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1) * 4, x1 = Math.Min((2 * x) + 1, sw - 1) * 4;
                for (int c = 0; c < 4; c++)
                {
                    o[(x * 4) + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
                }
            }
        }
    }
}
