/*
 * Checks the mipmap chain built for an image: how many levels it has, where each lies in memory
 * and what its pixels hold. The build tests fill a small RGBA image by hand, call Build, and read
 * the levels back through raw pointers. Images live in native memory, so each test unloads its own
 * in a finally block.
 */
using Kerbside.Rendering;
using Raylib_cs;

namespace Kerbside.Tests.Rendering;

public unsafe class ArtworkMipsTests
{
    /// <summary>
    /// The longer side decides the count, halving and rounding down: 128 by 32 gives 8 levels, and
    /// 5 by 3 goes 5, 2, 1 for 3.
    /// </summary>
    [Theory]
    // width, height, levels as the GL counts them
    [InlineData(1, 1, 1)]
    [InlineData(4, 4, 3)]
    [InlineData(256, 256, 9)]
    [InlineData(128, 32, 8)]
    [InlineData(5, 3, 3)]
    public void Levels_run_down_to_one_pixel(int width, int height, int levels) =>
        Assert.Equal(levels, ArtworkMips.LevelCount(width, height));

    [Fact]
    public void Each_level_follows_the_one_above_and_averages_its_two_by_two_blocks()
    {
        // Red rises along x, green along y; alpha is 0 on the left half and 255 on the right.
        var image = Raylib.GenImageColor(4, 4, new Color(0, 0, 0, 0));
        var px = (byte*)image.Data;
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                // Four bytes a pixel, in the order red, green, blue, alpha; blue keeps its 0.
                byte* p = px + (((y * 4) + x) * 4);
                p[0] = (byte)(x * 40);
                p[1] = (byte)(y * 80);
                p[3] = (byte)(x < 2 ? 0 : 255);
            }
        }

        try
        {
            ArtworkMips.Build(ref image);

            Assert.Equal(3, image.Mipmaps);
            // Build takes the image by reference, so the data pointer is read afresh here instead
            // of reusing px.
            var data = (byte*)image.Data;
            byte* level1 = data + (16 * 4);
            // Top-left block: red 0,40 and green 0,80 average to 20 and 40; the right-hand
            // blocks keep their full alpha.
            Assert.Equal(new byte[] { 20, 40, 0, 0 }, Pixel(level1, 0));
            Assert.Equal(new byte[] { 100, 40, 0, 255 }, Pixel(level1, 1));
            Assert.Equal(new byte[] { 20, 200, 0, 0 }, Pixel(level1, 2));
            Assert.Equal(new byte[] { 100, 200, 0, 255 }, Pixel(level1, 3));
            byte* level2 = level1 + (4 * 4);
            // The four pixels above average to red 60 and green 120. Alpha is 510 / 4 = 127.5,
            // which rounds up to 128.
            Assert.Equal(new byte[] { 60, 120, 0, 128 }, Pixel(level2, 0));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_narrow_image_repeats_its_last_row_where_a_side_runs_out()
    {
        // The levels are 4, 2 and 1 pixels wide, all one high. Red 200 and 100 average to 150,
        // then 150 and 0 to 75; counting the missing row as black would halve these values.
        var image = Raylib.GenImageColor(4, 1, new Color(0, 0, 0, 255));
        var px = (byte*)image.Data;
        px[0] = 200;
        px[4] = 100;
        try
        {
            ArtworkMips.Build(ref image);

            Assert.Equal(3, image.Mipmaps);
            byte* level1 = (byte*)image.Data + (4 * 4);
            Assert.Equal(new byte[] { 150, 0, 0, 255 }, Pixel(level1, 0));
            Assert.Equal(new byte[] { 0, 0, 0, 255 }, Pixel(level1, 1));
            Assert.Equal(new byte[] { 75, 0, 0, 255 }, Pixel(level1 + (2 * 4), 0));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static byte[] Pixel(byte* level, int index) => new ReadOnlySpan<byte>(level + (index * 4), 4).ToArray();
}
