/*
 * Loads the gameplay scene from disk and checks its wiring by moving the bus about and watching
 * what the scripts do. Load sets the static level and car, reads the scene and runs one frame;
 * PlaceBus then jumps the bus to a point, and AdvanceWorld gives the triggers and timers time to
 * react. The coordinates and object names must agree with the scene files, so moving a zone, a
 * road or a sign there means revisiting the numbers here.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Kerbside.Game.State;
using Xunit;

namespace Kerbside.Game.Tests.Ambient;

/// <summary>The driving scene's living world, loaded from the real scene files and run headless:
/// the zones, traffic and signs are wired so that the scripts do what the level needs.</summary>
[Collection("ProcessWide")]
public class AmbientSceneTests
{
    /// <summary>
    /// The level and car are static, so they are set before the load and the first frame, when
    /// start-up scripts run. The level stays set afterwards, and every test here therefore goes
    /// through Load with its own.
    /// </summary>
    private static TestWorld Load(int level)
    {
        Levels.levelnum = level;
        RotateBus.selectedCar = 0;
        var world = new TestWorld();
        string folder = Path.Combine(AppContext.BaseDirectory, "scenes");
        world.Engine.Scenes.Source = new SceneFileSource(folder, [typeof(GameEngine).Assembly, typeof(Levels).Assembly]);
        world.Engine.Scenes.LoadNow(SceneNames.Gameplay);
        world.Frames(1);
        return world;
    }

    private static SceneObject Bus(TestWorld world) => world.Scene.FindWithTag("bus")!;

    /// <summary>Puts the bus somewhere at once, the way a teleport in a test would: held so the
    /// physics does not fight the move.</summary>
    private static void PlaceBus(TestWorld world, Vector3 position, float yaw)
    {
        var bus = Bus(world);
        // Never switched back, so the bus stays exactly where it was put for the rest of the test
        // or until the next placement.
        bus.GetComponent<Engine.Physics.RigidBody>()!.IsKinematic = true;
        bus.Position = position;
        bus.EulerAngles = new Vector3(0f, yaw, 0f);
    }

    /// <summary>
    /// Wheels are found by name, such as "traffic-2-wfl". The query is lazy and looks them up
    /// afresh each time it is enumerated.
    /// </summary>
    private static IEnumerable<wheelrotation> Wheels(TestWorld world, string car) =>
        new[] { "wfl", "wfr", "wrl", "wrr" }.Select(w => world.Scene.Find($"{car}-{w}")!.GetComponent<wheelrotation>()!);

    /// <summary>
    /// Counts the visible ones among objects numbered 1 to 6. The search includes inactive objects
    /// because hidden weather would otherwise come back as null.
    /// </summary>
    private static int ActiveCount(TestWorld world, string prefix)
    {
        int n = 0;
        for (int i = 1; i <= 6; i++)
        {
            n += world.Scene.FindIncludingInactive($"{prefix}-{i}")!.ActiveSelf ? 1 : 0;
        }

        return n;
    }

    /// <summary>
    /// Levels 3 and 6 appear twice because two points on their routes must each bring the weather.
    /// Level 12 stands on the same spot as level 1 and gets none, so the level decides, not the
    /// place alone.
    /// </summary>
    [Theory]
    // Level, a point the route passes early, the weather on entry.
    [InlineData(1, 1006f, -28.1f, 1270f, "rain")]
    [InlineData(2, 850f, -28.1f, 171.5f, "snow")]
    [InlineData(3, 830f, -28.1f, 171.5f, "rain")]
    [InlineData(3, 748f, -28.6f, 226f, "rain")]
    [InlineData(6, 1006f, -28.6f, 1326f, "rain")]
    [InlineData(4, 1058f, -28.2f, 800f, "rain")]
    [InlineData(5, 1070f, -27.8f, 431f, "rain")]
    [InlineData(6, 985f, -28.4f, 1620f, "rain")]
    [InlineData(7, 850f, -28.1f, 171.5f, "snow")]
    [InlineData(8, 1058f, -28.2f, 800f, "rain")]
    [InlineData(9, 1310f, -28f, 1078.5f, "rain")]
    [InlineData(10, 985f, -28.4f, 1620f, "rain")]
    [InlineData(12, 1006f, -28.1f, 1270f, "none")]
    public void Each_valley_route_meets_its_weather_early(int level, float x, float y, float z, string weather)
    {
        var world = Load(level);
        PlaceBus(world, new Vector3(x, y, z), 0f);
        // The placement itself fires nothing; the world has to run for the zone to notice the bus.
        world.AdvanceWorld(0.5f);

        Assert.Equal(weather == "rain" ? 6 : 0, ActiveCount(world, "rain"));
        Assert.Equal(weather == "snow" ? 6 : 0, ActiveCount(world, "snow"));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The two snow columns are added up. In levels 5 and 8 the 6 come from the exit, in level 2
    /// they were started on entry and simply remain, and in level 4 the rain ends with nothing in
    /// its place.
    /// </summary>
    [Theory]
    [InlineData(5, 6, 0)]
    [InlineData(8, 6, 0)]
    [InlineData(2, 0, 6)]
    [InlineData(4, 0, 0)]
    public void Leaving_the_zone_turns_rain_to_snow_only_in_levels_5_and_8(int level, int snowOnLevel58, int snowOnLevel27)
    {
        var world = Load(level);
        var zone = level == 2 ? new Vector3(850f, -28.1f, 171.5f) : new Vector3(1058f, -28.2f, 800f);
        PlaceBus(world, zone, 0f);
        world.AdvanceWorld(0.5f);
        // A point outside the zones, so this move counts as leaving.
        PlaceBus(world, new Vector3(1200f, -28f, 600f), 0f);
        world.AdvanceWorld(0.5f);

        Assert.Equal(snowOnLevel58 + snowOnLevel27, ActiveCount(world, "snow"));
        Assert.Equal(0, ActiveCount(world, "rain"));
    }

    [Fact]
    public void A_traffic_car_waits_short_of_the_avenue_while_the_bus_crosses_and_drives_on_4_s_after()
    {
        var world = Load(12);
        var car = world.Scene.Find("traffic-2")!;
        var mover = car.GetComponent<PathMover>()!;

        // Wait for the car to head south down street 1000 towards avenue A, then have the bus
        // cross in front of it on the avenue.
        for (int i = 0; i < 90 * 60 && !InSouthboundStretch(car.Position); i++)
        {
            world.Frames(1);
        }

        Assert.True(InSouthboundStretch(car.Position), "the car never came down street 1000");
        PlaceBus(world, new Vector3(1000f, -29.43f, 2276f), 90f);
        world.AdvanceWorld(6f);
        Assert.True(mover.IsPaused);
        var stoppedAt = car.Position;
        // The car has left the stretch, which ends at 2310, but halts short of the bus at 2276.
        Assert.InRange(stoppedAt.Z, 2290f, 2302f);
        Assert.Contains("synth:horn", world.Audio.Played);
        Assert.All(Wheels(world, "traffic-2"), w => Assert.False(w.Enabled));

        // Moves the bus 100 units along the avenue, out of the sensor. The wheels turn again at
        // once, while the car itself still waits.
        PlaceBus(world, new Vector3(900f, -29.43f, 2276f), 90f);
        world.AdvanceWorld(0.5f);
        Assert.All(Wheels(world, "traffic-2"), w => Assert.True(w.Enabled));
        // 0.5 + 3 = 3.5 seconds since the bus moved off, still short of the 4 second wait; one
        // more second makes 4.5 and the car is under way.
        world.AdvanceWorld(3f);
        Assert.Equal(stoppedAt, car.Position);
        world.AdvanceWorld(1f);
        Assert.False(mover.IsPaused);
        Assert.NotEqual(stoppedAt, car.Position);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Begins far enough before the avenue that the bus can be put in place before the car arrives.
    /// Both bounds are exclusive.
    /// </summary>
    private static bool InSouthboundStretch(Vector3 p) => p.X is > 990f and < 1000f && p.Z is > 2310f and < 2340f;

    [Theory]
    [InlineData("traffic-1")]
    [InlineData("traffic-2")]
    [InlineData("traffic-3")]
    [InlineData("traffic-4")]
    public void Traffic_keeps_off_the_avenues_the_routes_use(string id)
    {
        var world = Load(13);
        var car = world.Scene.Find(id)!;
        world.AdvanceWorld(1f);
        for (int s = 0; s < 90; s++)
        {
            world.AdvanceWorld(1f);
            var p = car.Position;
            // Avenue A's, B's and C's bus lanes, with half a car and a margin either side.
            Assert.False(p.Z is < 2286f or > 2372f and < 2394f or > 2470f, $"{id} at {p}");
        }
    }

    [Fact]
    public void Under_the_bridge_the_chase_camera_flies_low_and_climbs_back_after()
    {
        var world = Load(1);
        world.AdvanceWorld(3.5f);
        var chase = world.Scene.Find("chase-camera")!.GetComponent<ChaseCamera>()!;
        // The normal height, which the camera must also return to once the bus is clear of the
        // bridge.
        Assert.Equal(6f, chase.Height);

        PlaceBus(world, new Vector3(964.4f, -29.2f, 1970f), -8.4f);
        world.AdvanceWorld(0.3f);
        Assert.Equal(2f, chase.Height);

        PlaceBus(world, new Vector3(985f, -29.1f, 1830f), -8.4f);
        world.AdvanceWorld(0.3f);
        Assert.Equal(6f, chase.Height);
    }

    [Fact]
    public void Start_up_brings_out_the_traffic_aircraft_and_wings_and_the_aircraft_zone_sounds()
    {
        var world = Load(11);
        foreach (var id in new[] { "traffic-1", "traffic-2", "traffic-3", "traffic-4", "plane-2", "plane-3", "windmill-farm-rotor", "windmill-mill-rotor" })
        {
            // Inactive objects are searched too, so one that was never switched on fails here
            // under its own name.
            Assert.True(world.Scene.FindIncludingInactive(id)!.ActiveSelf, id);
        }

        PlaceBus(world, new Vector3(1003f, -28.6f, 1500f), 0f);
        world.AdvanceWorld(0.3f);
        Assert.Contains("synth:aircraft", world.Audio.Played);
        // 200 units further on, outside the aircraft zone, so the sound has to stop.
        PlaceBus(world, new Vector3(1006f, -28.6f, 1300f), 0f);
        world.AdvanceWorld(0.3f);
        Assert.Contains("synth:aircraft", world.Audio.Stopped);
    }

    [Fact]
    public void Each_sign_blinks_its_own_material()
    {
        var world = Load(12);
        var signs = world.Scene.Objects.SelectMany(o => o.GetComponents<colorcodeSigns>()).ToList();
        Assert.True(signs.Count >= 5);
        // A sign blinks by recolouring its renderer's material, so two signs sharing one would
        // change together. Equal counts before and after Distinct rule that out.
        var materials = signs.Select(s => s.r1.Material!).ToList();
        Assert.Equal(materials.Count, materials.Distinct().Count());

        // Nothing else in the scene shares a blinking material.
        var users = world.Scene.Objects.SelectMany(o => o.GetComponents<MeshRenderer>()).Where(r => materials.Contains(r.Material!)).ToList();
        // As many users as materials means each belongs to its sign's renderer alone.
        Assert.Equal(materials.Count, users.Count);

        world.AdvanceWorld(0.25f);
        var first = materials[0].Color;
        // Half of the one second blink period, so the sample falls in the other colour whichever
        // came first.
        world.AdvanceWorld(0.5f);
        Assert.NotEqual(first, materials[0].Color);
    }
}
