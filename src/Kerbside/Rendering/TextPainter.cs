using System.Numerics;
using System.Text;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbside.Rendering;

/// <summary>
/// Draws widget text in the game's TrueType font baked at several pixel sizes, picking the size
/// nearest above what is asked so glyphs are only ever scaled down a little. Wraps at spaces to
/// the widget's width. Shadowed text comes from a second bake of the size whose glyphs carry their
/// shadow, so it is drawn once (see <see cref="GlyphShadows"/>); each bake is made the first time
/// some text needs it. Works from a reused UTF-8 buffer: nothing is allocated per frame.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    private static readonly int[] BakedSizes = [14, 20, 28, 40, 56, 80, 112];

    // The game's own copy first; the system's only for a build that lost its fonts folder.
    private static readonly string[] Candidates =
    [
        Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private readonly Font[] fonts;
    private readonly Font[] shadowed;
    private readonly bool[] plainReady;
    private readonly bool[] shadowedReady;
    private readonly bool[] shadowedFailed;
    private readonly bool[] backgroundTaken;
    private readonly float[]?[] advances;
    private readonly bool ownFonts;
    private readonly string? fontPath;
    private readonly FontBakes? bakes;
    private readonly int[] codepoints = [];
    private readonly LineSpan[] lines = new LineSpan[64];
    private byte* utf8;
    private int utf8Capacity;

    /// <param name="log">The debug log.</param>
    /// <param name="bakes">Sizes being baked off the main thread (see <see cref="BakeInBackground"/>),
    /// or null to bake each on the main thread when first used.</param>
    public TextPainter(DebugLog log, FontBakes? bakes = null)
    {
        fontPath = bakes?.FontPath ?? FindFont();
        if (fontPath is null)
        {
            log.Warning("renderer: no TrueType font found, using raylib's default font");
            fonts = [Raylib.GetFontDefault()];
            ownFonts = false;
        }
        else
        {
            codepoints = bakes?.Codepoints ?? Codepoints();

            // Each size is uploaded the first time some text needs it: start-up pays for none, and
            // most screens use two or three of the seven.
            fonts = new Font[BakedSizes.Length];
            ownFonts = true;
            this.bakes = bakes;
            FontName = Path.GetFileName(fontPath);
        }

        advances = new float[fonts.Length][];
        shadowed = new Font[fonts.Length];
        plainReady = new bool[fonts.Length];
        shadowedReady = new bool[fonts.Length];
        shadowedFailed = new bool[fonts.Length];
        backgroundTaken = new bool[fonts.Length];
        if (!ownFonts)
        {
            plainReady[0] = true;
            shadowedFailed[0] = true;
            advances[0] = AdvanceTable(fonts[0]);
        }

        Grow(1024);
        Shapes = new FlatShapes();
    }

    /// <summary>The programs widgets are drawn with; <see cref="Draw"/> switches to the textured one.
    /// Whoever draws text ends the pass with <see cref="FlatShapes.End"/>.</summary>
    public FlatShapes Shapes { get; }

    /// <summary>The text sizes on the 1280×720 canvas the menu's first screen draws with (its
    /// title and its captions).</summary>
    public static readonly float[] MenuSizes = [112f, 28f];

    /// <summary>The canvas text sizes a level's loading screen and HUD draw with.</summary>
    public static readonly float[] LevelSizes = [40f, 28f, 20f];

    /// <summary>Starts rasterising the sizes that text of <paramref name="canvasSizes"/> drawn at
    /// <paramref name="scale"/> picks, on the thread pool, one task a size, while the window opens
    /// (shadowed, as the first screens' titles, captions and buttons are);
    /// the others are baked on the main thread when first used, so sizes no screen of the run
    /// needs cost no memory. Null when there is no font file (the painter then says so and uses
    /// raylib's own). Needs no window.</summary>
    public static FontBakes? BakeInBackground(IEnumerable<float> canvasSizes, float scale)
    {
        var wanted = canvasSizes.Select(c => PickBaked(c * scale)).ToHashSet();
        string? path = FindFont();
        if (path is null)
        {
            return null;
        }

        var file = Task.Run(() => File.ReadAllBytes(path));
        int[] points = Codepoints();
        var bakes = new Task<FontBake?>?[BakedSizes.Length];
        for (int i = 0; i < bakes.Length; i++)
        {
            int size = BakedSizes[i];
            if (wanted.Contains(i))
            {
                bakes[i] = file.ContinueWith(f => FontBake.Rasterise(f.Result, size, points, shadowed: true), TaskScheduler.Default);
            }
        }

        return new FontBakes(path, points, bakes);
    }

    public string FontName { get; private set; } = "default";

    /// <summary>Draws <paramref name="text"/> inside a screen rectangle, wrapped to its width,
    /// aligned horizontally, centred vertically, with a soft drop shadow.</summary>
    public void Draw(string text, Rectangle rect, float pixelSize, TextAlign align, RColor color, bool shadow)
    {
        if (text.Length == 0 || pixelSize < 1f || color.A == 0)
        {
            return;
        }

        Shapes.Textured();
        int fi = Pick(pixelSize);
        var font = FontFor(fi, shadow, out bool oneLayer);
        bool twoLayers = shadow && !oneLayer;
        int count = Layout(text, rect, pixelSize, fi, font, out float y, out float lineHeight);
        var shade = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.35f));
        float off = FontBake.ShadowOffset(pixelSize);
        for (int i = 0; i < count; i++)
        {
            var line = lines[i];
            Encode(text.AsSpan(line.Start, line.Length));
            var pos = new Vector2(MathF.Round(LineX(line, rect, align)), MathF.Round(y));
            if (twoLayers)
            {
                Raylib.DrawTextEx(font, (sbyte*)utf8, pos + new Vector2(off, off), pixelSize, 0f, shade);
            }

            Raylib.DrawTextEx(font, (sbyte*)utf8, pos, pixelSize, 0f, color);
            y += lineHeight;
        }
    }

    /// <summary>A rectangle holding every pixel <see cref="Draw"/> would touch with the same
    /// arguments, with room to spare (glyphs may reach a little past their advance); null when it
    /// would draw nothing.</summary>
    public Rectangle? Bounds(string text, Rectangle rect, float pixelSize, TextAlign align, RColor color, bool shadow)
    {
        if (text.Length == 0 || pixelSize < 1f || color.A == 0)
        {
            return null;
        }

        int fi = Pick(pixelSize);
        var font = FontFor(fi, shadow, out _);
        int count = Layout(text, rect, pixelSize, fi, font, out float y, out float lineHeight);
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            float x = MathF.Round(LineX(lines[i], rect, align));
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + lines[i].Width);
        }

        // Glyphs stand inside their line (a line is 1.15 sizes tall), reach a little past their
        // advance, and the shadow sits a little right and down; their quads add a texel or so.
        float reach = FontBake.ShadowOffset(pixelSize) + 3f;
        float side = (pixelSize * 0.2f) + reach, above = (pixelSize * 0.1f) + reach;
        return new Rectangle(left - side, MathF.Round(y) - above, right - left + (2f * side), (count * lineHeight) + (2f * above));
    }

    /// <summary>The id of the texture <see cref="Draw"/> writes text of this size with.</summary>
    public uint TextureFor(float pixelSize, bool shadow) => FontFor(Pick(pixelSize), shadow, out _).Texture.Id;

    /// <summary>The font text of size <paramref name="fi"/> draws with: the shadowed bake for
    /// shadowed text (<paramref name="oneLayer"/>), else the plain one.</summary>
    private Font FontFor(int fi, bool shadow, out bool oneLayer)
    {
        Font font = default;
        oneLayer = shadow && TryShadowed(fi, out font);
        return oneLayer ? font : Plain(fi);
    }

    /// <summary>Wraps text into <see cref="lines"/>; gives the first line's top and the line height.</summary>
    private int Layout(string text, Rectangle rect, float pixelSize, int fi, Font font, out float top, out float lineHeight)
    {
        int count = Wrap(text, fi, pixelSize / font.BaseSize, rect.Width);
        lineHeight = pixelSize * 1.15f;
        top = rect.Y + ((rect.Height - (count * lineHeight)) * 0.5f) + ((lineHeight - pixelSize) * 0.5f);
        return count;
    }

    private static float LineX(LineSpan line, Rectangle rect, TextAlign align) => align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.X + rect.Width - line.Width,
        _ => rect.X + ((rect.Width - line.Width) * 0.5f),
    };

    /// <summary>Width in pixels of one line of text at a pixel size (no wrapping).</summary>
    public float Measure(ReadOnlySpan<char> text, float pixelSize)
    {
        int fi = Pick(pixelSize);
        float scale = pixelSize / AnyBake(fi).BaseSize;
        float w = 0f;
        foreach (char c in text)
        {
            w += CharWidth(fi, c) * scale;
        }

        return w;
    }

    public void Dispose()
    {
        if (ownFonts)
        {
            for (int i = 0; i < fonts.Length; i++)
            {
                if (plainReady[i])
                {
                    Raylib.UnloadFont(fonts[i]);
                }

                if (shadowedReady[i])
                {
                    Raylib.UnloadFont(shadowed[i]);
                }
            }
        }

        bakes?.Dispose();
        Shapes.Dispose();
        if (utf8 is not null)
        {
            Raylib.MemFree(utf8);
            utf8 = null;
        }
    }

    /// <summary>Latin-1 plus the few symbols the HUD uses; other scripts fall back to '?'.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7]);
        return [.. list];
    }

    private static string? FindFont()
    {
        foreach (var c in Candidates)
        {
            if (File.Exists(c))
            {
                return c;
            }
        }

        try
        {
            if (Directory.Exists("/usr/share/fonts"))
            {
                foreach (var f in Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories))
                {
                    return f;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return null;
    }

    private static float Advance(Font font, int codepoint)
    {
        int gi = Raylib.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width + g.OffsetX;
    }

    private int Pick(float pixelSize) => fonts.Length == 1 ? 0 : PickBaked(pixelSize);

    /// <summary>The baked size nearest above <paramref name="pixelSize"/>, or the largest.</summary>
    private static int PickBaked(float pixelSize)
    {
        for (int i = 0; i < BakedSizes.Length; i++)
        {
            if (BakedSizes[i] >= pixelSize * 0.92f)
            {
                return i;
            }
        }

        return BakedSizes.Length - 1;
    }

    /// <summary>Callers have baked size <paramref name="fi"/> through <see cref="Plain"/>,
    /// <see cref="TryShadowed"/> or <see cref="AnyBake"/> first.</summary>
    private float CharWidth(int fi, char c) => c < 256 ? advances[fi]![c] : Advance(AnyBake(fi), c);

    /// <summary>A bake of size <paramref name="fi"/> for measuring (both hold the same glyph
    /// sizes): whichever is made, else the shadowed one, which most text uses.</summary>
    private Font AnyBake(int fi)
    {
        if (plainReady[fi])
        {
            return fonts[fi];
        }

        return TryShadowed(fi, out var font) ? font : Plain(fi);
    }

    /// <summary>The plain font of size <paramref name="fi"/>, baked now if no text has used it yet.</summary>
    private Font Plain(int fi)
    {
        TakeBackground(fi);
        if (!plainReady[fi])
        {
            Store(fi, shadow: false, FontBake.RasteriseFile(fontPath!, BakedSizes[fi], codepoints)?.Upload()
                ?? Raylib.LoadFontEx(fontPath!, BakedSizes[fi], codepoints, codepoints.Length));
        }

        return fonts[fi];
    }

    /// <summary>The shadowed font of size <paramref name="fi"/>, baked now if no text has used it
    /// yet; false when it cannot be made (the caller draws the shadow itself).</summary>
    private bool TryShadowed(int fi, out Font font)
    {
        TakeBackground(fi);
        if (!shadowedReady[fi] && !shadowedFailed[fi])
        {
            if (FontBake.RasteriseFile(fontPath!, BakedSizes[fi], codepoints, shadowed: true) is { } bake)
            {
                Store(fi, shadow: true, bake.Upload());
            }
            else
            {
                shadowedFailed[fi] = true;
            }
        }

        font = shadowed[fi];
        return shadowedReady[fi];
    }

    /// <summary>Takes size <paramref name="fi"/> from the background bakes, once, into the slot it
    /// was baked for.</summary>
    private void TakeBackground(int fi)
    {
        if (backgroundTaken[fi] || !ownFonts)
        {
            return;
        }

        backgroundTaken[fi] = true;
        if (bakes?.Take(fi) is { } baked)
        {
            Store(fi, baked.Shadowed, baked.Upload());
        }
    }

    private void Store(int fi, bool shadow, Font font)
    {
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        (shadow ? shadowed : fonts)[fi] = font;
        (shadow ? shadowedReady : plainReady)[fi] = true;
        advances[fi] ??= AdvanceTable(font);
    }

    private static float[] AdvanceTable(Font font)
    {
        var table = new float[256];
        for (int c = 0; c < 256; c++)
        {
            table[c] = Advance(font, c);
        }

        return table;
    }

    /// <summary>Breaks text into lines at newlines and, where a line is wider than the box, at the
    /// last space that fits (a single overlong word stays on its own line).</summary>
    private int Wrap(string text, int fi, float scale, float maxWidth)
    {
        int count = 0;
        int start = 0;
        while (start <= text.Length && count < lines.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            // Lay out [start, end) greedily.
            int lineStart = start;
            float width = 0f;
            int lastSpace = -1;
            float widthAtSpace = 0f;
            for (int i = start; i < end; i++)
            {
                char c = text[i];
                float cw = CharWidth(fi, c) * scale;
                if (c == ' ')
                {
                    lastSpace = i;
                    widthAtSpace = width;
                }

                if (width + cw > maxWidth && lastSpace > lineStart && count < lines.Length - 1)
                {
                    lines[count++] = new LineSpan(lineStart, lastSpace - lineStart, widthAtSpace);
                    lineStart = lastSpace + 1;
                    width -= widthAtSpace + (CharWidth(fi, ' ') * scale);
                    lastSpace = -1;
                }

                width += cw;
            }

            lines[count++] = new LineSpan(lineStart, end - lineStart, width);
            start = end + 1;
        }

        return count;
    }

    private void Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > utf8Capacity)
        {
            Grow(need * 2);
        }

        int n = Encoding.UTF8.GetBytes(text, new Span<byte>(utf8, utf8Capacity - 1));
        utf8[n] = 0;
    }

    private void Grow(int capacity)
    {
        if (utf8 is not null)
        {
            Raylib.MemFree(utf8);
        }

        utf8 = (byte*)Raylib.MemAlloc((uint)capacity);
        utf8Capacity = capacity;
    }

    private readonly record struct LineSpan(int Start, int Length, float Width);
}
