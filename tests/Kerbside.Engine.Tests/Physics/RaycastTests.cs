/*
 * Checks ray casts against hand-computed distances, through the scene's physics world and directly
 * on single colliders. Place builds one collider for each named shape, and the theory over Shapes
 * casts at it before and after the world has run some frames. The other tests cover which hit
 * wins, what is skipped, and whether a cast sees objects where they stand after a move. Most of
 * the boxes have their near face one metre before their centre, so a box at z = 40 is hit at 39.
 */
using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>Each case puts one collider near the origin and casts from (0, 0, -10) along +Z.</summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "box", 9f },                 // 2 m box at the origin: face at z = -1
        { "scaled box", 8f },          // same box, object scaled 2x
        { "rotated box", 10f - MathF.Sqrt(2f) },  // yawed 45 degrees: the edge points at the ray
        { "offset box", 7f },          // Center (0, 0, -2) in the object's frame
        { "sphere", 9.5f },            // radius 0.5
        { "capsule side", 9.5f },      // upright capsule, radius 0.5
        { "capsule lying", 8.5f },     // pitched 90 degrees: along Z, height 3
        { "terrain", 5f },             // ground rising with z: height = z + 5, ray at height 0
        { "kinematic body", 9f },      // the box on a kinematic body
    };

    /// <summary>
    /// Builds the shape that a row of Shapes names and returns its collider, so the test can check
    /// that the hit reports that same instance. A name without a case of its own falls through to
    /// the box on a kinematic body.
    /// </summary>
    private static Collider Place(TestWorld w, string kind)
    {
        var o = w.Create(kind);
        switch (kind)
        {
            case "box":
                return o.Collider<BoxCollider>(b => b.Size = new Vector3(2f));
            case "scaled box":
                // Scale multiplies the size: 2 m becomes 4 m, so the near face moves from z = -1
                // to z = -2.
                o.LocalScale = new Vector3(2f);
                return o.Collider<BoxCollider>(b => b.Size = new Vector3(2f));
            case "rotated box":
                // The half diagonal of a 2 m square is the square root of 2, about 1.414, which
                // puts the near edge at distance 8.586.
                o.EulerAngles = new Vector3(0f, 45f, 0f);
                return o.Collider<BoxCollider>(b => b.Size = new Vector3(2f));
            case "offset box":
                return o.Collider<BoxCollider>(b =>
                {
                    b.Size = new Vector3(2f);
                    b.Center = new Vector3(0f, 0f, -2f);
                });
            case "sphere":
                return o.Collider<SphereCollider>();
            case "capsule side":
                return o.Collider<CapsuleCollider>();
            case "capsule lying":
                o.EulerAngles = new Vector3(90f, 0f, 0f);
                // Height counts the rounded caps: half of 3 m reaches z = -1.5, hence the distance
                // of 8.5.
                return o.Collider<CapsuleCollider>(c => c.Height = 3f);
            case "terrain":
                return o.Collider<TerrainCollider>(t =>
                {
                    t.Min = new Vector2(-20f, -20f);
                    t.Max = new Vector2(20f, 20f);
                    // The ray runs at y = 0 and the surface crosses that height at z = -5, five
                    // metres from the start.
                    t.Height = (x, z) => z + 5f;
                });
            default:
                // Being kinematic, the body is not pulled down by gravity and is still in the
                // ray's path after the extra frames.
                o.AddComponent<RigidBody>().IsKinematic = true;
                return o.Collider<BoxCollider>(b => b.Size = new Vector3(2f));
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_ray_returns_the_distance_to_the_shape(string kind, float expected)
    {
        var w = new TestWorld();
        var collider = Place(w, kind);
        // The direction has length 2 on purpose. Distances must still come out in metres, so the
        // box is expected at 9 and not at 4.5.
        var ray = new Ray(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 2f));

        Assert.True(w.Scene.Physics.Raycast(ray, 100f, out var hit), "world ray cast");
        Assert.Equal(expected, hit.Distance, 3);
        Assert.Same(collider, hit.Collider);
        Assert.Equal(-10f + expected, hit.Point.Z, 3);
        Assert.True(hit.Normal.Z < 0f, $"normal {hit.Normal} faces the ray");

        Assert.True(collider.Raycast(ray, 100f, out var own), "collider ray cast");
        Assert.Equal(expected, own.Distance, 3);

        // A limit one centimetre short of the surface must give no hit, which shows that the
        // maximum distance is in metres too.
        Assert.False(collider.Raycast(ray, expected - 0.01f, out _), "short of the shape");
        // The first casts ran before any frame; these frames let the world step, and the answer
        // must stay the same.
        w.Frames(2);
        Assert.True(w.Scene.Physics.Raycast(ray, 100f, out var later));
        Assert.Equal(expected, later.Distance, 3);
    }

    [Fact]
    public void The_world_ray_cast_returns_the_closest_hit_and_skips_triggers_unless_asked()
    {
        var w = new TestWorld();
        var volume = w.StaticBox("volume", new Vector3(0f, 0f, 10f), new Vector3(2f), trigger: true);
        var near = w.StaticBox("near", new Vector3(0f, 0f, 40f), new Vector3(2f));
        w.StaticBox("far", new Vector3(0f, 0f, 80f), new Vector3(2f));
        w.StaticBox("aside", new Vector3(30f, 0f, 40f), new Vector3(2f));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // With triggers skipped, the volume at 9 is passed over and the near box wins over the far
        // one, whose face is at 79. An infinite limit is accepted.
        Assert.True(w.Scene.Physics.Raycast(ray, float.PositiveInfinity, out var hit));
        Assert.Same(near, hit.Collider.Object);
        Assert.Equal(39f, hit.Distance, 3);

        Assert.True(w.Scene.Physics.Raycast(ray, 1000f, out var withTriggers, includeTriggers: true));
        Assert.Same(volume, withTriggers.Collider.Object);
        Assert.Equal(9f, withTriggers.Distance, 3);

        // The limit of 30 ends before the near box at 39, and the volume within reach is a
        // trigger. Nothing lies behind the origin, and a ray without direction is a miss.
        Assert.False(w.Scene.Physics.Raycast(ray, 30f, out _));
        Assert.False(w.Scene.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), 1000f, out _));
        Assert.False(w.Scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), 1000f, out _));
    }

    [Fact]
    public void A_ray_ignores_disabled_colliders_and_one_that_it_starts_inside()
    {
        var w = new TestWorld();
        // This box spans -2 to 2 around the ray's start, so the cast must pass out through its far
        // side without reporting it.
        var inside = w.StaticBox("inside", Vector3.Zero, new Vector3(4f));
        var off = w.StaticBox("off", new Vector3(0f, 0f, 10f), new Vector3(2f));
        var back = w.StaticBox("back", new Vector3(0f, 0f, 20f), new Vector3(2f));
        off.GetComponent<Collider>()!.Enabled = false;

        Assert.True(w.Scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, out var hit));
        Assert.Same(back, hit.Collider.Object);
        // A disabled collider also refuses a cast made directly on it, not just one through the
        // world.
        Assert.False(off.GetComponent<Collider>()!.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, out _));
        Assert.NotNull(inside);
    }

    [Fact]
    public void A_moved_static_collider_is_found_where_it_is_now()
    {
        var w = new TestWorld();
        var gate = w.StaticBox("gate", new Vector3(0f, 0f, 10f), new Vector3(2f));
        // One frame runs with the gate at its first place, so that the later casts would expose a
        // position kept from then.
        w.Frames(1);
        gate.Position = new Vector3(100f, 0f, 10f);
        w.Frames(1);

        Assert.False(w.Scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 50f, out _));
        Assert.True(w.Scene.Physics.Raycast(new Ray(new Vector3(100f, 0f, 0f), Vector3.UnitZ), 50f, out var hit));
        Assert.Equal(9f, hit.Distance, 3);
    }

    /// <summary>A kinematic bus whose door (a child) carries the collider; between two casts of
    /// the same frame a script moves the body, or turns it about its own position.</summary>
    [Theory]
    [InlineData("body moved", 4f, 10f)]
    [InlineData("body turned", 0f, 8f)]
    [InlineData("door moved", 4f, 10f)]
    public void A_cast_right_after_a_script_moved_a_body_sees_it_where_it_is_now(string move, float x, float expected)
    {
        var w = new TestWorld();
        var bus = w.Create("bus");
        bus.Position = new Vector3(0f, 0f, 10f);
        bus.AddComponent<RigidBody>().IsKinematic = true;
        var door = w.Create("door", bus);
        door.LocalPosition = new Vector3(0f, 0f, 1f);
        // The door's centre is at z = 11 and it is 2 m deep, so its face is at z = 10. Its width
        // of 4 m covers x from -2 to 2.
        door.Collider<BoxCollider>(b => b.Size = new Vector3(4f, 2f, 2f));
        w.Frames(1);
        var physics = w.Scene.Physics;
        Assert.True(physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 50f, out var before));
        Assert.Equal(10f, before.Distance, 3);

        // No frame may run between the move and the next cast, or the test would no longer cover a
        // cast within the same frame. Turning the bus by 180 degrees swings the door from z = 11
        // to z = 9, which brings its face to 8.
        switch (move)
        {
            case "body moved":
                bus.Position = new Vector3(4f, 0f, 10f);
                break;
            case "body turned":
                bus.EulerAngles = new Vector3(0f, 180f, 0f);
                break;
            default:
                door.LocalPosition = new Vector3(4f, 0f, 1f);
                break;
        }

        Assert.True(physics.Raycast(new Ray(new Vector3(x, 0f, 0f), Vector3.UnitZ), 50f, out var after));
        Assert.Equal(expected, after.Distance, 3);
        // After a sideways move the door covers x from 2 to 6, so the old line must be empty. The
        // turned door stays on that line, so the check does not apply to it.
        if (x != 0f)
        {
            Assert.False(physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 50f, out _));
        }
    }
}
