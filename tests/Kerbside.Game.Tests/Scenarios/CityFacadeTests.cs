/*
 * Builds the driving scene and inspects the finished city. One test reduces the blocks to
 * comparable summaries and compares two builds, one carries building vertices into world space and
 * looks for them on asphalt roads, and one walks along the kerbs looking for places they should
 * leave open. The last two gather their faults in a list, so a failure names up to twenty places
 * at once. Starting a run touches process-wide state, which is why the class shares a collection
 * and resets that state after each test.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.World;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>The city as the driving scene builds it: each block its own look, the same look every
/// time, nothing of the buildings over a road; kerbs along the roads but clear of the stops and
/// the turns.</summary>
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
        // Compares the two dictionaries by content: the same block names, each with an equal Look.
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
                // Simple shapes such as boxes are passed over; the buildings' generated geometry
                // is in custom meshes.
                if (part.GetComponent<MeshRenderer>() is not { Mesh: { Shape: MeshShape.Custom } mesh })
                {
                    continue;
                }

                // Mesh positions are local to the part, so they need its world matrix before they
                // can be compared with roads.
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

    [Fact]
    public void Kerbs_line_the_city_roads_but_leave_stops_and_junctions_open()
    {
        var scene = DrivingRun.Start(12).Scene;
        // Single throws unless exactly one object carries the streets, so a missing or doubled one
        // fails the test here.
        var streets = scene.Objects.Single(o => o.GetComponent<CityStreets>() is not null);
        var kerbs = streets.Children.Select(c => (c, Box: c.GetComponent<BoxCollider>())).Where(k => k.Box is not null).ToList();
        var bays = scene.Objects.Where(o => o.GetComponent<Prop>() is { Kind: "busbay" }).ToList();
        var roads = scene.Objects.Select(o => o.GetComponent<Road>()).OfType<Road>().ToList();
        // A road belongs to the city when all its points lie beyond z = 2240; this list serves the
        // length comparison at the end, while corners are checked against every road.
        var city = roads.Where(r => r.Surface == "asphalt" && r.Points.All(p => p.Z > 2240f)).ToList();
        var wrong = new List<string>();
        float length = 0f;
        foreach (var (kerb, box) in kerbs)
        {
            length += box!.Size.Z;
            // Samples the kerb from its back end to its front in steps of a twentieth of its
            // length.
            for (float t = -0.5f; t <= 0.5f; t += 0.05f)
            {
                var p = kerb.Position + (kerb.Forward * box.Size.Z * t);
                foreach (var bay in bays)
                {
                    var d = p - bay.Position;
                    // The bay's own axes are used, so the test holds for a bay at any angle: a
                    // sample is wrong within 10.3 m along it and 6 m to either side.
                    if (MathF.Abs(Vector3.Dot(d, bay.Forward)) < 6.3f + 4f && MathF.Abs(Vector3.Dot(d, bay.Right)) < 6f)
                    {
                        wrong.Add($"{kerb.Name} runs past the stop bay at {bay.Position:F0}");
                    }
                }

                foreach (var road in roads)
                {
                    // The cosine of the angle between the kerb and the road's line from first to
                    // last point. Its size is near 1 for a kerb beside its own road and below 0.5
                    // when they are more than 60 degrees apart, which marks a crossing road.
                    float along = Vector2.Dot(Vector2.Normalize(new Vector2(kerb.Forward.X, kerb.Forward.Z)), Vector2.Normalize(new Vector2(road.Points[^1].X - road.Points[0].X, road.Points[^1].Z - road.Points[0].Z)));
                    // Keeps 5 m free beyond the road's edge: for a road 8 m wide, a sample must be
                    // at least 9 m from the centre line.
                    if (MathF.Abs(along) < 0.5f && road.Closest(p.X, p.Z).Distance < (road.Width * 0.5f) + 5f)
                    {
                        wrong.Add($"{kerb.Name} closes the corner of {road.Object.Name} at {p:F0}");
                    }
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join(Environment.NewLine, wrong.Distinct().Take(20)));
        float roadLength = city.Sum(r => Vector3.Distance(r.Points[0], r.Points[^1]));
        // More kerb than road is possible only with kerbs on both sides, even after the gaps for
        // stops and corners.
        Assert.True(length > roadLength, $"{length:F0} m of kerb along {roadLength:F0} m of city road");
    }

    /// <summary>Whether a point lies on the road's strip, which ends square at its end points.</summary>
    private static bool OnStrip(Road road, Vector2 p)
    {
        for (int i = 0; i + 1 < road.Points.Length; i++)
        {
            var a = new Vector2(road.Points[i].X, road.Points[i].Z);
            var ab = new Vector2(road.Points[i + 1].X, road.Points[i + 1].Z) - a;
            // The share of the segment at which the point projects onto it; outside 0 to 1 the
            // point lies past an end, which gives the square ends. A point exactly on the edge
            // does not count as on the road.
            float t = Vector2.Dot(p - a, ab) / ab.LengthSquared();
            if (t >= 0f && t <= 1f && Vector2.Distance(p, a + (ab * t)) < road.Width * 0.5f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Being a record, it compares by value, which both the comparison of builds and the Distinct
    /// counts rely on.
    /// </summary>
    private readonly record struct Look(string Patterns, int WindowTriangles, int ShopTriangles, int TrimTriangles, float Top);

    private static Dictionary<string, Look> Looks(Scene scene)
    {
        var looks = new Dictionary<string, Look>();
        foreach (var block in scene.Objects.Where(o => o.GetComponent<CityBlock>() is not null))
        {
            var parts = block.Children.Where(c => c.GetComponent<MeshRenderer>() is { Mesh.Shape: MeshShape.Custom }).ToList();
            int Triangles(Func<string, bool> which) => parts.Where(p => which(p.Name)).Sum(p => p.GetComponent<MeshRenderer>()!.Mesh!.Data.TriangleCount);
            // Max throws on an empty sequence, so a block without custom meshes fails the test
            // here.
            float top = parts.SelectMany(p => p.GetComponent<MeshRenderer>()!.Mesh!.Data.Positions).Max(p => p.Y);
            // Sorted, so the order of the children does not affect the comparison.
            string patterns = string.Join(",", parts.Select(p => p.Name).Where(n => n.Contains("-windows-", StringComparison.Ordinal)).Order());
            // The block's name is cut out of the pattern names; otherwise two blocks with the same
            // patterns would still look different. The height is rounded to two decimals so that
            // tiny float differences do not count.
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
