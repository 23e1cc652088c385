using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>Solid contacts with the ground: bodies rest on its surface wherever they land on the
/// grid, a steep face stops what drives into it, nothing stands outside its rectangle, and each
/// collider of a body reports its own first touch.</summary>
public class TerrainContactTests
{
    private static TerrainCollider Ground(TestWorld w, Func<float, float, float> height, float half = 50f)
    {
        var terrain = w.Create("ground").AddComponent<TerrainCollider>();
        terrain.Min = new Vector2(-half, -half);
        terrain.Max = new Vector2(half, half);
        terrain.Height = height;
        return terrain;
    }

    public static TheoryData<string, float, float> Grounds => new()
    {
        // name, x, z: crates land on a cell's corner, on its diagonal and inside either half.
        { "flat", 10f, 4f },
        { "flat", 3.3f, 7.1f },
        { "slope x", 11.2f, -5.4f },
        { "slope z", -7.9f, 12.6f },
        { "slope xz", 0.5f, 0.5f },
        { "bumps", 21.7f, -13.3f },
        { "bumps", -2f, 2f },
    };

    private static float Height(string name, float x, float z) => name switch
    {
        "flat" => 1f,
        "slope x" => 2f + (0.15f * x),
        "slope z" => 2f - (0.15f * z),
        "slope xz" => 1f + (0.1f * x) + (0.1f * z),
        _ => 1f + (0.6f * MathF.Sin(x * 0.3f)) + (0.4f * MathF.Cos(z * 0.25f)),
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void A_crate_dropped_anywhere_on_the_grid_rests_on_the_surface(string ground, float x, float z)
    {
        var w = new TestWorld();
        Ground(w, (px, pz) => Height(ground, px, pz));
        var crate = w.Create("crate");
        crate.Position = new Vector3(x, Height(ground, x, z) + 4f, z);
        crate.AddComponent<RigidBody>().FreeRotationAxes = Vector3.Zero;
        crate.Collider<BoxCollider>();

        w.AdvanceWorld(3f);

        // A 1 m box held upright: its centre sits half a metre up, plus what the slope under
        // its footprint adds (it may have slid a little, so measure where it is now).
        var p = crate.Position;
        float gap = p.Y - Height(ground, p.X, p.Z);
        Assert.InRange(gap, 0.42f, 0.75f);
        Assert.InRange(crate.GetComponent<RigidBody>()!.Velocity.Length(), 0f, 0.5f);
    }

    [Fact]
    public void A_crate_thrown_at_a_steep_face_stops_against_it_and_reports_the_face()
    {
        var w = new TestWorld();
        var terrain = Ground(w, (x, z) => x < 10f ? 0f : 3f * (x - 10f));
        var crate = w.Create("crate");
        crate.Position = new Vector3(4f, 1f, 0f);
        var rb = crate.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.FreeRotationAxes = Vector3.Zero;
        crate.Collider<BoxCollider>();
        var log = crate.AddComponent<Recorder>();
        rb.Velocity = new Vector3(10f, 0f, 0f);

        w.AdvanceWorld(1.5f);

        Assert.InRange(crate.Position.X, 9f, 10.5f);
        Assert.True(rb.Velocity.X < 0.5f, $"still driving on at {rb.Velocity}");
        var hit = Assert.Single(log.Collisions);
        Assert.Same(terrain, hit.OtherCollider);
        Assert.True(hit.Normal.X < -0.5f, $"normal {hit.Normal}");
    }

    [Theory]
    [InlineData(48.5f, true)]
    [InlineData(53f, false)]
    public void Only_inside_the_rectangle_is_there_ground(float x, bool lands)
    {
        var w = new TestWorld();
        Ground(w, (px, pz) => 1f);
        var crate = w.Create("crate");
        crate.Position = new Vector3(x, 4f, 0f);
        crate.AddComponent<RigidBody>().FreeRotationAxes = Vector3.Zero;
        crate.Collider<BoxCollider>();

        w.AdvanceWorld(2.5f);

        Assert.Equal(lands, crate.Position.Y > 1f);
    }

    [Fact]
    public void Each_collider_of_a_body_on_the_ground_reports_its_own_touch_once()
    {
        var w = new TestWorld();
        // Sloping across the cart, so that both ends touch while it is held level.
        var terrain = Ground(w, (x, z) => 0.5f + (0.05f * x));
        var log = terrain.Object.AddComponent<Recorder>();
        var cart = w.Create("cart");
        cart.Position = new Vector3(0f, 4f, 0f);
        cart.AddComponent<RigidBody>().FreeRotationAxes = Vector3.Zero;
        var front = w.Create("front", cart);
        front.LocalPosition = new Vector3(0f, 0f, 2f);
        var frontBox = front.Collider<BoxCollider>();
        var rear = w.Create("rear", cart);
        rear.LocalPosition = new Vector3(0f, 0f, -2f);
        var rearBox = rear.Collider<BoxCollider>();

        w.AdvanceWorld(3f);

        Assert.Equal(2, log.Count("collision"));
        Assert.Contains(log.Collisions, c => c.OtherCollider == frontBox);
        Assert.Contains(log.Collisions, c => c.OtherCollider == rearBox);
        Assert.InRange(cart.Position.Y - (0.5f + (0.05f * cart.Position.X)), 0.42f, 0.7f);
    }
}
