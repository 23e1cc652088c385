/*
 * Checks the font bake from the blending of a single texel up to whole rasterised fonts. The first
 * tests feed GlyphShadows.Bake a small hand-made atlas and compare it with a reference computed
 * here by Blend and Bilinear. The others rasterise a real font through FontBake and compare bakes
 * with each other or with raylib's own load: plain with shadowed, bytes with file. A bake owns
 * native memory, so each of those tests calls Free in a finally block once its comparisons are
 * done.
 */
using Kerbside.Rendering;
using Raylib_cs;

namespace Kerbside.Tests.Rendering;

public class GlyphShadowsTests
{
    /// <summary>
    /// Side of the square test atlas. The largest case needs 8 + 4 + 8 = 20 texels across for its
    /// padded cell, so 24 holds it.
    /// </summary>
    private const int Size = 24;

    [Theory]
    // shadow offset in texels (text of 14, 28 and 112 pixels), padding the bake would use
    [InlineData(1f, 4)]
    [InlineData(1.68f, 4)]
    [InlineData(6.72f, 8)]
    public void One_baked_layer_blends_like_the_shadow_drawn_under_the_glyph(float offset, int padding)
    {
        // One glyph cell: a solid block with a soft left edge, in a grey-alpha atlas.
        var cell = new Rectangle(padding, padding, 4, 3);
        var coverage = new float[Size * Size];
        for (int y = 0; y < 3; y++)
        {
            // The half-covered column tests the mix of glyph and shadow in one texel, which solid
            // ink would hide; it is stored as alpha 128.
            coverage[((padding + y) * Size) + padding] = 0.5f;
            for (int x = 1; x < 4; x++)
            {
                coverage[((padding + y) * Size) + padding + x] = 1f;
            }
        }

        var pixels = new byte[Size * Size * 2];
        for (int i = 0; i < coverage.Length; i++)
        {
            // Grey is white even where alpha is 0, the same empty texel a packed atlas has.
            pixels[i * 2] = 255;
            pixels[(i * 2) + 1] = (byte)MathF.Round(coverage[i] * 255f);
        }

        GlyphShadows.Bake(pixels, Size, Size, [cell], padding, offset);

        float[] backgrounds = [0f, 0.5f, 1f];
        float[] tints = [1f, 0.8f, 0.14f];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float glyph = coverage[(y * Size) + x];
                // The shadow at a texel is the glyph's coverage up and left of it by the offset.
                // An offset of 1.68 falls between texels, so the coverage is interpolated.
                float shade = FontBake.ShadowOpacity * Bilinear(coverage, x - offset, y - offset);
                float grey = pixels[((y * Size) + x) * 2] / 255f, alpha = pixels[(((y * Size) + x) * 2) + 1] / 255f;
                foreach (float bg in backgrounds)
                {
                    foreach (float tint in tints)
                    {
                        // Drawn twice, the background keeps (1 - shade) * (1 - glyph) of itself
                        // and the tint adds tint * glyph. One layer matches for every background
                        // and tint only if alpha is 1 - (1 - shade) * (1 - glyph) and grey is
                        // glyph / alpha. With glyph and shade both 0.5, alpha is 0.75 and grey
                        // about 0.67.
                        float twoLayers = Blend(Blend(bg, 0f, shade), tint, glyph);
                        float oneLayer = Blend(bg, tint * grey, alpha);
                        // Grey and alpha are each rounded to a byte, as is the input coverage, so
                        // a small difference of up to 2.5 colour steps is allowed.
                        Assert.True(MathF.Abs(twoLayers - oneLayer) <= 2.5f / 255f, $"texel ({x},{y}) bg {bg} tint {tint}: {twoLayers} drawn twice, {oneLayer} baked");
                    }
                }
            }
        }

        // The shadow lands down and right of the block, black; the far corner of the cell stays empty.
        int shadowOnly = ((((padding + 2 + (int)offset) * Size) + padding + 3 + (int)offset) * 2);
        // This is the block's last texel moved by the whole part of the offset. With offset 1 and
        // padding 4 it is (8,7), just past a block that ends at (7,6), so any alpha there comes
        // from the shadow alone.
        Assert.True(pixels[shadowOnly + 1] > 0);
        Assert.Equal(0, pixels[shadowOnly]);
        Assert.Equal(0, pixels[1]);
        Assert.Equal(255, pixels[0]);
    }

    /// <summary>
    /// A shadow shifted by 4.5 texels would leave a padding of 4 and run into whatever lies beside
    /// the cell.
    /// </summary>
    [Fact]
    public void A_padding_too_small_for_the_offset_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => GlyphShadows.Bake(new byte[Size * Size * 2], Size, Size, [new Rectangle(4, 4, 2, 2)], 4, 4.5f));

    [Theory]
    [InlineData(14, false)]
    [InlineData(14, true)]
    [InlineData(28, false)]
    [InlineData(28, true)]
    [InlineData(112, true)]
    public unsafe void Glyph_quads_reach_past_every_inked_texel_and_no_further_than_needed(int size, bool shadowed)
    {
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"));
        int[] points = [.. Enumerable.Range(32, 224)];
        var bake = FontBake.Rasterise(file, size, points, shadowed)!;
        try
        {
            var atlas = bake.Atlas;
            var texels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
            int pad = bake.GlyphPadding, quad = bake.QuadPadding;
            // The quad may not be wider than the padding, or it would sample a neighbour's cell.
            Assert.InRange(quad, 1, pad);
            for (int i = 0; i < points.Length; i++)
            {
                var c = bake.Cell(i);
                int x0 = (int)c.X, y0 = (int)c.Y, x1 = x0 + (int)c.Width, y1 = y0 + (int)c.Height;
                // Scans the whole padded cell, clamped to the atlas so that a cell near the border
                // cannot index outside the pixels.
                for (int y = Math.Max(0, y0 - pad); y < Math.Min(atlas.Height, y1 + pad); y++)
                {
                    for (int x = Math.Max(0, x0 - pad); x < Math.Min(atlas.Width, x1 + pad); x++)
                    {
                        // Ends are exclusive: a cell at x 10 to 20 with quad padding 2 covers
                        // texels 8 to 21.
                        bool inQuad = x >= x0 - quad && x < x1 + quad && y >= y0 - quad && y < y1 + quad;
                        Assert.True(inQuad || texels[(((y * atlas.Width) + x) * 2) + 1] == 0, $"glyph {points[i]}: ink at ({x},{y}) outside its quad");
                    }
                }
            }
        }
        finally
        {
            bake.Free();
        }
    }

    [Theory]
    [InlineData(20, false)]
    [InlineData(40, true)]
    public unsafe void A_bake_read_from_the_file_itself_has_the_atlas_of_one_from_its_bytes(int size, bool shadowed)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf");
        int[] points = [.. Enumerable.Range(32, 96)];
        var fromBytes = FontBake.Rasterise(File.ReadAllBytes(path), size, points, shadowed)!;
        var fromFile = FontBake.RasteriseFile(path, size, points, shadowed)!;
        try
        {
            var (a, b) = (fromBytes.Atlas, fromFile.Atlas);
            // Compared before the bytes, since two atlases of different shape can have the same
            // length.
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            Assert.True(new ReadOnlySpan<byte>(a.Data, a.Width * a.Height * 2).SequenceEqual(new ReadOnlySpan<byte>(b.Data, b.Width * b.Height * 2)));
        }
        finally
        {
            fromBytes.Free();
            fromFile.Free();
        }

        // A missing file gives null instead of an exception, so callers have to check the result.
        Assert.Null(FontBake.RasteriseFile(Path.Combine(AppContext.BaseDirectory, "fonts", "no-such-font.ttf"), size, points, shadowed));
    }

    [Theory]
    [InlineData(14)]
    [InlineData(28)]
    [InlineData(112)]
    public void A_shadowed_bake_lays_text_out_exactly_as_the_plain_one(int size)
    {
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"));
        int[] points = [.. Enumerable.Range(32, 224)];
        var plain = FontBake.Rasterise(file, size, points)!;
        var shadowed = FontBake.Rasterise(file, size, points, shadowed: true)!;
        try
        {
            Assert.True(shadowed.Shadowed);
            // Interpolation spreads the shadow up to the rounded-up offset past the glyph, and one
            // empty texel must remain beyond it. An offset of 1.68 reaches 2 texels, so the
            // padding must be at least 3.
            Assert.True(shadowed.GlyphPadding >= MathF.Ceiling(FontBake.ShadowOffset(size)) + 1);
            for (int i = 0; i < points.Length; i++)
            {
                var (g, h) = (plain.Glyph(i), shadowed.Glyph(i));
                // Advance and offsets place the letters, so equal values mean that switching the
                // shadow on cannot move text. Cell sizes exclude the padding, which is why they
                // match even where the paddings differ.
                Assert.Equal((g.AdvanceX, g.OffsetX, g.OffsetY), (h.AdvanceX, h.OffsetX, h.OffsetY));
                Assert.Equal((plain.Cell(i).Width, plain.Cell(i).Height), (shadowed.Cell(i).Width, shadowed.Cell(i).Height));
            }
        }
        finally
        {
            plain.Free();
            shadowed.Free();
        }
    }

    private static float Blend(float dst, float src, float alpha) => (dst * (1f - alpha)) + (src * alpha);

    /// <summary>
    /// Coverage outside the atlas counts as 0. Floor, not a plain cast, keeps the fraction between
    /// 0 and 1 for negative positions: u = -1.68 gives column -2 and fraction 0.32, where a cast
    /// would give -1 and -0.68.
    /// </summary>
    private static float Bilinear(float[] c, float u, float v)
    {
        int i = (int)MathF.Floor(u), j = (int)MathF.Floor(v);
        float fu = u - i, fv = v - j;
        float At(int x, int y) => x < 0 || y < 0 || x >= Size || y >= Size ? 0f : c[(y * Size) + x];
        float top = At(i, j) + ((At(i + 1, j) - At(i, j)) * fu);
        float bottom = At(i, j + 1) + ((At(i + 1, j + 1) - At(i, j + 1)) * fu);
        return top + ((bottom - top) * fv);
    }

    [Theory]
    [InlineData(20, false)]
    [InlineData(56, true)]
    public unsafe void A_bake_keeps_no_glyph_bitmaps_but_every_glyph_measure_of_raylibs_own_load(int size, bool shadowed)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf");
        int[] points = [.. Enumerable.Range(32, 224)];
        byte[] file = File.ReadAllBytes(path);
        var bake = FontBake.Rasterise(file, size, points, shadowed)!;
        GlyphInfo* raylibs;
        fixed (byte* data = file)
        fixed (int* cps = points)
        {
            // An independent load of the same bytes, size and codepoints serves as the reference,
            // so index i means the same character in both sets.
            raylibs = Raylib.LoadFontData(data, file.Length, size, cps, points.Length, FontType.Default);
        }

        try
        {
            long bitmapBytes = 0;
            for (int i = 0; i < points.Length; i++)
            {
                var (ours, theirs) = (bake.Glyph(i), raylibs[i]);
                Assert.Equal((theirs.Value, theirs.OffsetX, theirs.OffsetY, theirs.AdvanceX), (ours.Value, ours.OffsetX, ours.OffsetY, ours.AdvanceX));
                // Only the bitmap pointer must be null; the measures compared above have to
                // survive, because layout reads them.
                Assert.True(ours.Image.Data is null, $"glyph {theirs.Value} keeps its bitmap");
                // Counts one byte per texel, the size of raylib's greyscale glyph bitmaps.
                bitmapBytes += theirs.Image.Width * theirs.Image.Height;
            }

            // The fixture holds bitmaps worth freeing: the letters have ink.
            Assert.True(bitmapBytes > points.Length * size, $"{bitmapBytes} bytes of bitmaps");
        }
        finally
        {
            Raylib.UnloadFontData(raylibs, points.Length);
            bake.Free();
        }
    }
}
