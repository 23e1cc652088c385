using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// One size of the game's font rasterised on the CPU: its glyphs and the atlas image that goes up
/// as the font's texture, made exactly as raylib's LoadFontEx makes them but without the window,
/// so it can run on any thread.
/// </summary>
internal sealed unsafe class FontBake
{
    // raylib's padding round each glyph of a TrueType font's atlas.
    private const int Padding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;

    private FontBake(int size, int count)
    {
        Size = size;
        Count = count;
    }

    public int Size { get; }

    public int Count { get; }

    /// <summary>Rasterises <paramref name="points"/> of the TrueType file at <paramref name="size"/>
    /// pixels; null when the file holds no usable font.</summary>
    public static FontBake? Rasterise(byte[] file, int size, int[] points)
    {
        var bake = new FontBake(size, points.Length);
        fixed (byte* data = file)
        fixed (int* cps = points)
        {
            bake.glyphs = Raylib.LoadFontData(data, file.Length, size, cps, points.Length, FontType.Default);
        }

        if (bake.glyphs is null)
        {
            return null;
        }

        Rectangle* rects = null;
        bake.atlas = Raylib.GenImageFontAtlas(bake.glyphs, &rects, points.Length, size, Padding, 0);
        bake.recs = rects;
        return bake;
    }

    /// <summary>Uploads the atlas (needs the window) and hands the glyphs to the font, which
    /// UnloadFont frees; the atlas's CPU copy is freed here.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Count,
            GlyphPadding = Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        atlas = default;
        glyphs = null;
        recs = null;
        return font;
    }

    /// <summary>Frees a bake that was never uploaded.</summary>
    public void Free()
    {
        if (glyphs is not null)
        {
            Raylib.UnloadFontData(glyphs, Count);
            glyphs = null;
        }

        if (recs is not null)
        {
            Raylib.MemFree(recs);
            recs = null;
        }

        if (atlas.Data is not null)
        {
            Raylib.UnloadImage(atlas);
            atlas = default;
        }
    }
}

/// <summary>The font's sizes being rasterised on the thread pool, one task a size in the order of
/// the painter's sizes (null for a size left to the painter); the painter takes each when some
/// text first needs it.</summary>
internal sealed class FontBakes(string fontPath, int[] codepoints, Task<FontBake?>?[] sizes) : IDisposable
{
    private readonly bool[] taken = new bool[sizes.Length];

    public string FontPath { get; } = fontPath;

    /// <summary>The characters every size holds, in the order of its glyphs.</summary>
    public int[] Codepoints { get; } = codepoints;

    /// <summary>Waits for size <paramref name="index"/>; null when it is not being baked or could
    /// not be made (the painter then bakes it itself).</summary>
    public FontBake? Take(int index)
    {
        taken[index] = true;
        try
        {
            return sizes[index]?.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Frees the sizes no text used, once they are done.</summary>
    public void Dispose()
    {
        for (int i = 0; i < sizes.Length; i++)
        {
            if (!taken[i] && sizes[i] is { } bake)
            {
                taken[i] = true;
                if (((IAsyncResult)bake).AsyncWaitHandle.WaitOne() && bake.IsCompletedSuccessfully)
                {
                    bake.Result?.Free();
                }
            }
        }
    }
}
