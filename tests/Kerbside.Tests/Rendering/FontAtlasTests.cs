/*
 * Rasterises one set of glyphs, packs it once with raylib's GenImageFontAtlas and once with
 * FontAtlas.Pack, and compares the two atlases texel by texel. Glyphs sit at different places in
 * the two, so each texel is looked up relative to its glyph's rectangle in either atlas. A map of
 * which glyph claimed which texel then shows that padded cells do not overlap and that nothing is
 * inked between them. The glyphs, images and rectangles are native memory, released by the test
 * itself.
 */
using Kerbside.Rendering;
using Raylib_cs;

namespace Kerbside.Tests.Rendering;

public class FontAtlasTests
{
    [Theory]
    // size, padding (a shadowed bake pads more), the height of raylib's atlas for the game's characters
    [InlineData(14, 4, 256)]
    [InlineData(20, 4, 512)]
    [InlineData(56, 5, 1024)]
    [InlineData(112, 8, 2048)]
    public unsafe void Every_glyph_has_raylibs_texels_and_padding_in_an_atlas_less_than_half_as_tall(int size, int padding, int raylibHeight)
    {
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"));
        int[] points = TextPainter.Codepoints();
        GlyphInfo* glyphs;
        // The pins need to last only for this call: raylib returns the glyphs in memory of its
        // own, which the packing below reads after the arrays are unpinned.
        fixed (byte* data = file)
        fixed (int* cps = points)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, points.Length, FontType.Default);
        }

        Rectangle* theirRecs = null;
        var theirs = Raylib.GenImageFontAtlas(glyphs, &theirRecs, points.Length, size, padding, 0);
        var ours = FontAtlas.Pack(glyphs, points.Length, size, padding, out var ourRecs);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, ours.Format);
            Assert.Equal((theirs.Width, raylibHeight), (ours.Width, theirs.Height));
            // The widths are equal by now, so height alone measures the saving: size 14 must land
            // between 14 and 128 rows against raylib's 256.
            Assert.InRange(ours.Height, size, raylibHeight / 2);
            var a = new ReadOnlySpan<byte>(theirs.Data, theirs.Width * theirs.Height * 2);
            var b = new ReadOnlySpan<byte>(ours.Data, ours.Width * ours.Height * 2);
            // Holds, per texel, the codepoint whose padded cell claimed it; 0 means unclaimed.
            var owner = new int[ours.Width * ours.Height];
            for (int i = 0; i < points.Length; i++)
            {
                var (t, o) = (theirRecs[i], ourRecs[i]);
                Assert.Equal((t.Width, t.Height), (o.Width, o.Height));
                // Covers the padding on all four sides too: a glyph 10 texels wide with padding 4
                // is compared from x = -4 to 13.
                for (int y = -padding; y < t.Height + padding; y++)
                {
                    for (int x = -padding; x < t.Width + padding; x++)
                    {
                        int ox = (int)o.X + x, oy = (int)o.Y + y;
                        Assert.True(ox >= 0 && oy >= 0 && ox < ours.Width && oy < ours.Height, $"glyph {points[i]}: ({ox},{oy}) outside the atlas");
                        Assert.True(owner[(oy * ours.Width) + ox] == 0, $"glyph {points[i]} overlaps glyph {owner[(oy * ours.Width) + ox]} at ({ox},{oy})");
                        owner[(oy * ours.Width) + ox] = points[i];
                        // A texel is two bytes, grey then alpha, hence the doubling of both
                        // indices.
                        int ti = ((((int)t.Y + y) * theirs.Width) + (int)t.X + x) * 2, oi = ((oy * ours.Width) + ox) * 2;
                        Assert.True((a[ti], a[ti + 1]) == (b[oi], b[oi + 1]), $"glyph {points[i]} texel ({x},{y}): raylib ({a[ti]},{a[ti + 1]}), ours ({b[oi]},{b[oi + 1]})");
                    }
                }
            }

            // Outside every glyph's padded cell the atlas is empty, as raylib's is.
            for (int i = 0; i < owner.Length; i++)
            {
                Assert.True(owner[i] != 0 || (b[i * 2], b[(i * 2) + 1]) == (255, 0), $"texel ({i % ours.Width},{i / ours.Width}) holds ink no glyph owns");
            }
        }
        finally
        {
            Raylib.UnloadImage(theirs);
            Raylib.UnloadImage(ours);
            Raylib.MemFree(theirRecs);
            Raylib.MemFree(ourRecs);
            Raylib.UnloadFontData(glyphs, points.Length);
        }
    }
}
