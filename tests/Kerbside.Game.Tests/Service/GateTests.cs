/*
 * Covers the roadside volumes that react to an object tagged "bus": the gate arm (Dandaa), the
 * shutter (dooropen) and the cubes that appear or swap (Cubeon, Cubeobjon). The tests call the
 * trigger methods directly and advance the world by hand. Only the arm works on timers, one
 * started on entry and one on exit, while the others act at once.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Game.Tests.Service;

public class GateTests
{
    /// <summary>
    /// Gives the volume an arm with its own animator before the first frame runs, and returns the
    /// animator because the checks read its flag and whether it is enabled.
    /// </summary>
    private static (TestWorld World, Dandaa Gate, Animator Arm) GateRig()
    {
        var world = new TestWorld();
        var gate = world.Create("gate volume").AddComponent<Dandaa>();
        gate.danda = world.Create("arm");
        var arm = gate.danda.AddComponent<Animator>();
        world.Frames(1);
        return (world, gate, arm);
    }

    /// <summary>
    /// Two separate things are followed: the "danda" flag, which says open or closed, and the
    /// animator's enabled state, which decides whether the arm can move. Disabling the animator 2 s
    /// after entry holds the arm where it is. The exit enables it at once but clears the flag only
    /// 2 s later.
    /// </summary>
    [Fact]
    public void The_arm_opens_on_entry_freezes_two_seconds_later_and_is_told_to_close_two_seconds_after_the_exit()
    {
        var (world, gate, arm) = GateRig();
        var bus = world.Volume("bus");

        gate.OnTriggerEnter(bus);
        Assert.True(arm.GetBool("danda"));
        world.AdvanceWorld(2.1f);
        Assert.False(arm.Enabled);

        world.AdvanceWorld(3);
        gate.OnTriggerExit(bus);
        Assert.True(arm.Enabled);
        // 1.9 s and then 0.2 s more bracket the two second delay after the exit.
        world.AdvanceWorld(1.9f);
        Assert.True(arm.GetBool("danda"));
        world.AdvanceWorld(0.2f);
        Assert.False(arm.GetBool("danda"));
        Assert.True(arm.Enabled);
    }

    /// <summary>
    /// The exit does not cancel the timer started on entry. With entry at 0 s and exit at 1 s, the
    /// animator is enabled at 1 s, disabled by the entry's timer at 2 s, and the flag is cleared at
    /// 3 s while the animator is off. Only the next exit enables it again.
    /// </summary>
    [Fact]
    public void A_quick_exit_leaves_the_arm_frozen_until_a_later_exit()
    {
        var (world, gate, arm) = GateRig();
        var bus = world.Volume("bus");

        gate.OnTriggerEnter(bus);
        world.AdvanceWorld(1);
        gate.OnTriggerExit(bus);
        Assert.True(arm.Enabled);
        world.AdvanceWorld(1.1f);
        Assert.False(arm.Enabled);
        world.AdvanceWorld(1);
        Assert.False(arm.GetBool("danda"));
        Assert.False(arm.Enabled);

        gate.OnTriggerExit(bus);
        Assert.True(arm.Enabled);
    }

    /// <summary>
    /// One foreign object is sent through all four kinds of volume. "Bus" differs from the accepted
    /// tag only by its capital, so the comparison has to be exact.
    /// </summary>
    [Theory]
    [InlineData("Bus")]
    [InlineData("p2")]
    [InlineData("car")]
    public void Other_objects_pass_every_gate_and_cube_without_effect(string tag)
    {
        var world = new TestWorld();
        var gate = world.Create("gate").AddComponent<Dandaa>();
        gate.danda = world.Create("arm");
        var arm = gate.danda.AddComponent<Animator>();
        var shutter = world.Create("shutter volume").AddComponent<dooropen>();
        shutter.door = world.Create("shutter");
        shutter.door.AddComponent<Animator>();
        var cube = world.Create("cube").AddComponent<Cubeon>();
        cube.cube1 = world.Create("c1", active: false);
        var swap = world.Create("swap").AddComponent<Cubeobjon>();
        (swap.cube1, swap.obj) = (world.Create("c2", active: false), world.Create("o"));
        var other = world.Volume(tag);

        gate.OnTriggerEnter(other);
        gate.OnTriggerExit(other);
        shutter.OnTriggerEnter(other);
        cube.OnTriggerEnter(other);
        swap.OnTriggerEnter(other);
        world.Frames(1);

        Assert.False(arm.GetBool("danda"));
        Assert.Empty(world.Scene.Sequences.Running);
        Assert.False(shutter.Object.IsDestroyed);
        Assert.False(cube.cube1.ActiveSelf || swap.cube1.ActiveSelf);
        Assert.True(swap.obj.ActiveSelf);
    }

    /// <summary>
    /// The shutter volume destroys itself after use, which is what makes the opening happen once.
    /// The cubes have no such check here.
    /// </summary>
    [Fact]
    public void The_bus_opens_the_shutter_once_and_shows_the_cubes()
    {
        var world = new TestWorld();
        var shutter = world.Create("shutter volume").AddComponent<dooropen>();
        shutter.door = world.Create("shutter");
        var anim = shutter.door.AddComponent<Animator>();
        var cube = world.Create("cube").AddComponent<Cubeon>();
        cube.cube1 = world.Create("c1", active: false);
        var swap = world.Create("swap").AddComponent<Cubeobjon>();
        (swap.cube1, swap.obj) = (world.Create("c2", active: false), world.Create("o"));
        var bus = world.Volume("bus");

        shutter.OnTriggerEnter(bus);
        cube.OnTriggerEnter(bus);
        swap.OnTriggerEnter(bus);
        // The destroyed volume is looked at only after a frame has passed.
        world.Frames(1);

        Assert.True(anim.GetBool("shatar1"));
        Assert.True(shutter.Object.IsDestroyed);
        Assert.True(cube.cube1.ActiveSelf && swap.cube1.ActiveSelf);
        Assert.False(swap.obj.ActiveSelf);
    }

    /// <summary>
    /// Fixes the order inside the swap: the cube is shown before the other object is hidden. With
    /// cube1 unset the first step throws, so the second is not reached and the object stays
    /// visible.
    /// </summary>
    [Fact]
    public void An_unwired_cube_leaves_the_other_object_shown()
    {
        var world = new TestWorld();
        var swap = world.Create("swap").AddComponent<Cubeobjon>();
        swap.obj = world.Create("o");

        Assert.Throws<NullReferenceException>(() => swap.OnTriggerEnter(world.Volume("bus")));

        Assert.True(swap.obj.ActiveSelf);
    }
}
