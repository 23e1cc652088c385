/*
 * Runs rigid bodies in a TestWorld and checks where simulated time leaves them: contact reports,
 * held bodies, forces, locked rotation and resting on terrain. Each test builds its scene,
 * advances the world, then reads positions, velocities and, where contacts matter, the log of a
 * Recorder component. Recorders are attached before the first advance so that they see the first
 * touch.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Returns the object along with its body, since tests read position and attach recorders
    /// through the one and set velocity through the other.
    /// </summary>
    private static (SceneObject Ball, RigidBody Body) Ball(TestWorld w, Vector3 position, Vector3 velocity, bool gravity = true)
    {
        var o = w.Create("ball");
        o.Position = position;
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = gravity;
        o.Collider<SphereCollider>();
        rb.Velocity = velocity;
        return (o, rb);
    }

    [Fact]
    public void A_dynamic_body_hitting_a_static_wall_reports_exactly_one_collision_start_on_each_side()
    {
        var w = new TestWorld();
        var wall = w.StaticBox("wall", new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 4f));
        var wallLog = wall.AddComponent<Recorder>();
        var (ball, _) = Ball(w, Vector3.Zero, new Vector3(8f, 0f, 0f), gravity: false);
        var ballLog = ball.AddComponent<Recorder>();

        w.AdvanceWorld(2f);

        Assert.Equal("collision", ballLog.Kinds());
        Assert.Equal("collision", wallLog.Kinds());
        var c = ballLog.Collisions[0];
        Assert.Same(wall, c.Other);
        Assert.Same(ball.GetComponent<Collider>(), c.Collider);
        // The wall is centred at 5 and is 1 thick, so its near face is at 4.5; the point may be
        // 0.2 off either way.
        Assert.InRange(c.Point.X, 4.3f, 4.7f);
        Assert.True(c.Normal.X < -0.9f, $"normal {c.Normal} should point from the wall toward the ball");
        // The sign matters: the ball arrives along +X at 8, and the value is positive on the
        // ball's side.
        Assert.True(c.RelativeVelocity.X > 5f);
        Assert.Same(ball, wallLog.Collisions[0].Other);
        Assert.True(ball.Position.X < 4.6f, "the ball must not pass through the wall");
    }

    [Fact]
    public void A_persisting_contact_is_reported_once_and_a_new_touch_again()
    {
        var w = new TestWorld();
        w.StaticBox("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var (ball, rb) = Ball(w, new Vector3(0f, 0.6f, 0f), Vector3.Zero);
        var log = ball.AddComponent<Recorder>();

        w.AdvanceWorld(3f);
        // The floor's top is at height 0 and the ball starts just above it. Three seconds of
        // resting contact must not add further reports.
        Assert.Equal(1, log.Count("collision"));

        // The kick upward breaks the contact, so the landing counts as a new touch.
        rb.Velocity = new Vector3(0f, 6f, 0f);
        w.AdvanceWorld(3f);
        Assert.Equal(2, log.Count("collision"));
    }

    [Fact]
    public void Two_solid_colliders_on_one_body_each_report_their_own_contact()
    {
        var w = new TestWorld();
        var wall = w.StaticBox("wall", new Vector3(4f, 0f, 0f), new Vector3(1f, 6f, 6f));
        var bus = w.Create("bus");
        var rb = bus.AddComponent<RigidBody>();
        rb.UseGravity = false;
        // With no free axis the bus cannot turn, so both boxes meet the wall squarely.
        rb.FreeRotationAxes = Vector3.Zero;
        bus.Collider<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 1f));
        // This child has no RigidBody of its own; its box is the second collider of the bus body.
        // It spans Z from 1 to 2 and the bus box from -0.5 to 0.5, so the two touch the wall at
        // separate places.
        var front = w.Create("front", bus);
        front.LocalPosition = new Vector3(0f, 0f, 1.5f);
        front.Collider<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 1f));
        var busLog = bus.AddComponent<Recorder>();
        var frontLog = front.AddComponent<Recorder>();
        var wallLog = wall.AddComponent<Recorder>();
        rb.Velocity = new Vector3(5f, 0f, 0f);

        w.AdvanceWorld(1.5f);

        Assert.Equal(1, busLog.Count("collision"));
        Assert.Equal(1, frontLog.Count("collision"));
        // The wall hears from both boxes, while the bus and the front each hear only about their
        // own collider.
        Assert.Equal(2, wallLog.Count("collision"));
        Assert.All(busLog.Collisions, c => Assert.Same(bus.GetComponent<Collider>(), c.Collider));
        Assert.All(frontLog.Collisions, c => Assert.Same(front.GetComponent<Collider>(), c.Collider));
    }

    [Fact]
    public void A_held_body_stays_put_under_gravity_and_when_pushed()
    {
        var w = new TestWorld();
        var bus = w.Create("bus");
        bus.Position = new Vector3(0f, 3f, 0f);
        var rb = bus.AddComponent<RigidBody>();
        rb.Mass = 100f;
        bus.Collider<BoxCollider>(b => b.Size = new Vector3(2f, 2f, 2f));
        rb.IsKinematic = true;
        var (ball, _) = Ball(w, new Vector3(-4f, 3f, 0f), new Vector3(10f, 0f, 0f), gravity: false);
        // The ball is ten times as heavy as the bus, so a bus that gave way at all would visibly
        // move.
        ball.GetComponent<RigidBody>()!.Mass = 1000f;
        var busLog = bus.AddComponent<Recorder>();

        w.AdvanceWorld(2f);

        // Exact equality, with no tolerance: a held body must not drift even by a rounding error.
        Assert.Equal(new Vector3(0f, 3f, 0f), bus.Position);
        Assert.Equal(Quaternion.Identity, bus.Rotation);
        Assert.Equal(1, busLog.Count("collision"));
        Assert.True(ball.Position.X < -1f, "the ball bounces off the held bus");
    }

    [Fact]
    public void Holding_a_moving_body_stops_it_dead_and_releasing_it_resumes_from_rest()
    {
        var w = new TestWorld();
        // Starting 100 up with nothing below leaves room for a free fall.
        var (ball, rb) = Ball(w, new Vector3(0f, 100f, 0f), new Vector3(5f, 0f, 0f));
        w.AdvanceWorld(1f);
        Assert.True(rb.Velocity.Y < -5f);

        rb.IsKinematic = true;
        // The velocity is cleared as soon as the body is held, with no frame in between.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var held = ball.Position;
        w.AdvanceWorld(1f);
        Assert.Equal(held, ball.Position);

        rb.IsKinematic = false;
        // Releasing must not bring back the speed the body had before it was held.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        w.Frames(3);
        Assert.Equal(held.X, ball.Position.X, 4);
        // Three frames of 1/60 s last 0.05 s, so this range allows a pull of 2 to 10 units per
        // second squared. The fall speed from before the hold was already beyond 5.
        Assert.InRange(rb.Velocity.Y, -0.5f, -0.1f);
    }

    [Fact]
    public void A_body_released_after_being_held_on_the_ground_stays_on_the_ground()
    {
        var w = new TestWorld();
        w.StaticBox("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var bus = w.Create("bus");
        bus.Position = new Vector3(0f, 0.5f, 0f);
        var rb = bus.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        bus.Collider<BoxCollider>();
        // The box spends two seconds touching the floor while held, so the contact is already
        // there when the body turns dynamic. If the floor then failed to carry it, it would be far
        // below 0.4 two seconds later.
        w.AdvanceWorld(2f);

        rb.IsKinematic = false;
        w.AdvanceWorld(2f);

        Assert.InRange(bus.Position.Y, 0.4f, 0.55f);
    }

    [Fact]
    public void A_kinematic_body_given_a_velocity_moves_with_it_and_pushes_dynamic_bodies()
    {
        var w = new TestWorld();
        var pusher = w.Create("pusher");
        var rb = pusher.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        pusher.Collider<BoxCollider>(b => b.Size = new Vector3(1f, 2f, 2f));
        rb.Velocity = new Vector3(2f, 0f, 0f);
        var (ball, _) = Ball(w, new Vector3(2f, 0f, 0f), Vector3.Zero, gravity: false);

        w.AdvanceWorld(2f);

        // 2 units per second for 2 seconds from 0 gives 4, checked to one decimal.
        Assert.Equal(4f, pusher.Position.X, 1);
        Assert.Equal(new Vector3(2f, 0f, 0f), rb.Velocity);
        // The pusher's front face is 0.5 from its centre, so a lead of 0.9 puts the ball's centre
        // clear of the box.
        Assert.True(ball.Position.X > pusher.Position.X + 0.9f, "the ball is pushed ahead");
    }

    [Fact]
    public void A_coasting_body_keeps_its_speed_and_mass_and_force_give_the_expected_acceleration()
    {
        var w = new TestWorld();
        var (_, coaster) = Ball(w, Vector3.Zero, new Vector3(10f, 0f, 0f), gravity: false);
        var pushed = w.Create("pushed");
        // Starting 50 away along Z keeps this body out of the coaster's path.
        pushed.Position = new Vector3(0f, 0f, 50f);
        var rb = pushed.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = 4f;
        pushed.Collider<BoxCollider>();

        for (int i = 0; i < 60; i++)
        {
            // The force is added again before each frame. 8 on a mass of 4 gives an acceleration
            // of 2, and 60 frames make one second, so the speed ends at 2.
            rb.AddForce(new Vector3(0f, 0f, 8f));
            w.Frames(1);
        }

        // Nine seconds without force: the pushed body must still show 2 afterwards, and the
        // coaster may lose no more than 0.1 of its 10.
        w.AdvanceWorld(9f);

        Assert.InRange(coaster.Velocity.X, 9.9f, 10.01f);
        Assert.Equal(2f, rb.Velocity.Z, 2);
    }

    [Fact]
    public void Locked_rotation_axes_keep_a_body_upright()
    {
        var w = new TestWorld();
        w.StaticBox("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var bus = w.Create("bus");
        bus.Position = new Vector3(0f, 1.5f, 0f);
        var rb = bus.AddComponent<RigidBody>();
        // 1 frees an axis and 0 locks it, so the body can only turn about Y and the spin about Z
        // set below must come to nothing.
        rb.FreeRotationAxes = new Vector3(0f, 1f, 0f);
        bus.Collider<BoxCollider>(b => b.Size = new Vector3(1f, 3f, 1f));

        // Knock it sideways high up: free, it would topple.
        rb.AngularVelocity = new Vector3(0f, 0f, 3f);
        rb.Velocity = new Vector3(2f, 0f, 0f);
        w.AdvanceWorld(2f);

        // A dot product above 0.999 means a tilt of less than about 2.6 degrees.
        Assert.True(Vector3.Dot(bus.Up, Vector3.UnitY) > 0.999f, $"up {bus.Up}");
    }

    [Fact]
    public void A_body_dropped_on_terrain_rests_on_the_ground()
    {
        var w = new TestWorld();
        var ground = w.Create("ground");
        ground.AddComponent<TerrainCollider>();
        var terrain = ground.GetComponent<TerrainCollider>()!;
        terrain.Min = new Vector2(-50f, -50f);
        terrain.Max = new Vector2(50f, 50f);
        // The ground rises by 0.05 for each unit of X, so under the crate's start at X = 10 it is
        // 2.5 high.
        terrain.Height = (x, z) => 2f + (0.05f * x);
        var crate = w.Create("crate");
        crate.Position = new Vector3(10f, 8f, 3f);
        crate.AddComponent<RigidBody>().FreeRotationAxes = Vector3.Zero;
        crate.Collider<BoxCollider>();

        var log = crate.AddComponent<Recorder>();
        w.AdvanceWorld(3f);

        // The height is taken at the crate's present X, since it may have slid along the slope.
        float height = 2f + (0.05f * crate.Position.X);
        Assert.InRange(crate.Position.Y - height, 0.4f, 0.65f);

        // Sliding across many triangles of the ground is still the one contact.
        crate.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, 8f);
        w.AdvanceWorld(2f);
        Assert.True(crate.Position.Z > 10f, $"slid to {crate.Position}");
        // The count covers the whole run, so the landing is the one contact and the slide adds
        // none.
        Assert.Equal(1, log.Count("collision"));
        Assert.Same(terrain, log.Collisions[0].OtherCollider);
    }
}
