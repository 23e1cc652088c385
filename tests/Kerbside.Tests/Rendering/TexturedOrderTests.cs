using Kerbside.Rendering;
using Raylib_cs;

namespace Kerbside.Tests.Rendering;

public class TexturedOrderTests
{
    // Parts are written "texture@column": texture 1 or 2 (an icon, a font bake), in a 100x40 box in
    // one row of columns 100 px apart; "x" after the column puts the box halfway into the next column.
    [Theory]
    [InlineData("1@0 2@1 1@2", "1@0 1@2 2@1")] // apart: the second 1 joins the first
    [InlineData("1@0 2@1x 1@2", "1@0 2@1x 1@2")] // it touches the 2 it would pass: stays
    [InlineData("1@0 2@1 2@2 1@3 2@4", "1@0 1@3 2@1 2@2 2@4")] // two runs, each drawn once
    [InlineData("1@0 2@2 3@2x 1@3", "1@0 2@2 3@2x 1@3")] // stops at a part it touches, with its run behind it
    [InlineData("2@0 1@1x 2@2 1@3", "2@0 1@1x 1@3 2@2")] // joins the nearest run it can reach
    public void Parts_of_one_texture_are_drawn_together_unless_they_would_pass_one_they_touch(string scene, string drawn)
    {
        var order = new TexturedOrder();
        var parts = scene.Split(' ');
        for (int i = 0; i < parts.Length; i++)
        {
            var (texture, box) = Part(parts[i]);
            order.Add(i, texture, box);
        }

        var result = Enumerable.Range(0, order.Count).Select(i => parts[order[i]]);
        Assert.Equal(drawn, string.Join(' ', result));
    }

    [Fact]
    public void Any_layout_keeps_the_order_of_parts_that_touch_and_of_parts_that_share_a_texture()
    {
        var random = new Random(12);
        var order = new TexturedOrder();
        int fewer = 0;
        for (int round = 0; round < 200; round++)
        {
            order.Clear();
            int n = random.Next(1, 30);
            var boxes = new Rectangle[n];
            var textures = new uint[n];
            for (int i = 0; i < n; i++)
            {
                boxes[i] = new Rectangle(random.Next(0, 1200), random.Next(0, 680), random.Next(10, 200), random.Next(10, 80));
                textures[i] = (uint)random.Next(1, 5);
                order.Add(i, textures[i], boxes[i]);
            }

            var drawn = Enumerable.Range(0, order.Count).Select(i => order[i]).ToArray();
            Assert.Equal(Enumerable.Range(0, n), drawn.Order());
            var place = new int[n];
            for (int k = 0; k < n; k++)
            {
                place[drawn[k]] = k;
            }

            for (int a = 0; a < n; a++)
            {
                for (int b = a + 1; b < n; b++)
                {
                    if (textures[a] == textures[b] || Touch(boxes[a], boxes[b]))
                    {
                        Assert.True(place[a] < place[b], $"round {round}: part {b} went ahead of part {a}");
                    }
                }
            }

            fewer += Runs(drawn.Select(i => textures[i])) < Runs(textures) ? 1 : 0;
        }

        // Scattered small boxes mostly miss each other, so most layouts lose texture switches.
        Assert.True(fewer > 100, $"only {fewer} of 200 layouts drew fewer runs");
    }

    private static (uint Texture, Rectangle Box) Part(string s)
    {
        var at = s.Split('@');
        bool across = at[1].EndsWith('x');
        int column = int.Parse(at[1].TrimEnd('x'), System.Globalization.CultureInfo.InvariantCulture);
        return (uint.Parse(at[0], System.Globalization.CultureInfo.InvariantCulture), new Rectangle((column * 100) + (across ? 50 : 0), 0, 100, 40));
    }

    private static bool Touch(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static int Runs(IEnumerable<uint> textures)
    {
        int runs = 0;
        uint last = 0;
        foreach (uint t in textures)
        {
            runs += t != last ? 1 : 0;
            last = t;
        }

        return runs;
    }
}
