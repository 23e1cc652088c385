using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// Puts each glyph's drop shadow into a font atlas, so shadowed text is drawn once instead of
/// twice (a software rasteriser pays for every blended pixel of every glyph quad). A texel then
/// holds the glyph over its shadow: alpha is their combined coverage and grey the glyph's share
/// of it, so a tinted draw gives the tint where the glyph is and black where only the shadow is,
/// which is what drawing the shadow in black and the glyph over it gives for opaque text.
/// </summary>
internal static class GlyphShadows
{
    /// <summary>Bakes the shadows into <paramref name="pixels"/>, a grey-alpha atlas (two bytes a
    /// texel, rows of <paramref name="width"/>) whose glyph <paramref name="cells"/> each keep
    /// <paramref name="padding"/> empty texels round them, at least one more than
    /// <paramref name="offset"/> (texels right and down, may be fractional).</summary>
    public static void Bake(Span<byte> pixels, int width, int height, ReadOnlySpan<Rectangle> cells, int padding, float offset)
    {
        if (padding < MathF.Ceiling(offset) + 1f)
        {
            throw new ArgumentOutOfRangeException(nameof(padding), padding, "the padding must hold the shadow's offset and one texel more");
        }

        float[] coverage = [];
        foreach (var cell in cells)
        {
            int x0 = Math.Max(0, (int)cell.X - padding), y0 = Math.Max(0, (int)cell.Y - padding);
            int x1 = Math.Min(width, (int)(cell.X + cell.Width) + padding), y1 = Math.Min(height, (int)(cell.Y + cell.Height) + padding);
            int w = x1 - x0, h = y1 - y0;
            if (w <= 0 || h <= 0)
            {
                continue;
            }

            if (coverage.Length < w * h)
            {
                coverage = new float[w * h];
            }

            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    coverage[(y * w) + x] = pixels[((((y0 + y) * width) + x0 + x) * 2) + 1] / 255f;
                }
            }

            Composite(pixels, width, x0, y0, coverage.AsSpan(0, w * h), w, h, offset);
        }
    }

    /// <summary>Writes glyph-over-shadow texels for one cell from its glyph coverage.</summary>
    private static void Composite(Span<byte> pixels, int width, int x0, int y0, ReadOnlySpan<float> glyph, int w, int h, float offset)
    {
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float g = glyph[(y * w) + x];
                float s = FontBake.ShadowOpacity * Sample(glyph, w, h, x - offset, y - offset);
                float a = g + (s * (1f - g));
                int i = (((y0 + y) * width) + x0 + x) * 2;

                // Empty texels stay white, as in a plain atlas, so filtering keeps glyph edges clean.
                pixels[i] = a > 0f ? ToByte(g / a) : (byte)255;
                pixels[i + 1] = ToByte(a);
            }
        }
    }

    /// <summary>Coverage at a texel position by bilinear filtering, as the shadow's shifted quad
    /// would sample it; nothing outside the cell.</summary>
    private static float Sample(ReadOnlySpan<float> glyph, int w, int h, float u, float v)
    {
        int i = (int)MathF.Floor(u), j = (int)MathF.Floor(v);
        float fu = u - i, fv = v - j;
        float top = Lerp(At(glyph, w, h, i, j), At(glyph, w, h, i + 1, j), fu);
        float bottom = Lerp(At(glyph, w, h, i, j + 1), At(glyph, w, h, i + 1, j + 1), fu);
        return Lerp(top, bottom, fv);
    }

    private static float At(ReadOnlySpan<float> glyph, int w, int h, int x, int y) =>
        x < 0 || y < 0 || x >= w || y >= h ? 0f : glyph[(y * w) + x];

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
