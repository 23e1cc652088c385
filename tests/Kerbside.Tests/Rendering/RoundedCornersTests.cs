using System.Numerics;
using Kerbside.Rendering;
using Raylib_cs;

namespace Kerbside.Tests.Rendering;

/// <summary>The seven quads and the corner test must cover the pixels raylib's rounded rectangle
/// of eight segments a corner covers, or every panel of the HUD changes its outline.</summary>
public class RoundedCornersTests
{
    public static TheoryData<float, float, float, float, float> Rectangles => new()
    {
        // x, y, width, height, roundness
        { 1040f, 16f, 220f, 52f, 0.46f }, // a HUD panel, corner 12
        { 20.3f, 80.7f, 96.5f, 60.25f, 0.8f }, // a button, off the pixel grid
        { 1086f, 270f, 164f, 164f, 1f }, // the gauge's round back
        { 5f, 5f, 40f, 120f, 2.5f }, // taller than wide, roundness past 1
        { 300.5f, 400.5f, 600f, 9.5f, 1f }, // a thin shadow band
        { 12.6f, 3.2f, 31.2f, 31.3f, 0.05f }, // barely rounded
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void The_quads_cover_the_pixels_raylibs_corners_cover(float x, float y, float w, float h, float roundness)
    {
        var rec = new Rectangle(x, y, w, h);
        float radius = RoundedCorners.Radius(rec, roundness);
        var patches = new RoundedCorners.Patch[7];
        RoundedCorners.Patches(rec, radius, patches);
        var outline = RaylibOutline(rec, radius);
        int inside = 0, checkedPixels = 0;

        for (int py = (int)y - 2; py < y + h + 2; py++)
        {
            for (int px = (int)x - 2; px < x + w + 2; px++)
            {
                var p = new Vector2(px + 0.5f, py + 0.5f);
                bool raylib = Inside(outline, p, out float margin);
                if (margin < 1e-3f)
                {
                    continue; // on the outline itself: the rasteriser's tie rule decides
                }

                Assert.True(raylib == Covered(patches, p), $"pixel centre {p}: raylib {(raylib ? "covers" : "leaves")} it");
                inside += raylib ? 1 : 0;
                checkedPixels++;
            }
        }

        Assert.InRange(inside, (int)(0.7f * w * h), (int)((w + 1) * (h + 1)));
        Assert.True(checkedPixels > w * h);
    }

    [Theory]
    [InlineData(100f, 40f, 0.5f, 10f)]
    [InlineData(40f, 100f, 0.5f, 10f)]
    [InlineData(40f, 40f, 3f, 20f)] // roundness stops at 1
    [InlineData(40f, 40f, 0f, 0f)] // not rounded: raylib draws it plain
    [InlineData(0.9f, 40f, 1f, 0f)] // under a pixel wide: plain
    [InlineData(40f, 0.5f, 1f, 0f)]
    public void The_radius_is_raylibs(float w, float h, float roundness, float expected)
    {
        Assert.Equal(expected, RoundedCorners.Radius(new Rectangle(3f, 4f, w, h), roundness), 4);
    }

    [Fact]
    public void Coordinates_of_raylibs_own_shapes_never_count_as_a_corner()
    {
        // Raylib's shapes carry the shapes texture's coordinates, 0..1 each way.
        for (float u = 0f; u <= 1f; u += 0.125f)
        {
            for (float v = 0f; v <= 1f; v += 0.125f)
            {
                Assert.True(RoundedCorners.Inside(new Vector2(u, v)));
            }
        }
    }

    /// <summary>Whether a pixel centre falls in one of the quads (each owns its top and left
    /// edges, as the rasteriser's tie rule gives them) and passes the corner test there.</summary>
    private static bool Covered(RoundedCorners.Patch[] patches, Vector2 p)
    {
        int owners = 0;
        bool covered = false;
        foreach (var q in patches)
        {
            if (p.X < q.X0 || p.X >= q.X1 || p.Y < q.Y0 || p.Y >= q.Y1)
            {
                continue;
            }

            owners++;
            var f = new Vector2((p.X - q.X0) / (q.X1 - q.X0), (p.Y - q.Y0) / (q.Y1 - q.Y0));
            covered = RoundedCorners.Inside(q.At0 + (f * (q.At1 - q.At0)));
        }

        Assert.True(owners <= 1, $"pixel centre {p} lies in {owners} quads");
        return covered;
    }

    /// <summary>Raylib's outline, as DrawRectangleRounded places it: each corner's arc from its
    /// centre in eight steps of its own angle, clockwise on screen from the top left.</summary>
    private static List<Vector2> RaylibOutline(Rectangle r, float radius)
    {
        var centres = new[]
        {
            new Vector2(r.X + radius, r.Y + radius), new Vector2((r.X + r.Width) - radius, r.Y + radius),
            new Vector2((r.X + r.Width) - radius, (r.Y + r.Height) - radius), new Vector2(r.X + radius, (r.Y + r.Height) - radius),
        };
        float[] angles = [180f, 270f, 0f, 90f];
        float step = 90f / RoundedCorners.Segments;
        var outline = new List<Vector2>();
        for (int k = 0; k < 4; k++)
        {
            for (int i = 0; i <= RoundedCorners.Segments; i++)
            {
                float a = (angles[k] + (step * i)) * (MathF.PI / 180f);
                outline.Add(centres[k] + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius));
            }
        }

        return outline;
    }

    /// <summary>Inside the convex outline; <paramref name="margin"/> is the distance to the
    /// nearest of its edges' lines.</summary>
    private static bool Inside(List<Vector2> outline, Vector2 p, out float margin)
    {
        margin = float.MaxValue;
        bool inside = true;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            var e = b - a;
            if (e.LengthSquared() < 1e-8f)
            {
                continue;
            }

            // Clockwise on screen (y down): inside lies to the right of each edge.
            float side = ((e.X * (p.Y - a.Y)) - (e.Y * (p.X - a.X))) / e.Length();
            margin = MathF.Min(margin, MathF.Abs(side));
            inside &= side > 0f;
        }

        return inside;
    }
}
