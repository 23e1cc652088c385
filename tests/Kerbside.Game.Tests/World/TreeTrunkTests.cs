using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Game.World;
using Xunit;

namespace Kerbside.Game.Tests.World;

/// <summary>A trunk is drawn open at both ends, so for every size and detail a scatter makes its
/// top must stand inside its crown and its foot under the ground, slopes included: otherwise a
/// player would see into a hollow trunk.</summary>
public class TreeTrunkTests
{
    [Theory]
    [InlineData("tree")]
    [InlineData("pine")]
    public void Every_trunk_has_its_top_inside_its_crown_and_its_foot_under_the_ground(string kind)
    {
        var world = new TestWorld();
        var hills = world.Create("hills").AddComponent<Terrain>();
        (hills.Min, hills.Max, hills.BaseHeight, hills.HillHeight, hills.HillScale) = (new Vector2(-10f), new Vector2(310f), 0f, 30f, 60f);
        var bark = new Material("bark");
        var leaves = new Material("leaves");
        // Trees beside the road keep every face, those far from it fewer: the coarser crowns sit
        // lower round the trunk's top.
        var road = world.Create("road").AddComponent<Road>();
        road.Points = [new Vector3(150f, 0f, -10f), new Vector3(150f, 0f, 310f)];
        var woods = world.Create("woods");
        var scatter = woods.AddComponent<Scatter>();
        (scatter.Min, scatter.Max, scatter.Count, scatter.Kind, scatter.Trunk, scatter.Crown) = (Vector2.Zero, new Vector2(300f), 60, kind, bark, leaves);

        scatter.Generate();

        Assert.Equal(60, woods.ChildCount);
        foreach (var tree in woods.Children)
        {
            var parts = tree.Children.Select(c => c.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
            var trunk = Assert.Single(parts, r => r.Material == bark);
            var crown = Assert.Single(parts, r => r.Material == leaves);
            var top = Rim(trunk, top: true);
            Assert.NotEmpty(top);
            Assert.All(top, p => Assert.True(Inside(crown, p), $"{tree.Name}: trunk top {p} outside the crown"));
            Assert.All(Rim(trunk, top: false), p => Assert.True(p.Y < hills.Height(p.X, p.Z) - 0.02f, $"{tree.Name}: trunk foot {p} above the ground"));
        }

        Assert.Equal(3, woods.Children.Select(t => t.Children.Sum(c => c.GetComponent<MeshRenderer>()!.Mesh!.Data.TriangleCount)).Distinct().Count());

        // The hills are steep enough that standing on its centre would have lifted some feet.
        Assert.Contains(woods.Children, tree => Slope(hills, tree.Position) > 0.3f);
    }

    /// <summary>The trunk's highest or lowest vertices in world space: the edge of that open end.</summary>
    private static List<Vector3> Rim(MeshRenderer trunk, bool top)
    {
        var world = trunk.Object.WorldMatrix;
        var points = trunk.Mesh!.Data.Positions.Select(p => Vector3.Transform(p, world)).ToList();
        float end = top ? points.Max(p => p.Y) : points.Min(p => p.Y);
        return [.. points.Where(p => MathF.Abs(p.Y - end) < 0.001f)];
    }

    /// <summary>The steepest rise of the ground within half a metre of a point.</summary>
    private static float Slope(Terrain ground, Vector3 at) =>
        new[] { Vector2.UnitX, Vector2.UnitY, -Vector2.UnitX, -Vector2.UnitY }
            .Max(d => MathF.Abs(ground.Height(at.X + (d.X * 0.5f), at.Z + (d.Y * 0.5f)) - ground.Height(at.X, at.Z)) / 0.5f);

    /// <summary>True when <paramref name="p"/> is inside the crown's faceted (convex) surface, a
    /// few centimetres in from every face.</summary>
    private static bool Inside(MeshRenderer crown, Vector3 p)
    {
        var world = crown.Object.WorldMatrix;
        var data = crown.Mesh!.Data;
        var v = data.Positions.Select(q => Vector3.Transform(q, world)).ToArray();
        var centre = v.Aggregate(Vector3.Zero, (a, b) => a + b) / v.Length;
        for (int t = 0; t + 2 < data.Indices.Count; t += 3)
        {
            var (a, b, c) = (v[data.Indices[t]], v[data.Indices[t + 1]], v[data.Indices[t + 2]]);
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f)
            {
                continue;
            }

            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, centre - a) > 0f)
            {
                n = -n;
            }

            if (Vector3.Dot(n, p - a) > -0.05f)
            {
                return false;
            }
        }

        return true;
    }
}
