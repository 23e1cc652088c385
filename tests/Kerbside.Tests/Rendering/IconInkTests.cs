using Kerbside.Rendering;
using Raylib_cs;

namespace Kerbside.Tests.Rendering;

public unsafe class IconInkTests
{
    // Drawn sides from well under the texture's size (coarse levels) to well over it (magnified),
    // on a window origin off the pixel grid.
    private static readonly float[] Sides = [3f, 5.5f, 9f, 16f, 23f, 40f, 85f, 136f, 240f];

    [Theory]
    // inked texels of a 16x16 icon, as x0 y0 x1 y1 (ends exclusive)
    [InlineData(7, 9, 8, 10)]
    [InlineData(0, 0, 1, 1)]
    [InlineData(15, 15, 16, 16)]
    [InlineData(3, 0, 6, 16)]
    [InlineData(5, 6, 11, 9)]
    [InlineData(0, 0, 16, 16)]
    public void Every_pixel_left_out_would_have_blended_nothing(int x0, int y0, int x1, int y1)
    {
        var image = Raylib.GenImageColor(16, 16, new Color(0, 0, 0, 0));
        var px = (byte*)image.Data;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // The faintest ink there is, so a box average rounds it away where it can.
                px[(((y * 16) + x) * 4) + 3] = (byte)(x == x0 && y == y0 ? 1 : 200);
            }
        }

        try
        {
            var ink = IconInk.Find(image);
            Assert.Equal(new IconInk(x0, y0, x1, y1), ink);
            ArtworkMips.Build(ref image);
            foreach (float side in Sides)
            {
                AssertTrimLosesNoInk(image, ink, side);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_game_icons_lose_no_ink_and_the_sparse_ones_shrink()
    {
        var art = Artwork.Paint();
        try
        {
            for (int i = 0; i < art.Icons.Length; i++)
            {
                var ink = art.Inks[i];
                Assert.False(ink.IsEmpty, Artwork.IconNames[i]);
                foreach (float side in Sides)
                {
                    AssertTrimLosesNoInk(art.Icons[i], ink, side);
                }
            }

            // The needle is a thin pointer from the middle up: most of its square goes.
            var needle = art.Inks[Array.IndexOf(Artwork.IconNames, "needle")];
            Assert.True(needle.Trim(128, 128, 8, new Rectangle(0, 0, 136, 136), out _, out var dest));
            Assert.InRange(dest.Width * dest.Height / (136f * 136f), 0.05f, 0.2f);
        }
        finally
        {
            Raylib.UnloadImage(art.White);
            foreach (var list in (Image[][])[art.Surfaces, art.Icons])
            {
                foreach (var image in list)
                {
                    Raylib.UnloadImage(image);
                }
            }
        }
    }

    [Fact]
    public void A_blank_icon_draws_nothing_and_a_full_one_its_whole_square()
    {
        var full = new Rectangle(10.25f, 20.5f, 48f, 48f);
        Assert.False(default(IconInk).Trim(16, 16, 5, full, out _, out _));

        Assert.True(new IconInk(0, 0, 16, 16).Trim(16, 16, 5, full, out var source, out var dest));
        Assert.Equal(new Rectangle(0, 0, 16, 16), source);
        Assert.Equal(full, dest);
    }

    /// <summary>Draws the trimmed quad's complement as the GL would sample it: at every pixel
    /// centre of the full square outside the trimmed one, the trilinear sample (both levels it
    /// reads, bilinear with clamped edges) gives no weight to an inked texel. Also checks that the
    /// trimmed quad keeps the full one's mapping of texels to pixels.</summary>
    private static void AssertTrimLosesNoInk(Image image, IconInk ink, float side)
    {
        int size = image.Width;
        var full = new Rectangle(3.3f, 7.6f, side, side);
        Assert.True(ink.Trim(size, size, image.Mipmaps, full, out var source, out var dest));
        float scale = side / size;
        Assert.Equal(full.X + (source.X * scale), dest.X, 3);
        Assert.Equal(full.Y + (source.Y * scale), dest.Y, 3);
        Assert.Equal(source.Width * scale, dest.Width, 3);
        Assert.Equal(source.Height * scale, dest.Height, 3);

        float lod = MathF.Log2(size / side);
        int first = lod <= 0f ? 0 : Math.Min(image.Mipmaps - 1, (int)MathF.Floor(lod));
        int last = lod <= 0f ? 0 : Math.Min(image.Mipmaps - 1, first + 1);
        for (int py = (int)MathF.Floor(full.Y); py < full.Y + side; py++)
        {
            for (int px = (int)MathF.Floor(full.X); px < full.X + side; px++)
            {
                float cx = px + 0.5f, cy = py + 0.5f;
                bool inFull = cx >= full.X && cx < full.X + side && cy >= full.Y && cy < full.Y + side;
                bool inDest = cx > dest.X && cx < dest.X + dest.Width && cy > dest.Y && cy < dest.Y + dest.Height;
                if (!inFull || inDest)
                {
                    continue;
                }

                float u = (cx - full.X) / scale, v = (cy - full.Y) / scale;
                for (int k = first; k <= last; k++)
                {
                    Assert.False(ReachesInk(image, k, u, v), $"side {side}: pixel ({px}, {py}) reads ink at level {k}");
                }
            }
        }
    }

    /// <summary>Whether a bilinear sample at first-level texel position (u, v) of level
    /// <paramref name="level"/> weighs an inked texel.</summary>
    private static bool ReachesInk(Image image, int level, float u, float v)
    {
        int side = Math.Max(1, image.Width >> level);
        long offset = 0;
        for (int k = 0; k < level; k++)
        {
            int s = Math.Max(1, image.Width >> k);
            offset += (long)s * s * 4;
        }

        var px = (byte*)image.Data + offset;
        float cell = image.Width / (float)side;
        float su = (u / cell) - 0.5f, sv = (v / cell) - 0.5f;
        int i = (int)MathF.Floor(su), j = (int)MathF.Floor(sv);
        float fu = su - i, fv = sv - j;
        for (int dy = 0; dy < 2; dy++)
        {
            for (int dx = 0; dx < 2; dx++)
            {
                float weight = (dx == 0 ? 1f - fu : fu) * (dy == 0 ? 1f - fv : fv);
                int x = Math.Clamp(i + dx, 0, side - 1), y = Math.Clamp(j + dy, 0, side - 1);
                if (weight > 0f && px[((((long)y * side) + x) * 4) + 3] != 0)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
