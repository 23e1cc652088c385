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
    public unsafe void Glyphs_sit_in_raylibs_own_cells_with_raylibs_texels_in_an_atlas_cut_to_their_rows(int size, int padding, int raylibHeight)
    {
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"));
        int[] points = TextPainter.Codepoints();
        GlyphInfo* glyphs;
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
            Assert.InRange(ours.Height, size, (raylibHeight * 3) / 4);
            for (int i = 0; i < points.Length; i++)
            {
                Assert.Equal(theirRecs[i], ourRecs[i]);
            }

            var a = new ReadOnlySpan<byte>(theirs.Data, theirs.Width * theirs.Height * 2);
            var b = new ReadOnlySpan<byte>(ours.Data, ours.Width * ours.Height * 2);
            for (int y = 0; y < theirs.Height; y++)
            {
                for (int x = 0; x < theirs.Width; x++)
                {
                    // raylib's white corner for drawing shapes from the font, which the game never does.
                    if (x >= theirs.Width - 3 && y >= theirs.Height - 3)
                    {
                        continue;
                    }

                    int t = ((y * theirs.Width) + x) * 2;
                    (byte, byte) expected = (a[t], a[t + 1]), got = y < ours.Height ? (b[t], b[t + 1]) : ((byte)255, (byte)0);
                    Assert.True(expected == got, $"texel ({x},{y}): raylib {expected}, ours {got}");
                }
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
