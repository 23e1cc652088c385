using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Game.World;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>The city's buildings as the driving scene builds them: each block its own look, the
/// same look every time, and nothing of them over a road.</summary>
[Collection("ProcessWide")]
public sealed class CityFacadeTests : IDisposable
{
    public void Dispose() => DrivingRun.ResetStatics();

    [Fact]
    public void Every_block_has_its_own_facades_and_builds_the_same_each_time()
    {
        var first = Looks(DrivingRun.Start(12).Scene);
        var again = Looks(DrivingRun.Start(15).Scene);

        Assert.True(first.Count >= 10, $"only {first.Count} blocks");
        Assert.Equal(first, again);
        // No two blocks alike: their window patterns, shops, roofs and heights differ.
        Assert.Equal(first.Count, first.Values.Distinct().Count());
        Assert.True(first.Values.Select(l => l.Patterns).Distinct().Count() >= 2, "every block uses the same window patterns");
        Assert.Contains(first.Values, l => l.ShopTriangles > 0);
    }

    [Fact]
    public void No_part_of_a_building_stands_over_a_road()
    {
        var scene = DrivingRun.Start(12).Scene;
        var roads = scene.Objects.Select(o => o.GetComponent<Road>()).OfType<Road>().Where(r => r.Surface == "asphalt").ToList();
        var wrong = new List<string>();
        foreach (var block in scene.Objects.Where(o => o.GetComponent<CityBlock>() is not null))
        {
            foreach (var part in block.Children)
            {
                if (part.GetComponent<MeshRenderer>() is not { Mesh: { Shape: MeshShape.Custom } mesh })
                {
                    continue;
                }

                var world = part.WorldMatrix;
                foreach (var local in mesh.Data.Positions)
                {
                    var p = Vector3.Transform(local, world);
                    var road = roads.FirstOrDefault(r => OnStrip(r, new Vector2(p.X, p.Z)));
                    if (road is not null)
                    {
                        wrong.Add($"{part.Name} at {p:F1} is on {road.Object.Name}");
                    }
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join(Environment.NewLine, wrong.Distinct().Take(20)));
    }

    /// <summary>Whether a point lies on the road's strip, which ends square at its end points.</summary>
    private static bool OnStrip(Road road, Vector2 p)
    {
        for (int i = 0; i + 1 < road.Points.Length; i++)
        {
            var a = new Vector2(road.Points[i].X, road.Points[i].Z);
            var ab = new Vector2(road.Points[i + 1].X, road.Points[i + 1].Z) - a;
            float t = Vector2.Dot(p - a, ab) / ab.LengthSquared();
            if (t >= 0f && t <= 1f && Vector2.Distance(p, a + (ab * t)) < road.Width * 0.5f)
            {
                return true;
            }
        }

        return false;
    }

    private readonly record struct Look(string Patterns, int WindowTriangles, int ShopTriangles, int TrimTriangles, float Top);

    private static Dictionary<string, Look> Looks(Scene scene)
    {
        var looks = new Dictionary<string, Look>();
        foreach (var block in scene.Objects.Where(o => o.GetComponent<CityBlock>() is not null))
        {
            var parts = block.Children.Where(c => c.GetComponent<MeshRenderer>() is { Mesh.Shape: MeshShape.Custom }).ToList();
            int Triangles(Func<string, bool> which) => parts.Where(p => which(p.Name)).Sum(p => p.GetComponent<MeshRenderer>()!.Mesh!.Data.TriangleCount);
            float top = parts.SelectMany(p => p.GetComponent<MeshRenderer>()!.Mesh!.Data.Positions).Max(p => p.Y);
            string patterns = string.Join(",", parts.Select(p => p.Name).Where(n => n.Contains("-windows-", StringComparison.Ordinal)).Order());
            looks[block.Name] = new Look(
                patterns.Replace(block.Name, "", StringComparison.Ordinal),
                Triangles(n => n.Contains("-windows-", StringComparison.Ordinal)),
                Triangles(n => n.EndsWith("-shops", StringComparison.Ordinal)),
                Triangles(n => n.EndsWith("-trim", StringComparison.Ordinal)),
                MathF.Round(top, 2));
        }

        return looks;
    }
}
