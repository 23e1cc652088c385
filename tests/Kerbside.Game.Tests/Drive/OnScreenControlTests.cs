/*
 * Checks how the on-screen wheel and pedal turn pointer input into the WheelInput and PedalInput
 * of the bus, which neither rig hands to them. For the wheel, Drag writes the input state and
 * calls Update by hand, one call per pointer position. For the pedal, PedalRig installs a Pointer
 * as the engine's input source and whole frames are stepped.
 */
using System.Numerics;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Drive;

public class OnScreenControlTests
{
    // A wheel 200 px across with its centre at (100, 100); the test canvas is the 1280x720 screen.
    private static (TestWorld World, OnScreenWheel Wheel, VehicleController Bus) WheelRig()
    {
        var world = new TestWorld();
        var bus = world.Create("bus", tag: "bus").AddComponent<VehicleController>();
        var o = world.Create("wheel");
        var image = o.AddComponent<Image>();
        image.Rect = new Vector4(0, 0, 200, 200);
        var wheel = o.AddComponent<OnScreenWheel>();
        wheel.wheel = image;
        world.Frames(1);
        return (world, wheel, bus);
    }

    /// <summary>
    /// Screen Y grows downwards, so 0 degrees gives (100, 20) at the top and 90 gives (180, 100) at
    /// the right. A radius of 80 stays inside the wheel's 100.
    /// </summary>
    private static Vector2 OnRim(float clockwiseDegrees)
    {
        float a = clockwiseDegrees * MathF.PI / 180f;
        return new Vector2(100f + (80f * MathF.Sin(a)), 100f - (80f * MathF.Cos(a)));
    }

    /// <summary>Drags round the rim through the given angles (clockwise from straight up), one
    /// routine call per point, and returns the wheel input written at the last one.</summary>
    private static float Drag(TestWorld world, OnScreenWheel wheel, VehicleController bus, params float[] path)
    {
        var input = world.Engine.Input;
        for (int i = 0; i < path.Length; i++)
        {
            input.BeginFrame();
            input.PointerPosition = OnRim(path[i]);
            input.SetPointer(true);
            // Cleared before each Update, so the value returned is what the last call wrote and
            // not a leftover. No engine frame runs in between, so the controller cannot change it
            // either.
            bus.WheelInput = 0f;
            wheel.Update();
        }

        return bus.WheelInput;
    }

    /// <summary>
    /// The first point only grabs the wheel; each later one adds the shorter way round, so 150,
    /// 170, -170 gives 20 + 20 = 40. Full lock is 135: the long path is held there instead of
    /// adding up beyond it, and the final 90 degrees back leave 45.
    /// </summary>
    [Theory]
    // Pointer path round the rim (degrees clockwise from up) → wheel turn in degrees.
    [InlineData(new[] { 0f, 45f, 90f }, 90f)]
    [InlineData(new[] { 0f, -30f, -60f }, -60f)]
    // Through the bottom of the wheel: 170 → 190 is 20 degrees on, not 340 back.
    [InlineData(new[] { 150f, 170f, -170f }, 40f)]
    // Past full lock it stays at full lock, and turning back takes effect at once.
    [InlineData(new[] { 0f, 90f, 180f, -90f, 0f, 90f }, 135f)]
    [InlineData(new[] { 0f, 90f, 180f, -90f, 0f, 90f, 0f }, 45f)]
    public void Dragging_round_the_wheel_steers_by_the_share_of_full_lock(float[] path, float turn)
    {
        var (world, wheel, bus) = WheelRig();

        float input = Drag(world, wheel, bus, path);

        Assert.Equal(turn, wheel.Angle, 2);
        // Input is the share of full lock: 90 of 135 degrees gives about 0.667.
        Assert.Equal(turn / wheel.MaxTurn, input, 3);
        Assert.Equal(-turn, Signed(wheel.Object.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void A_press_outside_the_wheel_does_not_grab_it()
    {
        var (world, wheel, bus) = WheelRig();
        var input = world.Engine.Input;
        // 300 px right of the centre, well outside the wheel. The pointer then slides onto the rim
        // still pressed, which must not count as a grab: the press has to begin on the wheel.
        input.PointerPosition = new Vector2(400, 100);
        input.SetPointer(true);
        wheel.Update();
        input.BeginFrame();
        input.PointerPosition = OnRim(90f);
        wheel.Update();

        Assert.False(wheel.IsHeld);
        Assert.Equal(0f, bus.WheelInput);
    }

    [Fact]
    public void Let_go_the_wheel_springs_back_and_writes_nothing_more()
    {
        var (world, wheel, bus) = WheelRig();
        Drag(world, wheel, bus, 0f, 45f, 90f);
        world.Engine.Input.SetPointer(false);
        // With the controller off, nothing but the wheel could write WheelInput, so the 0 set next
        // stays only if the released wheel leaves it alone.
        bus.Enabled = false;

        bus.WheelInput = 0f;
        world.AdvanceWorld(0.1f);
        Assert.False(wheel.IsHeld);
        Assert.Equal(0f, bus.WheelInput);
        // After 0.1 s the wheel is still on its way back from 90 degrees; by 0.6 s it has reached
        // 0.
        Assert.InRange(wheel.Angle, 0.01f, 89f);

        world.AdvanceWorld(0.5f);
        Assert.Equal(0f, wheel.Angle, 3);
    }

    /// <summary>
    /// Brings an angle read as 0 to 360 into the range -180 to 180, so that 270 compares as -90. A
    /// clockwise turn of the wheel is a negative Z rotation.
    /// </summary>
    private static float Signed(float a) => a > 180f ? a - 360f : a;

    // ---- pedals and the needle ----------------------------------------------------------------

    private sealed class Pointer(Vector2 at) : IInputSource
    {
        public bool Down { get; set; }

        public Key HeldKey { get; set; } = Key.None;

        /// <summary>
        /// Rewrites the input from the two properties on each poll, so a press or key lasts until
        /// the test changes it. W is the only key passed on; another HeldKey has no effect.
        /// </summary>
        public void Poll(InputState state, GameClock clock)
        {
            state.BeginFrame();
            state.PointerPosition = at;
            state.SetPointer(Down);
            state.SetKey(Key.W, HeldKey == Key.W);
        }
    }

    private static (TestWorld World, Pointer Pointer, VehicleController Bus, Animator Needle) PedalRig(float direction)
    {
        var world = new TestWorld();
        var bus = world.Create("bus", tag: "bus").AddComponent<VehicleController>();
        // The controller would clear the pedal input in its own frame; keep what the pedal wrote.
        bus.Enabled = false;
        var needle = world.Create("needle").AddComponent<Animator>();
        var gauge = world.Create("gauge").AddComponent<Needlepress>();
        gauge.nedl = needle;
        var o = world.Create("pedal");
        var button = o.AddComponent<Button>();
        button.Rect = new Vector4(1100, 500, 120, 180);
        var pedal = o.AddComponent<OnScreenPedal>();
        pedal.pedal = button;
        pedal.needle = gauge;
        pedal.Direction = direction;
        // Inside the pedal's rectangle, which spans 1100 to 1220 across and 500 to 680 down, so
        // setting Down is enough to press it.
        var pointer = new Pointer(new Vector2(1160, 600));
        world.Engine.InputSource = pointer;
        world.Frames(1);
        return (world, pointer, bus, needle);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_held_pedal_gives_its_direction_and_presses_the_needle_until_let_go(float direction)
    {
        var (world, pointer, bus, needle) = PedalRig(direction);

        pointer.Down = true;
        world.Frames(2);
        Assert.Equal(direction, bus.PedalInput);
        Assert.True(needle.GetBool("needle"));

        pointer.Down = false;
        // The controller is disabled and will not clear the old value, so the test does; a
        // released pedal that still wrote would bring it back.
        bus.PedalInput = 0f;
        world.Frames(2);
        Assert.Equal(0f, bus.PedalInput);
        Assert.False(needle.GetBool("needle"));
    }

    [Fact]
    public void The_throttle_key_moves_the_needle_but_leaves_the_pedal_input_to_the_controller()
    {
        var (world, pointer, bus, needle) = PedalRig(1f);

        pointer.HeldKey = Key.W;
        world.Frames(2);
        Assert.True(needle.GetBool("needle"));
        // The key reaches the needle through the pedal script, but only the pointer makes that
        // script write PedalInput.
        Assert.Equal(0f, bus.PedalInput);

        pointer.HeldKey = Key.None;
        world.Frames(1);
        Assert.False(needle.GetBool("needle"));
    }
}
