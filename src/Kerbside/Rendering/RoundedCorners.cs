using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// A rounded rectangle as seven quads instead of raylib's 42 triangles: the cross between the
/// corners as three plain quads, and each corner as one square whose texture coordinates say where
/// in the corner a pixel lies, so the shapes program clears the pixels outside the corner's arc.
/// The arc is raylib's: eight straight segments a quarter, so the panels keep their outline (but
/// for a rare pixel whose centre lies on a segment). A software rasteriser's calling thread pays
/// for every triangle it sets up and bins, and a level's HUD drew about a thousand of them a frame
/// for its panels' corners.
/// </summary>
internal static class RoundedCorners
{
    /// <summary>Straight segments to a quarter circle, as the painter asks raylib for.</summary>
    public const int Segments = 8;

    /// <summary>Corner coordinates start here; raylib's own shapes carry texture coordinates in
    /// 0..1, which the program leaves alone.</summary>
    public const float CornerBase = 2f;

    private static readonly float Step = MathF.PI / 2f / Segments;

    /// <summary>The unit normals of a corner's segments, in corner coordinates (x and y from 0 at
    /// the arc's centre to 1 at the rectangle's edge, in radii).</summary>
    public static readonly Vector2[] ChordNormals = Normals();

    /// <summary>How far from the arc's centre every segment lies, in radii: a point is inside
    /// the corner when it lies no further than this along each normal.</summary>
    public static readonly float ChordDistance = MathF.Cos(Step / 2f);

    /// <summary>The shapes program's fragment stage with the corner test.</summary>
    public static readonly string Fragment = FragmentSource();

    /// <summary>A quad of the rounded rectangle: its corners on screen and the corner coordinates
    /// at (X0, Y0) and (X1, Y1); plain quads have corner coordinates 0.</summary>
    public readonly record struct Patch(float X0, float Y0, float X1, float Y1, Vector2 At0, Vector2 At1);

    /// <summary>The quads of <paramref name="rec"/> with corners of radius
    /// <paramref name="radius"/> (in pixels, as raylib works it out), into
    /// <paramref name="into"/> (seven of them). The corners' squares are raylib's: from the
    /// rectangle's edges to the arcs' centres.</summary>
    public static void Patches(Rectangle rec, float radius, Span<Patch> into)
    {
        float x0 = rec.X, x1 = rec.X + radius, x2 = (rec.X + rec.Width) - radius, x3 = rec.X + rec.Width;
        float y0 = rec.Y, y1 = rec.Y + radius, y2 = (rec.Y + rec.Height) - radius, y3 = rec.Y + rec.Height;
        float left = CornerBase + ((x1 - x0) / radius), top = CornerBase + ((y1 - y0) / radius);
        float right = CornerBase + ((x3 - x2) / radius), bottom = CornerBase + ((y3 - y2) / radius);
        var plain = Vector2.Zero;
        into[0] = new Patch(x1, y0, x2, y3, plain, plain);
        into[1] = new Patch(x0, y1, x1, y2, plain, plain);
        into[2] = new Patch(x2, y1, x3, y2, plain, plain);
        into[3] = new Patch(x0, y0, x1, y1, new Vector2(left, top), new Vector2(CornerBase, CornerBase));
        into[4] = new Patch(x2, y0, x3, y1, new Vector2(CornerBase, top), new Vector2(right, CornerBase));
        into[5] = new Patch(x2, y2, x3, y3, new Vector2(CornerBase, CornerBase), new Vector2(right, bottom));
        into[6] = new Patch(x0, y2, x1, y3, new Vector2(left, CornerBase), new Vector2(CornerBase, bottom));
    }

    /// <summary>The corner radius raylib gives <paramref name="rec"/> at
    /// <paramref name="roundness"/>, or 0 where it draws a plain rectangle.</summary>
    public static float Radius(Rectangle rec, float roundness)
    {
        if (roundness <= 0f || rec.Width < 1f || rec.Height < 1f)
        {
            return 0f;
        }

        roundness = MathF.Min(roundness, 1f);
        return rec.Width > rec.Height ? rec.Height * roundness / 2f : rec.Width * roundness / 2f;
    }

    /// <summary>Whether the corner coordinates <paramref name="at"/> lie inside the arc, as the
    /// program decides it (coordinates under <see cref="CornerBase"/> always do).</summary>
    public static bool Inside(Vector2 at)
    {
        var t = at - new Vector2(CornerBase);
        if (t.X < 0f)
        {
            return true;
        }

        foreach (var n in ChordNormals)
        {
            if (Vector2.Dot(t, n) > ChordDistance)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector2[] Normals()
    {
        var n = new Vector2[Segments];
        for (int k = 0; k < Segments; k++)
        {
            float a = (k + 0.5f) * Step;
            n[k] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        return n;
    }

    private static string FragmentSource()
    {
        var dots = new StringBuilder();
        for (int k = 0; k < Segments; k++)
        {
            string d = string.Create(CultureInfo.InvariantCulture, $"dot(t, vec2({ChordNormals[k].X:R}, {ChordNormals[k].Y:R}))");
            dots.Append(k == 0 ? d : $", {d})");
        }

        string max = string.Concat(Enumerable.Repeat("max(", Segments - 1)) + dots;
        return string.Create(CultureInfo.InvariantCulture, $$"""
            #version 330
            flat in vec4 fragColor;
            noperspective in vec2 fragCorner;
            out vec4 finalColor;
            void main()
            {
                vec2 t = fragCorner - {{CornerBase:F1}};
                if (t.x >= 0.0 && {{max}} > {{ChordDistance:R}})
                {
                    discard;
                }

                finalColor = fragColor;
            }
            """);
    }
}
