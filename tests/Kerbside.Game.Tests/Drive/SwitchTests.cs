/*
 * Checks the scripts behind the driving screen's buttons and levers: steering switches, camera
 * swap, horn, gauge needle, test cylinder and draggable marker. A test builds its own TestWorld in
 * code, adds the script to a created object, fills the script's fields by hand and calls the
 * handler directly, as a button press would. It then reads back object or component state. Frames
 * or world time are advanced only where the result depends on them, as with the horn's delay and
 * the marker's pointer input.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Drive;

public class SwitchTests
{
    /// <summary>
    /// Returns the controller, and tests reach the scene object through its Object property.
    /// Passing steering as true leaves the controller as created, so the helper relies on a new
    /// controller starting with steering on.
    /// </summary>
    private static VehicleController Bus(TestWorld world, string name, bool steering, string tag = "Untagged", bool active = true)
    {
        var c = world.Create(name, active: active, tag: tag).AddComponent<VehicleController>();
        if (!steering)
        {
            c.DisableSteering();
        }

        return c;
    }

    /// <summary>
    /// The outcome depends on the number of presses, odd for on and even for off, and not on the
    /// buses' own state. The row (true, 1, true) separates this from a plain toggle: steering that
    /// is already on stays on at the first press.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(true, 1, true)]
    [InlineData(true, 2, false)]
    [InlineData(false, 3, true)]
    [InlineData(false, 4, false)]
    public void Three_bus_switch_turns_steering_on_at_the_first_press_whatever_it_was(bool before, int presses, bool after)
    {
        var world = new TestWorld();
        var buses = new[] { Bus(world, "red", before), Bus(world, "blue", before), Bus(world, "white", before) };
        var script = world.Create("switch").AddComponent<Controlchange1>();
        (script.red, script.blue, script.white) = (buses[0].Object, buses[1].Object, buses[2].Object);

        for (int i = 0; i < presses; i++)
        {
            script.Control();
        }

        Assert.All(buses, b => Assert.Equal(after, b.SteeringEnabled));
    }

    /// <summary>
    /// The switch looks for the active object tagged "bus" at each press, while on and off
    /// alternate across presses whichever bus is found. Press one finds car1 and turns it on; press
    /// two finds car2 and turns it off, leaving car1 on. player1 is never set here, so the script
    /// must fill it itself.
    /// </summary>
    [Fact]
    public void Player_switch_follows_the_bus_shown_at_each_press_and_keeps_alternating()
    {
        var world = new TestWorld();
        var first = Bus(world, "car1", steering: false, tag: "bus");
        var second = Bus(world, "car2", steering: true, tag: "bus", active: false);
        var script = world.Create("switch").AddComponent<changecontrol>();

        script.changeControl1();
        Assert.True(first.SteeringEnabled);
        Assert.Same(first.Object, script.player1);

        // Exactly one tagged bus is active at a time, so the lookup has a single answer.
        first.Object.SetActive(false);
        second.Object.SetActive(true);
        script.changeControl1();
        Assert.False(second.SteeringEnabled);
        Assert.True(first.SteeringEnabled);

        // The second press already left car2 off, so steering is turned on again first; otherwise
        // the check after hidesteering would pass even if that call did nothing.
        second.EnableSteering();
        script.hidesteering();
        Assert.False(second.SteeringEnabled);
    }

    /// <summary>
    /// drv2 decides first: if it is active, drv1 is shown and drv2 hidden, even when both were on.
    /// Only with drv2 off does an active drv1 hand over to drv2. With both off nothing changes and
    /// nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false, "haha")]
    [InlineData(false, true, true, false, "haha")]
    [InlineData(true, false, false, true, "hehe")]
    [InlineData(false, false, false, false, null)]
    public void Camera_switch_swaps_the_rigs(bool drv1, bool drv2, bool drv1After, bool drv2After, string? logged)
    {
        var world = new TestWorld();
        var script = world.Create("cam").AddComponent<changecam>();
        script.drv1 = world.Create("drv1", active: drv1);
        script.drv2 = world.Create("drv2", active: drv2);

        script.ChangeCamera();

        Assert.Equal(drv1After, script.drv1.ActiveSelf);
        Assert.Equal(drv2After, script.drv2.ActiveSelf);
        // The whole log is compared, so a second line or a line from the other branch would fail
        // too.
        Assert.Equal(logged is null ? [] : [logged], world.LogLines.Lines);
    }

    /// <summary>
    /// Each press starts its own one-second timer, and a later press neither cancels nor extends an
    /// earlier one. Presses at 0 s and 0.5 s are due at 1.0 s and 1.5 s: the button is still there
    /// at 0.95 s and gone at 1.05 s.
    /// </summary>
    [Fact]
    public void Each_horn_press_hides_the_button_one_second_later()
    {
        var world = new TestWorld();
        var button = world.Create("HornButton");
        var script = world.Create("horn").AddComponent<Hornn>();
        script.button = button;

        script.hornn();
        world.AdvanceWorld(0.5f);
        script.hornn();
        world.AdvanceWorld(0.45f);
        Assert.True(button.ActiveSelf);
        world.AdvanceWorld(0.1f);
        Assert.False(button.ActiveSelf);

        // Showing the button again makes the second timer visible: at about 1.45 s it is still
        // shown, at 1.55 s the press from 0.5 s hides it.
        button.SetActive(true);
        world.AdvanceWorld(0.4f);
        Assert.True(button.ActiveSelf);
        world.AdvanceWorld(0.1f);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void Needle_and_cylinder_flags_follow_their_controls()
    {
        var world = new TestWorld();
        var gauge = world.Create("gauge").AddComponent<Animator>();
        var needle = world.Create("needle").AddComponent<Needlepress>();
        needle.nedl = gauge;
        var cylinder = world.Create("cylinder").AddComponent<Animator>();
        var test = world.Create("test").AddComponent<TestDown>();
        test.cylinder = cylinder;

        // No frame runs between a call and its check, so the handlers must write the animator flag
        // within the call itself. The flag names are case-sensitive here as written: "needle" and
        // "Down".
        needle.pres();
        Assert.True(gauge.GetBool("needle"));
        needle.unpres();
        Assert.False(gauge.GetBool("needle"));
        test.Next();
        Assert.True(cylinder.GetBool("Down"));
    }

    [Fact]
    public void A_press_that_misses_the_collider_leaves_the_marker_where_it_is()
    {
        var world = new TestWorld();
        var camera = world.Create("camera", tag: "MainCamera");
        camera.AddComponent<Kerbside.Engine.Rendering.Camera>();
        var marker = world.Create("marker");
        // Far to the side of the camera, so that a ray through the pressed pixel does not meet the
        // box.
        marker.LocalPosition = new System.Numerics.Vector3(50f, 0f, 0f);
        marker.AddComponent<BoxCollider>();
        var script = marker.AddComponent<Steermove>();
        // The first frame lets the script pick up its own collider before any press arrives; the
        // next check confirms it has done so.
        world.Frames(1);
        Assert.Same(marker.GetComponent<Collider>(), script.coll);

        world.Engine.InputSource = new PressAt(new System.Numerics.Vector2(640, 360));
        world.Frames(1);

        Assert.Equal(new System.Numerics.Vector3(50f, 0f, 0f), marker.Position);
        // The position check alone would also pass if the script had failed before moving
        // anything, so the error list is checked as well.
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// An input source that reports the pointer as down at one pixel on each poll and never
    /// releases it. It replaces the world's source only after the first frame, so the press begins
    /// in the second.
    /// </summary>
    private sealed class PressAt(System.Numerics.Vector2 pixel) : Kerbside.Engine.Input.IInputSource
    {
        public void Poll(Kerbside.Engine.Input.InputState state, GameClock clock)
        {
            state.BeginFrame();
            state.PointerPosition = pixel;
            state.SetPointer(true);
        }
    }
}
