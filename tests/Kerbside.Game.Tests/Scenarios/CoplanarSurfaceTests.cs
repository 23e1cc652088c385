using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>
/// No two surfaces of the built worlds lie in the same place facing the same way: such a pair
/// shimmers as the camera moves, each winning the depth test in turn. Checked on every box the
/// scenes and their generators draw, after start-up has built the world.
/// </summary>
[Collection("ProcessWide")]
public sealed class CoplanarSurfaceTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("gameplay")]
    [InlineData("Main")]
    public void No_two_drawn_box_faces_share_a_place(string scene)
    {
        var run = new LevelRun(13).Play(capSeconds: 0.2f);
        if (scene != run.Scene.Name)
        {
            run.Engine.Scenes.LoadNow(scene);
            run.Engine.Step(LevelRun.Frame);
        }

        var clashes = CoplanarFaces.Find(run.Scene);
        foreach (var c in clashes.Take(30))
        {
            output.WriteLine(c);
        }

        Assert.Empty(clashes);
    }
}

/// <summary>Finds same-facing faces that overlap in one plane: the faces of axis-aligned boxes, and
/// the axis-aligned quads of generated meshes (the city's façades, cornices and doors).</summary>
internal static class CoplanarFaces
{
    // Faces nearer than this (metres) count as one plane; overlaps smaller than this area do not count.
    private const float Tolerance = 0.002f;
    private const float MinArea = 0.01f;

    private readonly record struct Face(string Name, int Axis, int Sign, float Plane, Vector2 Min, Vector2 Max);

    public static List<string> Find(Scene scene)
    {
        var buckets = new Dictionary<(int Axis, int Sign, long Plane), List<Face>>();
        foreach (var o in scene.Objects)
        {
            if (o.IsStatic && o.ActiveInHierarchy && o.GetComponent<MeshRenderer>() is { IsLive: true, Mesh: { Shape: MeshShape.Custom } custom })
            {
                AddQuads(buckets, o, custom.Data);
                continue;
            }

            if (!o.IsStatic || !o.ActiveInHierarchy || o.GetComponent<MeshRenderer>() is not { IsLive: true, Mesh: { Shape: MeshShape.Box } mesh }
                || !Bounds(o, mesh.Size, out var min, out var max))
            {
                continue; // boxes turned off the grid are not checked
            }

            for (int axis = 0; axis < 3; axis++)
            {
                var (u, v) = Others(axis);
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    float plane = sign < 0 ? min[axis] : max[axis];
                    var key = (axis, sign, (long)MathF.Floor(plane / Tolerance));
                    if (!buckets.TryGetValue(key, out var list))
                    {
                        buckets[key] = list = [];
                    }

                    list.Add(new Face(o.Parent is { } parent ? $"{parent.Parent?.Name}/{o.Name}@{(min + max) * 0.5f:F2}" : o.Name, axis, sign, plane, new Vector2(min[u], min[v]), new Vector2(max[u], max[v])));
                }
            }
        }

        var found = new List<string>();
        foreach (var ((axis, sign, key), list) in buckets)
        {
            // A pair is in one bucket, or in two neighbouring ones: look at this one and the next.
            buckets.TryGetValue((axis, sign, key + 1), out var next);
            for (int i = 0; i < list.Count; i++)
            {
                for (int j = i + 1; j < list.Count; j++)
                {
                    Compare(list[i], list[j], found);
                }

                foreach (var other in next ?? [])
                {
                    Compare(list[i], other, found);
                }
            }
        }

        return found;
    }

    /// <summary>The quads of a generated mesh laid out as the primitives lay theirs (four corners,
    /// then the two triangles 0-1-2 and 0-2-3) whose corners all lie in one axis-aligned plane.</summary>
    private static void AddQuads(Dictionary<(int Axis, int Sign, long Plane), List<Face>> buckets, SceneObject o, MeshData d)
    {
        var world = o.WorldMatrix;
        for (int t = 0; t + 5 < d.Indices.Count; t += 6)
        {
            int i = d.Indices[t];
            if (d.Indices[t + 1] != i + 1 || d.Indices[t + 2] != i + 2 || d.Indices[t + 3] != i || d.Indices[t + 4] != i + 2 || d.Indices[t + 5] != i + 3)
            {
                t -= 3; // a lone triangle: step on by one
                continue;
            }

            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int k = 0; k < 4; k++)
            {
                var p = Vector3.Transform(d.Positions[i + k], world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            var n = Vector3.TransformNormal(d.Normals[i], world);
            int axis = MathF.Abs(n.X) > 0.999f * n.Length() ? 0 : MathF.Abs(n.Y) > 0.999f * n.Length() ? 1 : MathF.Abs(n.Z) > 0.999f * n.Length() ? 2 : -1;
            if (axis < 0 || max[axis] - min[axis] > Tolerance)
            {
                continue;
            }

            var (u, v) = Others(axis);
            int sign = n[axis] < 0 ? -1 : 1;
            float plane = min[axis];
            var key = (axis, sign, (long)MathF.Floor(plane / Tolerance));
            if (!buckets.TryGetValue(key, out var list))
            {
                buckets[key] = list = [];
            }

            list.Add(new Face($"{o.Name}@{(min + max) * 0.5f:F2}", axis, sign, plane, new Vector2(min[u], min[v]), new Vector2(max[u], max[v])));
        }
    }

    private static void Compare(Face a, Face b, List<string> found)
    {
        var lo = Vector2.Max(a.Min, b.Min);
        var hi = Vector2.Min(a.Max, b.Max);
        if (MathF.Abs(a.Plane - b.Plane) < Tolerance && hi.X > lo.X && hi.Y > lo.Y && (hi.X - lo.X) * (hi.Y - lo.Y) > MinArea)
        {
            found.Add($"'{a.Name}' and '{b.Name}' share the plane {"xyz"[a.Axis]} = {a.Plane:F3} over {hi.X - lo.X:F1} x {hi.Y - lo.Y:F1} m");
        }
    }

    private static (int U, int V) Others(int axis) => axis switch
    {
        0 => (1, 2),
        1 => (0, 2),
        _ => (0, 1),
    };

    /// <summary>World bounds of a box whose axes lie along the world's (turned by whole quarter turns).</summary>
    private static bool Bounds(SceneObject o, Vector3 size, out Vector3 min, out Vector3 max)
    {
        var m = o.WorldMatrix;
        var half = size * 0.5f;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var axis in new[] { new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33) })
        {
            var n = Vector3.Normalize(axis);
            if (MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))) < 0.9999f)
            {
                return false;
            }
        }

        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return true;
    }
}
