/*
 * Measures how VehicleController drives: acceleration, braking, steering, sliding and its answer
 * to being held. The constructor builds the world, the ground and the bus, then runs one frame, so
 * a test starts from rest on asphalt or on the surface it sets. Tests feed input through held keys
 * or the bus's own input properties, step the world and compare speed, position and distance with
 * ranges, because the results come out of simulated physics.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Platform;

/// <summary>
/// A 12-tonne bus with its box body on a flat slab of ground, driven by the keyboard or the
/// on-screen controls through the scene's own physics.
/// </summary>
public sealed class VehicleControllerTests
{
    private readonly TestWorld world = new();
    private readonly HeldKeys keys = new();
    private readonly VehicleController bus;
    private readonly RigidBody body;

    public VehicleControllerTests()
    {
        world.Engine.InputSource = keys;
        var groundObject = world.Create("ground");
        // The slab is 1 thick, so its centre at -0.5 puts the top at y = 0, the height the bus
        // rests at.
        groundObject.Position = new Vector3(0f, -0.5f, 0f);
        groundObject.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
        Surface = groundObject.AddComponent<Surface>();

        var o = world.Create("bus", tag: "bus");
        body = o.AddComponent<RigidBody>();
        body.Mass = 12000f;
        var box = o.AddComponent<BoxCollider>();
        // Centred at 1.8 and 2.6 high, the box spans 0.5 to 3.1 above the bus's origin, which
        // leaves its underside clear of the ground.
        box.Size = new Vector3(2.5f, 2.6f, 12f);
        box.Center = new Vector3(0f, 1.8f, 0f);
        bus = o.AddComponent<VehicleController>();
        world.Frames(1);
    }

    private Surface Surface { get; }

    private SceneObject Bus => bus.Object;

    /// <summary>
    /// Steps one frame at a time and returns the game seconds used. Reaching the limit is not an
    /// error here: the time returned is then about the limit, and the caller's asserts have to
    /// catch it.
    /// </summary>
    private float SecondsUntil(Func<bool> done, float limit)
    {
        double start = world.Engine.Time.GameTime;
        while (!done() && world.Engine.Time.GameTime - start < limit)
        {
            world.Frames(1);
        }

        return (float)(world.Engine.Time.GameTime - start);
    }

    /// <summary>
    /// Leaves the bus rolling with the key released, so the next input acts on a moving bus.
    /// </summary>
    private void DriveTo(float kmh)
    {
        keys.Hold(Key.W);
        SecondsUntil(() => bus.SpeedKmh >= kmh, 30f);
        keys.Release(Key.W);
    }

    [Theory]
    [InlineData(SurfaceKind.Asphalt, 8f, 12f)]
    [InlineData(SurfaceKind.Dirt, 9f, 16f)]
    public void Full_throttle_reaches_60_kmh_like_a_bus(SurfaceKind surface, float min, float max)
    {
        Surface.Kind = surface;
        keys.Hold(Key.W);

        float seconds = SecondsUntil(() => bus.SpeedKmh >= 60f, 30f);

        Assert.InRange(seconds, min, max);
        Assert.True(bus.Throttle > 0.99f);
    }

    [Fact]
    public void Five_seconds_of_throttle_from_rest_cover_15_to_40_metres_and_count_as_driven()
    {
        keys.Hold(Key.Up);
        world.AdvanceWorld(5f);

        float metres = Bus.Position.Z;
        Assert.InRange(metres, 15f, 40f);
        Assert.InRange(world.Engine.Run.DistanceMeters, metres - 0.5, metres + 0.5);
        Assert.InRange(Bus.Position.Y, -0.1f, 0.1f);
        Assert.True(Bus.Up.Y > 0.999f);
    }

    [Fact]
    public void Follows_a_terrain_slope_and_counts_it_as_dirt()
    {
        var hill = world.Create("hill").AddComponent<TerrainCollider>();
        hill.Min = new Vector2(-100f, 20f);
        hill.Max = new Vector2(100f, 400f);
        // The height is 0 at z = 20, where the hill begins, so it joins the flat slab without a
        // step and rises 0.08 per metre from there.
        hill.Height = static (x, z) => (z - 20f) * 0.08f;
        keys.Hold(Key.W);

        SecondsUntil(() => Bus.Position.Z > 80f, 60f);

        float ground = (Bus.Position.Z - 20f) * 0.08f;
        Assert.InRange(Bus.Position.Y, ground - 0.2f, ground + 0.2f);
        // A forward direction along a 0.08 slope has a vertical part of about 0.08, so the body
        // must pitch with the hill rather than stay level.
        Assert.InRange(Vector3.Dot(Bus.Forward, Vector3.UnitY), 0.06f, 0.1f);
        Assert.Equal(SurfaceKind.Dirt, bus.GroundSurface);
    }

    [Fact]
    public void Braking_from_60_kmh_stops_in_about_40_metres()
    {
        DriveTo(60f);
        float from = Bus.Position.Z;
        keys.Hold(Key.Space);

        // The exact comparison with zero needs the bus to come to a full stop, not creep on at a
        // tiny speed.
        SecondsUntil(() => bus.SpeedKmh == 0f, 30f);

        Assert.InRange(Bus.Position.Z - from, 34f, 46f);
        Assert.True(body.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Reverse_backs_out_at_a_brisk_walk_and_no_faster()
    {
        keys.Hold(Key.S);
        world.AdvanceWorld(10f);

        // ForwardSpeed is signed and negative in reverse, while SpeedKmh stays positive.
        Assert.True(bus.ForwardSpeed < -1f);
        Assert.InRange(bus.SpeedKmh, 12f, 16.5f);
        Assert.True(Bus.Position.Z < -20f);
    }

    [Fact]
    public void A_steep_bank_stops_the_bus_at_its_foot()
    {
        // A 31-degree embankment from z = 20: full throttle gets the front wheels a little way up
        // and no further.
        var bank = world.Create("bank").AddComponent<TerrainCollider>();
        bank.Min = new Vector2(-100f, 20f);
        bank.Max = new Vector2(100f, 400f);
        bank.Height = static (x, z) => (z - 20f) * 0.6f;
        keys.Hold(Key.W);

        world.AdvanceWorld(20f);

        // The box reaches 6 m ahead of the origin, so the nose meets the foot at z = 20 when the
        // bus is at 14.
        Assert.InRange(Bus.Position.Z, 10f, 26f);
        Assert.InRange(bus.SpeedKmh, 0f, 3f);
    }

    [Fact]
    public void Full_lock_at_walking_pace_turns_in_a_circle_under_30_metres_and_the_lock_narrows_with_speed()
    {
        float minX = 0f, maxX = 0f, lowSpeedLock = 0f;
        // 2400 frames, 40 seconds at 60 frames a second, leave time for a full circle, whose width
        // in X is its diameter.
        for (int i = 0; i < 60 * 40; i++)
        {
            // On-screen input lasts for one frame, so both values are set again before each step;
            // the pedal is pressed below 6 km/h to hold walking pace.
            bus.WheelInput = -1f;
            bus.PedalInput = bus.SpeedKmh < 6f ? 0.4f : 0f;
            world.Frames(1);
            minX = MathF.Min(minX, Bus.Position.X);
            maxX = MathF.Max(maxX, Bus.Position.X);
            lowSpeedLock = MathF.Max(lowSpeedLock, MathF.Abs(bus.SteerAngle));
        }

        Assert.InRange(maxX - minX, 8f, 30f);

        DriveTo(60f);
        keys.Hold(Key.D);
        keys.Hold(Key.W);
        world.AdvanceWorld(1.5f);
        Assert.True(MathF.Abs(bus.SteerAngle) < lowSpeedLock * 0.5f, $"lock {bus.SteerAngle} at {bus.SpeedKmh} km/h vs {lowSpeedLock}");
    }

    [Fact]
    public void Dirt_lets_the_bus_slide_more_than_asphalt()
    {
        static float Slide(SurfaceKind kind)
        {
            // A fresh instance per surface runs the constructor again, so each slide starts in its
            // own world from the same state.
            var w = new VehicleControllerTests();
            w.Surface.Kind = kind;
            w.DriveTo(45f);
            w.keys.Hold(Key.D);
            float peak = 0f;
            for (int i = 0; i < 90; i++)
            {
                w.world.Frames(1);
                // The velocity's part along the bus's right side is its sideways slip; the peak
                // over 90 frames is kept.
                peak = MathF.Max(peak, MathF.Abs(Vector3.Dot(w.body.Velocity, w.Bus.Right)));
            }

            return peak;
        }

        Assert.True(Slide(SurfaceKind.Dirt) > 2f * Slide(SurfaceKind.Asphalt));
    }

    [Fact]
    public void With_steering_off_the_input_is_ignored_and_the_bus_brakes_to_a_stop()
    {
        DriveTo(40f);
        bus.DisableSteering();
        keys.Hold(Key.W);
        keys.Hold(Key.A);

        float seconds = SecondsUntil(() => bus.SpeedKmh == 0f, 20f);
        world.AdvanceWorld(2f);

        // From 40 km/h, about 11 m/s, this range means braking at roughly 2 to 5.5 m/s².
        Assert.InRange(seconds, 2f, 5f);
        Assert.True(body.Velocity.Length() < 0.01f);
        Assert.Equal(0f, bus.Throttle);
    }

    [Fact]
    public void A_kinematic_bus_stops_dead_stays_put_and_moves_off_from_rest_when_released()
    {
        DriveTo(30f);
        body.IsKinematic = true;
        var held = Bus.Position;
        keys.Hold(Key.W);
        world.AdvanceWorld(2f);

        // Position is compared exactly, so the held bus may not drift at all although the throttle
        // key is down.
        Assert.Equal(held, Bus.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(0f, bus.SpeedKmh);

        body.IsKinematic = false;
        world.Frames(2);
        // A speed below 2 km/h after two frames shows that the 30 km/h from before the hold is not
        // given back.
        Assert.InRange(bus.SpeedKmh, 0.01f, 2f);
    }

    [Fact]
    public void On_screen_controls_count_only_in_frames_they_are_held()
    {
        bus.PedalInput = 1f;
        // The input counts in the first frame alone; the second already runs without it, yet the
        // bus keeps some speed.
        world.Frames(1);
        world.Frames(1);
        float afterOne = bus.SpeedKmh;
        world.AdvanceWorld(1f);

        Assert.True(afterOne > 0f);
        Assert.Equal(0f, bus.Throttle);
        Assert.Equal(0f, bus.WheelInput);
    }

    [Fact]
    public void Only_the_first_active_bus_adds_to_the_distance()
    {
        Bus.Tag = "Untagged";
        keys.Hold(Key.W);
        world.AdvanceWorld(3f);

        Assert.Equal(0.0, world.Engine.Run.DistanceMeters);
        // The bus did move, so the zero distance comes from the missing tag and not from standing
        // still.
        Assert.True(Bus.Position.Z > 1f);
    }
}
