using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;

namespace Kerbside.Game.World;

/// <summary>
/// Two rows of low-poly hills round the outside of a rectangle (the terrain's), so that no view
/// ends at a bare edge under the sky. Each row is one sloped strip: its foot runs along the
/// rectangle a little below the ground, its crest further out at seeded heights, so the fog
/// turns it into a ridge line. Built once at load as a handful of static pieces, so the renderer
/// can skip the ones behind the camera; no colliders (nothing can reach them).
/// </summary>
public sealed class Horizon : Component, IGenerator
{
    /// <summary>The rectangle (x, z) the hills ring, in metres.</summary>
    public Vector2 Min { get; set; } = new(700, 120);

    public Vector2 Max { get; set; } = new(1440, 2600);

    /// <summary>Ground height along the rectangle's edge, where the near row's foot starts.</summary>
    public float BaseHeight { get; set; } = -28.6f;

    public int Seed { get; set; } = 5;

    /// <summary>Metres between crest points: the silhouette's grain.</summary>
    [SceneRange(5, 1000)]
    public float Spacing { get; set; } = 55f;

    /// <summary>Crest points in one drawn piece: smaller pieces cull better, more pieces cost calls.</summary>
    [SceneRange(2, 200)]
    public int PieceLength { get; set; } = 14;

    public Color NearColor { get; set; } = new(0.37f, 0.54f, 0.29f);

    public Color FarColor { get; set; } = new(0.44f, 0.56f, 0.41f);

    public Material? Material { get; set; }

    private readonly record struct Row(float FootOut, float FootDrop, float CrestOut, float LowCrest, float HighCrest, Color Tint, int Seed);

    public void Generate()
    {
        var rim = Rim();
        var rows = new[]
        {
            new Row(-2f, 3f, 80f, 38f, 85f, NearColor, Seed),
            new Row(60f, 12f, 200f, 85f, 150f, FarColor, Seed + 7),
        };
        int piece = 0;
        for (int start = 0; start < rim.Count - 1; start += PieceLength)
        {
            // Both rows of a stretch in one mesh: one draw where the stretch is in view.
            int end = Math.Min(start + PieceLength, rim.Count - 1);
            var data = new MeshData();
            foreach (var row in rows)
            {
                for (int i = start; i < end; i++)
                {
                    Slope(data, rim[i], rim[i + 1], row, i, rim.Count - 1);
                }
            }

            if (data.TriangleCount == 0)
            {
                continue;
            }

            ModelKit.StaticMesh(Object, $"hills-{piece++}", data, Material, 3000f);
        }
    }

    /// <summary>Points round the rectangle, each with its outward direction; at the corners the
    /// direction turns in steps so the crest rounds the corner instead of leaving a notch.</summary>
    private List<(Vector2 At, Vector2 Out)> Rim()
    {
        var corners = new[] { new Vector2(Min.X, Min.Y), new Vector2(Max.X, Min.Y), new Vector2(Max.X, Max.Y), new Vector2(Min.X, Max.Y) };
        var outs = new[] { -Vector2.UnitY, Vector2.UnitX, Vector2.UnitY, -Vector2.UnitX };
        var rim = new List<(Vector2, Vector2)>();
        for (int side = 0; side < 4; side++)
        {
            var a = corners[side];
            var b = corners[(side + 1) % 4];
            var n = outs[side];
            var next = outs[(side + 1) % 4];
            int steps = Math.Max(1, (int)MathF.Round(Vector2.Distance(a, b) / Spacing));
            for (int k = 0; k < steps; k++)
            {
                rim.Add((Vector2.Lerp(a, b, k / (float)steps), n));
            }

            for (int k = 0; k < 3; k++)
            {
                rim.Add((b, Vector2.Normalize(Vector2.Lerp(n, next, k / 3f))));
            }
        }

        rim.Add(rim[0]);
        return rim;
    }

    /// <summary>The strip between two rim points: foot to crest, two triangles facing inwards.
    /// The rim is a loop of <paramref name="loop"/> points, its last the first again, so the crest
    /// height wraps too: the strip that closes the ring meets the first one without a crack.</summary>
    private void Slope(MeshData data, (Vector2 At, Vector2 Out) a, (Vector2 At, Vector2 Out) b, Row row, int index, int loop)
    {
        Vector3 Foot((Vector2 At, Vector2 Out) p) => Lift(p.At + (p.Out * row.FootOut), BaseHeight - row.FootDrop);
        Vector3 Crest((Vector2 At, Vector2 Out) p, int i)
        {
            float h = row.LowCrest + ((row.HighCrest - row.LowCrest) * Noise.Fbm(row.Seed, i * 0.37f, row.Seed * 0.11f));
            return Lift(p.At + (p.Out * row.CrestOut), BaseHeight + h);
        }

        var fa = Foot(a);
        var fb = Foot(b);
        var ca = Crest(a, index);
        var cb = Crest(b, (index + 1) % loop);
        Triangle(data, fa, fb, cb, row.Tint, index);
        Triangle(data, fa, cb, ca, row.Tint, index + 1000);
    }

    private static Vector3 Lift(Vector2 p, float y) => new(p.X, y, p.Y);

    private void Triangle(MeshData data, Vector3 a, Vector3 b, Vector3 c, Color tint, int shadeIndex)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-6f)
        {
            return; // the corner fans share their foot
        }

        n = Vector3.Normalize(n);
        // A touch of light and shade between facets, so the slopes do not read as one flat sheet.
        float shade = 0.9f + (0.2f * Noise.Hash(Seed, shadeIndex, 3));
        var color = new Color(tint.R * shade, tint.G * shade, tint.B * shade);
        int i = data.Positions.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
        {
            data.Positions.Add(p);
            data.Normals.Add(n);
            data.Colors.Add(color);
            data.Uvs.Add(new Vector2(p.X, p.Z) * 0.05f);
        }

        data.Indices.AddRange([i, i + 1, i + 2]);
    }
}
