using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// One size of the game's font rasterised on the CPU: its glyphs and the atlas image that goes up
/// as the font's texture, made as raylib's LoadFontEx makes them (the atlas only as tall as its
/// glyphs need, see <see cref="FontAtlas"/>) but without the window, so it can run on any thread.
/// </summary>
internal sealed unsafe class FontBake
{
    // raylib's padding round each glyph of a TrueType font's atlas.
    private const int Padding = 4;

    /// <summary>The drop shadow's opacity, as a share of the text's.</summary>
    public const float ShadowOpacity = 89f / 255f;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;

    private FontBake(int size, int count, int padding, bool shadowed)
    {
        Size = size;
        Count = count;
        GlyphPadding = padding;
        Shadowed = shadowed;
    }

    public int Size { get; }

    public int Count { get; }

    /// <summary>Empty atlas pixels kept round each glyph.</summary>
    public int GlyphPadding { get; }

    /// <summary>How far past its ink each glyph's quad reaches: one texel, for filtering, and for a
    /// shadowed bake the shadow's reach. The rest of the atlas padding holds nothing but would
    /// still be blended on every pixel of every glyph.</summary>
    public int QuadPadding => Shadowed ? (int)MathF.Ceiling(ShadowOffset(Size)) + 1 : 1;

    /// <summary>True when each glyph carries its drop shadow (see <see cref="ShadowOffset"/>).</summary>
    public bool Shadowed { get; }

    /// <summary>How far, in pixels right and down, the drop shadow of text <paramref name="pixelSize"/>
    /// pixels tall sits from its glyphs.</summary>
    public static float ShadowOffset(float pixelSize) => MathF.Max(1f, pixelSize * 0.06f);

    /// <summary>Rasterises <paramref name="points"/> of the TrueType file at <paramref name="size"/>
    /// pixels; null when the file holds no usable font. A <paramref name="shadowed"/> bake carries
    /// each glyph's drop shadow in the same pixels (grey for the shadow, white for the glyph), so
    /// shadowed text is one blended layer instead of two: it draws the same as the glyphs drawn
    /// in black at <see cref="ShadowOpacity"/> and <see cref="ShadowOffset"/>, then in colour.</summary>
    public static FontBake? Rasterise(ReadOnlySpan<byte> file, int size, int[] points, bool shadowed = false)
    {
        float offset = ShadowOffset(size);
        int padding = shadowed ? Math.Max(Padding, (int)MathF.Ceiling(offset) + 1) : Padding;
        var bake = new FontBake(size, points.Length, padding, shadowed);
        fixed (byte* data = file)
        fixed (int* cps = points)
        {
            bake.glyphs = Raylib.LoadFontData(data, file.Length, size, cps, points.Length, FontType.Default);
        }

        if (bake.glyphs is null)
        {
            return null;
        }

        bake.atlas = FontAtlas.Pack(bake.glyphs, points.Length, size, padding, out var rects);
        bake.recs = rects;
        if (shadowed)
        {
            var pixels = new Span<byte>(bake.atlas.Data, bake.atlas.Width * bake.atlas.Height * 2);
            var cells = new Span<Rectangle>(rects, points.Length);
            GlyphShadows.Bake(pixels, bake.atlas.Width, bake.atlas.Height, cells, padding, offset);
        }

        bake.DropGlyphImages();
        return bake;
    }

    /// <summary>Frees each glyph's own bitmap once the atlas holds it: text is drawn from the
    /// texture, and only raylib's CPU text drawing, which the game never calls, reads them. Kept,
    /// they stayed in the native heap for the whole run: 185 KB for the 56-pixel size the result
    /// panel bakes, about 0.4 MB for a level's five bakes. UnloadFont's later free of each is then
    /// a free of nothing.</summary>
    private void DropGlyphImages()
    {
        for (int i = 0; i < Count; i++)
        {
            if (glyphs[i].Image.Data is not null)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
        }
    }

    /// <summary><see cref="Rasterise"/> from the TrueType file at <paramref name="path"/>, read for
    /// this bake alone into memory freed as soon as it is done; null when the file cannot be read or
    /// holds no usable font. Kept between bakes, the file's 700 KB stayed in the managed heap for
    /// the whole run, for the one or two sizes text asks for after start-up.</summary>
    public static FontBake? RasteriseFile(string path, int size, int[] points, bool shadowed = false)
    {
        byte* data = null;
        try
        {
            using var handle = File.OpenHandle(path);
            int length = (int)Math.Min(RandomAccess.GetLength(handle), int.MaxValue);
            data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, length));
            var bytes = new Span<byte>(data, length);
            int read = 0;
            while (read < length && RandomAccess.Read(handle, bytes[read..], read) is var n and > 0)
            {
                read += n;
            }

            return Rasterise(bytes[..read], size, points, shadowed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(data);
        }
    }

    /// <summary>Glyph <paramref name="index"/>'s offsets and advance (before <see cref="Upload"/>).</summary>
    public GlyphInfo Glyph(int index) => glyphs[index];

    /// <summary>Where glyph <paramref name="index"/> sits in the atlas (before <see cref="Upload"/>).</summary>
    public Rectangle Cell(int index) => recs[index];

    /// <summary>The atlas on the CPU (before <see cref="Upload"/>).</summary>
    public Image Atlas => atlas;

    /// <summary>Uploads the atlas (needs the window) and hands the glyphs to the font, which
    /// UnloadFont frees; the atlas's CPU copy is freed here.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Count,
            GlyphPadding = QuadPadding,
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
