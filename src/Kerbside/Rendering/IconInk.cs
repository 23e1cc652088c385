using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// The part of an icon's texture that holds any ink, so its quad covers only the pixels that can
/// take some of it. Outside that part every filtered sample is fully transparent and blending it
/// leaves the pixel as it was, yet a software rasteriser pays the fetch and the blend on every one
/// of them: the needle fills an eighth of its square, the pedals a little over half.
/// </summary>
internal readonly record struct IconInk(int X0, int Y0, int X1, int Y1)
{
    /// <summary>Bounds of the texels with any alpha in an RGBA image's first level, in texels
    /// (ends exclusive); all zero when the image is fully transparent. Runs on any thread.</summary>
    public static unsafe IconInk Find(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            throw new ArgumentException($"ink is found in RGBA images only, not {image.Format}", nameof(image));
        }

        var px = (byte*)image.Data;
        int w = image.Width, h = image.Height;
        int x0 = w, y0 = h, x1 = 0, y1 = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (px[(((long)y * w) + x) * 4 + 3] != 0)
                {
                    (x0, y0) = (Math.Min(x0, x), Math.Min(y0, y));
                    (x1, y1) = (Math.Max(x1, x + 1), Math.Max(y1, y + 1));
                }
            }
        }

        return x1 > x0 ? new IconInk(x0, y0, x1, y1) : default;
    }

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    /// <summary>The texels (<paramref name="source"/>) and window rectangle (<paramref name="dest"/>)
    /// to draw of a <paramref name="texWidth"/>×<paramref name="texHeight"/> icon with
    /// <paramref name="levels"/> mipmap levels (2×2 box averages, filtered trilinearly) that would
    /// fill <paramref name="full"/>: the same mapping of texels to pixels, cut down to where a
    /// sample can reach ink. False when nothing shows.</summary>
    public bool Trim(int texWidth, int texHeight, int levels, Rectangle full, out Rectangle source, out Rectangle dest)
    {
        source = new Rectangle(0, 0, texWidth, texHeight);
        dest = full;
        if (IsEmpty)
        {
            return false;
        }

        // Trilinear filtering reads the level under the footprint and the next coarser one. The
        // footprint is taken half a level larger than the quad's scale, so a turned quad, whose
        // derivatives the rasteriser may round up, never reaches a level left out here.
        float texelsPerPixel = MathF.Max(texWidth / MathF.Max(full.Width, 1e-3f), texHeight / MathF.Max(full.Height, 1e-3f));
        float lod = MathF.Log2(texelsPerPixel) + 0.5f;
        int coarsest = lod <= 0f ? 0 : Math.Min(levels - 1, (int)MathF.Floor(lod) + 1);
        var (u0, u1) = Reach(X0, X1, texWidth, coarsest);
        var (v0, v1) = Reach(Y0, Y1, texHeight, coarsest);
        float sx = full.Width / texWidth, sy = full.Height / texHeight;
        source = new Rectangle(u0, v0, u1 - u0, v1 - v0);
        dest = new Rectangle(full.X + (u0 * sx), full.Y + (v0 * sy), (u1 - u0) * sx, (v1 - v0) * sy);
        return true;
    }

    /// <summary>Along one axis, the first-level texel span in which some level up to
    /// <paramref name="coarsest"/> gives a bilinear sample any weight on an inked texel. A box
    /// average is inked only where its block below is, so level k's inked texels lie in the ink's
    /// span rounded out to its 2^k grid; a sample reads a texel within one texel of its centre.</summary>
    private static (float From, float To) Reach(int from, int to, int size, int coarsest)
    {
        float lo = from, hi = to;
        for (int k = 0; k <= coarsest; k++)
        {
            int cell = 1 << k;
            lo = MathF.Min(lo, ((from / cell) - 0.5f) * cell);
            hi = MathF.Max(hi, ((to + cell - 1) / cell + 0.5f) * cell);
        }

        return (MathF.Max(0f, lo), MathF.Min(size, hi));
    }
}
