using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Kerbside.Game.World;
using Xunit;

namespace Kerbside.Game.Tests.World;

/// <summary>Scattered props are built with fewer faces only where no camera comes near: the bus
/// on its roads and pads, a rewarded video's camera on its circle. A prop beside any of them must
/// keep every face, or a player would see coarse trees along the route.</summary>
public class ScatterDetailTests
{
    // Crown and trunk triangles at full detail, then the two coarser ones; the crown's height
    // and the collider's radius for a prop of size 1, in metres.
    private static readonly Dictionary<string, (int[] Crown, int[] Trunk, float Height, float Collider)> Kinds = new()
    {
        ["tree"] = ([168, 120, 80], [32, 24, 16], 4.2f, 0.45f),
        ["pine"] = ([180, 112, 80], [32, 24, 16], 7f, 0.45f),
        ["rock"] = ([168, 120, 80], [], 2.6f, 1.1f),
    };

    [Theory]
    [InlineData("tree", "road")]
    [InlineData("pine", "pad")]
    [InlineData("rock", "flight")]
    [InlineData("tree", "flight")]
    [InlineData("pine", "road")]
    public void Props_keep_every_face_near_where_a_camera_goes_and_lose_some_only_far_from_it(string kind, string place)
    {
        var world = new TestWorld();
        // How near a camera comes to a point, worked out from the fixture's own shape.
        Func<Vector3, float> near = place switch
        {
            "road" => Road(world),
            "pad" => Pad(world),
            _ => Flight(world),
        };
        var woods = world.Create("woods");
        var scatter = woods.AddComponent<Scatter>();
        (scatter.Min, scatter.Max, scatter.Count, scatter.Seed, scatter.Kind) = (Vector2.Zero, new Vector2(300f), 150, 5, kind);
        (scatter.Trunk, scatter.Crown) = (new Material("bark"), new Material("leaves"));

        scatter.Generate();

        var (crowns, trunks, height, collider) = Kinds[kind];
        var seen = new HashSet<int>();
        foreach (var prop in woods.Children)
        {
            var parts = prop.Children.Select(c => c.GetComponent<MeshRenderer>()!).ToList();
            var crown = parts.Single(r => r.Material == scatter.Crown);
            float metres = near(crown.Object.Position);
            if (MathF.Abs(metres - Scatter.ReducedFrom) < 0.5f || MathF.Abs(metres - Scatter.LeastFrom) < 0.5f)
            {
                continue; // on a boundary: either side is right
            }

            int detail = metres < Scatter.ReducedFrom ? 0 : metres < Scatter.LeastFrom ? 1 : 2;
            seen.Add(detail);
            Assert.True(crowns[detail] == crown.Mesh!.Data.TriangleCount, $"{prop.Name} {metres:F1} m from the {place}: {crown.Mesh.Data.TriangleCount} crown triangles, not {crowns[detail]}");
            if (trunks.Length > 0)
            {
                Assert.Equal(trunks[detail], parts.Single(r => r.Material == scatter.Trunk).Mesh!.Data.TriangleCount);
            }

            // Fewer faces, same size: the crown stands as tall as the prop's collider says (sizes
            // of full crowns are rounded to 0.1 m so that props share meshes).
            float size = (prop.GetComponent<CapsuleCollider>()?.Radius ?? prop.GetComponent<SphereCollider>()!.Radius) / collider;
            var ys = crown.Mesh.Data.Positions.Select(p => Vector3.Transform(p, crown.Object.WorldMatrix).Y).ToList();
            Assert.InRange(ys.Max() - ys.Min(), (height * size) - 0.06f, (height * size) + 0.06f);
        }

        // The fixture puts props at all three distances.
        Assert.Equal([0, 1, 2], seen.Order());
    }

    /// <summary>A road 9 m wide along x = 150.</summary>
    private static Func<Vector3, float> Road(TestWorld world)
    {
        var road = world.Create("road").AddComponent<Road>();
        road.Points = [new Vector3(150f, 0f, -50f), new Vector3(150f, 0f, 350f)];
        road.Width = 9f;
        return p => MathF.Max(0f, MathF.Abs(p.X - 150f) - 4.5f);
    }

    /// <summary>A round pad of 20 m across in the middle.</summary>
    private static Func<Vector3, float> Pad(TestWorld world)
    {
        var o = world.Create("pad");
        o.Position = new Vector3(150f, 0f, 150f);
        var pad = o.AddComponent<GroundPad>();
        pad.Radius = 10f;
        return p => MathF.Max(0f, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(150f, 150f)) - 10f);
    }

    /// <summary>A flight circling the middle 60 m out and 30 m up.</summary>
    private static Func<Vector3, float> Flight(TestWorld world)
    {
        var o = world.Create("flight");
        o.Position = new Vector3(150f, 0f, 150f);
        var spot = o.AddComponent<AdFlightSpot>();
        (spot.Radius, spot.Height) = (60f, 30f);
        return p =>
        {
            float across = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(150f, 150f)) - 60f;
            return MathF.Sqrt((across * across) + ((30f - p.Y) * (30f - p.Y)));
        };
    }
}
