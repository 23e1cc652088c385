/*
 * Tests the traffic sensor, the blinking sign and the two activator scripts in small hand-built
 * worlds. The traffic tests call OnTriggerEnter and OnTriggerExit themselves, so they check the
 * script's response without depending on collisions, and let AdvanceWorld run down the delay
 * before the car drives on. The sign and activator scripts are driven by stepping frames alone.
 */
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Ambient;

public class TrafficSignAndActivatorTests
{
    /// <summary>
    /// A car with a path mover, a child sensor, wheels and a horn, plus a bus to pass to the
    /// triggers. World is created by its property initialiser, which runs before the constructor
    /// body that fills it.
    /// </summary>
    private sealed class Traffic
    {
        public Traffic(int wheelCount = 4)
        {
            var car = World.Create("car", tag: "car");
            Mover = car.AddComponent<PathMover>();
            Script = World.Create("sensor", car).AddComponent<avoidtrafic>();
            Script.car = car;
            Script.wheels = [.. Enumerable.Range(0, wheelCount).Select(i =>
            {
                var w = World.Create($"wheel{i}", car);
                w.AddComponent<wheelrotation>();
                return w;
            })];
            Script.Horn = car.AddComponent<Sound>();
            Script.Horn.Clip = "horn.wav";
            Bus = World.Create("player", tag: "bus").AddComponent<BoxCollider>();
            // Lets the scripts start before a test fires a trigger.
            World.Frames(1);
        }

        public TestWorld World { get; } = new();

        public avoidtrafic Script { get; }

        public PathMover Mover { get; }

        public Collider Bus { get; }

        /// <summary>
        /// With no wheels both this and WheelsStopped are true, since All holds for an empty list;
        /// they tell something only when there are wheels.
        /// </summary>
        public bool WheelsTurning => Script.wheels.All(w => w.GetComponent<wheelrotation>()!.Enabled);

        public bool WheelsStopped => Script.wheels.All(w => !w.GetComponent<wheelrotation>()!.Enabled);

        public int Honks => World.Audio.Played.Count(c => c == "horn.wav");
    }

    /// <summary>
    /// The tag must match exactly, case included: "Bus" neither stops the car nor sounds the horn.
    /// </summary>
    [Theory]
    [InlineData("bus", true)]
    [InlineData("Bus", false)]
    [InlineData("car", false)]
    [InlineData("Untagged", false)]
    public void Only_the_bus_stops_the_car_and_makes_it_honk(string tag, bool stops)
    {
        var t = new Traffic();
        var other = t.World.Create("other", tag: tag).AddComponent<BoxCollider>();

        t.Script.OnTriggerEnter(other);

        Assert.Equal(stops, t.Mover.IsPaused);
        Assert.Equal(stops, t.WheelsStopped);
        Assert.Equal(stops ? 1 : 0, t.Honks);
    }

    [Fact]
    public void Wheels_turn_again_at_once_when_the_bus_leaves_and_the_car_drives_on_four_seconds_later()
    {
        var t = new Traffic();
        t.Script.OnTriggerEnter(t.Bus);
        Assert.True(t.Mover.IsPaused);

        t.Script.OnTriggerExit(t.Bus);
        Assert.True(t.WheelsTurning);
        // The two steps bracket the four second delay: at 3.9 the car still waits, at 4.1 it
        // moves.
        t.World.AdvanceWorld(3.9f);
        Assert.True(t.Mover.IsPaused);
        t.World.AdvanceWorld(0.2f);
        Assert.False(t.Mover.IsPaused);
        Assert.Empty(t.World.Errors);
    }

    [Fact]
    public void A_car_without_wheels_still_stops_honks_and_drives_on()
    {
        // An empty wheel list must not break off either handler before it reaches the mover or the
        // horn.
        var t = new Traffic(wheelCount: 0);

        t.Script.OnTriggerEnter(t.Bus);
        t.Script.OnTriggerExit(t.Bus);
        Assert.True(t.Mover.IsPaused);
        t.World.AdvanceWorld(4.1f);

        Assert.False(t.Mover.IsPaused);
        Assert.Equal(1, t.Honks);
        Assert.Empty(t.World.Errors);
    }

    [Fact]
    public void Re_entry_within_four_seconds_pauses_again_and_the_first_exit_still_resumes_the_car()
    {
        var t = new Traffic();
        static bool Paused(PathMover m) => m.IsPaused;

        t.Script.OnTriggerEnter(t.Bus);
        Assert.True(Paused(t.Mover));
        t.Script.OnTriggerExit(t.Bus);
        t.World.AdvanceWorld(2f);
        Assert.True(Paused(t.Mover));
        t.Script.OnTriggerEnter(t.Bus);
        Assert.True(Paused(t.Mover));
        Assert.True(t.WheelsStopped);

        // The delay counts from the first exit: 2 + 2.1 = 4.1 seconds later the car resumes,
        // though the bus has entered again. The wheels stay stopped because it is an exit that
        // turns them, and the second entry has had none.
        t.World.AdvanceWorld(2.1f);

        Assert.False(Paused(t.Mover));
        Assert.True(t.WheelsStopped);
        Assert.Equal(2, t.Honks);
    }

    [Fact]
    public void Sign_blinks_with_a_one_second_period()
    {
        var world = new TestWorld();
        var sign = world.Create("sign").AddComponent<MeshRenderer>();
        sign.Material = new Material("sign");
        world.Create("blinker").AddComponent<colorcodeSigns>().r1 = sign;

        var seen = new List<Color>();
        for (int i = 0; i < 4; i++)
        {
            world.Frames(1);
            seen.Add(sign.Material.Color);
            // Together with the single frame above, each round lasts exactly 0.5 seconds, half a
            // blink period. Four samples therefore cover two periods and must alternate.
            world.AdvanceWorld(0.5f - (1f / 60f));
        }

        Assert.Equal([colorcodeSigns.Bright, colorcodeSigns.Pale, colorcodeSigns.Bright, colorcodeSigns.Pale], seen);
        Assert.Equal(Color.FromBytes(255, 255, 30, 200), colorcodeSigns.Bright);
        Assert.Equal(Color.FromBytes(255, 255, 200, 200), colorcodeSigns.Pale);
    }

    [Fact]
    public void Activators_switch_their_objects_on_and_never_off()
    {
        var world = new TestWorld();
        var hidden = world.Create("hidden", active: false);
        var shown = world.Create("shown");
        var a = world.Create("a").AddComponent<enable>();
        a.obj = hidden;
        var g = world.Create("g").AddComponent<gamescript>();
        (g.ggame, g.ggame2) = (world.Create("g1", active: false), shown);

        world.Frames(1);

        Assert.True(hidden.ActiveSelf);
        Assert.True(shown.ActiveSelf);
        Assert.True(g.ggame.ActiveSelf);
    }

    [Fact]
    public void An_unwired_first_object_stops_gamescript_before_the_second()
    {
        var world = new TestWorld();
        // ggame is left null, so Start throws before it gets to ggame2.
        var g = world.Create("g").AddComponent<gamescript>();
        g.ggame2 = world.Create("second", active: false);

        world.Frames(1);

        Assert.False(g.ggame2.ActiveSelf);
        // The world collects a script's exception in Errors, labelled with script and method,
        // instead of letting it escape from Frames.
        Assert.Single(world.Errors, e => e.Contains("gamescript.Start", StringComparison.Ordinal));
    }
}
