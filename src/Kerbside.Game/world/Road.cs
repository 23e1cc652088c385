using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;

namespace Kerbside.Game.World;

/// <summary>
/// A road as a polyline of points (x, y, z): the terrain is flattened under it to the points'
/// heights, and a strip mesh is laid on top. <see cref="Surface"/> tells the bus how it grips.
/// </summary>
public sealed class Road : Component, IGenerator
{
    public Vector3[] Points { get; set; } = [];

    /// <summary>Full width of the driven surface in metres.</summary>
    [SceneRange(0.5, 200)]
    public float Width { get; set; } = 9f;

    /// <summary>"asphalt" or "dirt".</summary>
    public string Surface { get; set; } = "asphalt";

    public Material? Material { get; set; }

    /// <summary>Closest point of the centre line: distance in the XZ plane and the height there.</summary>
    internal (float Distance, float Height) Closest(float x, float z)
    {
        float best = float.MaxValue, height = 0f;
        var p = new Vector2(x, z);
        for (int i = 0; i + 1 < Points.Length; i++)
        {
            Nearer(i, p, ref best, ref height);
        }

        return (best, height);
    }

    /// <summary><see cref="Closest(float, float)"/> over the given segments (ascending), skipping
    /// those further than <paramref name="reach"/> in x: the same answer whenever the centre line
    /// passes within <paramref name="reach"/> of the point; otherwise some distance past it.</summary>
    internal (float Distance, float Height) Closest(float x, float z, int[] segments, float reach)
    {
        float best = float.MaxValue, height = 0f;
        var p = new Vector2(x, z);
        foreach (int i in segments)
        {
            if (x < MathF.Min(Points[i].X, Points[i + 1].X) - reach || x > MathF.Max(Points[i].X, Points[i + 1].X) + reach)
            {
                continue;
            }

            Nearer(i, p, ref best, ref height);
        }

        return (best, height);
    }

    /// <summary>Keeps segment <paramref name="i"/>'s closest point when it is nearer than the best so far.</summary>
    private void Nearer(int i, Vector2 p, ref float best, ref float height)
    {
        var a = new Vector2(Points[i].X, Points[i].Z);
        var b = new Vector2(Points[i + 1].X, Points[i + 1].Z);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        float d = Vector2.Distance(p, a + (ab * t));
        if (d < best)
        {
            best = d;
            height = Points[i].Y + ((Points[i + 1].Y - Points[i].Y) * t);
        }
    }

    /// <summary>Builds the strip mesh a few centimetres above the terrain.</summary>
    public void Generate()
    {
        if (Points.Length < 2)
        {
            return;
        }

        var terrain = Terrain.Find(Scene);
        var data = new MeshData();
        float half = Width * 0.5f;
        float along = 0f;

        // Points densified every ~6 m so the strip hugs the ground between the given points.
        var dense = Densify(Points, 6f);
        for (int i = 0; i + 1 < dense.Count; i++)
        {
            var a = dense[i];
            var b = dense[i + 1];
            var dir = Vector3.Normalize(new Vector3(b.X - a.X, 0, b.Z - a.Z));
            var side = new Vector3(dir.Z, 0, -dir.X) * half;
            var prevDir = i > 0 ? Vector3.Normalize(new Vector3(a.X - dense[i - 1].X, 0, a.Z - dense[i - 1].Z)) : dir;
            var sideA = Vector3.Normalize(new Vector3(dir.Z + prevDir.Z, 0, -dir.X - prevDir.X)) * half;
            float segment = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
            Vector3 Lift(Vector3 v) => v with { Y = (terrain?.Height(v.X, v.Z) ?? v.Y) + 0.06f };
            int start = data.Positions.Count;
            data.Positions.Add(Lift(a - sideA));
            data.Positions.Add(Lift(a + sideA));
            data.Positions.Add(Lift(b + side));
            data.Positions.Add(Lift(b - side));
            for (int k = 0; k < 4; k++)
            {
                data.Normals.Add(Vector3.UnitY);
                data.Colors.Add(Color.White);
            }

            data.Uvs.Add(new Vector2(0, along / Width));
            data.Uvs.Add(new Vector2(1, along / Width));
            data.Uvs.Add(new Vector2(1, (along + segment) / Width));
            data.Uvs.Add(new Vector2(0, (along + segment) / Width));
            along += segment;
            // Wound to face up (as the terrain's tiles are): the renderer culls by winding.
            data.Indices.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }

        var strip = Scene.CreateObject(Object.Name + "-surface", Object);
        strip.IsStatic = true;
        var renderer = strip.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh(data);
        renderer.Material = Material;
        renderer.CullDistance = 2000f;
    }

    /// <summary>Most points a road's strip may have: 120 km of road at the 6 m step.</summary>
    internal const int MaxDensePoints = 20_000;

    /// <exception cref="InvalidOperationException">The road is too long to lay at this step.</exception>
    internal static List<Vector3> Densify(Vector3[] points, float step)
    {
        double total = 1;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            total += Math.Max(1, Math.Ceiling(Vector3.Distance(points[i], points[i + 1]) / step));
        }

        if (total > MaxDensePoints)
        {
            throw new InvalidOperationException($"the road is too long: {total:F0} strip points at {step} m, at most {MaxDensePoints}");
        }

        var result = new List<Vector3>((int)total) { points[0] };
        for (int i = 0; i + 1 < points.Length; i++)
        {
            float len = Vector3.Distance(points[i], points[i + 1]);
            int n = Math.Max(1, (int)MathF.Ceiling(len / step));
            for (int k = 1; k <= n; k++)
            {
                result.Add(Vector3.Lerp(points[i], points[i + 1], k / (float)n));
            }
        }

        return result;
    }
}
