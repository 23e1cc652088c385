/*
 * Covers refuelling from the nozzle's touch to the bus being free again. Fuelpump on the tank cap
 * answers a "tanki" volume by stopping the nozzles and starting a four second wait, after which
 * the confirmation objects appear. Animtrue then releases the buses, puts the controls back and
 * plays the prompt for the next service, chosen by Levels.levelnum. The two components are tested
 * apart, each with its own world and five buses wired into numbered fields.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Service;

/// <summary>
/// The last test writes the static Levels.levelnum, so this class shares a collection with the
/// other users of the level and does not run in parallel with them.
/// </summary>
[Collection("ProcessWide")]
public class FuelStopTests
{
    /// <summary>
    /// The bodies start kinematic, as a bus held at the pump would be, so a release can be seen as
    /// a change.
    /// </summary>
    private static SceneObject[] Buses(TestWorld world) =>
        [.. Enumerable.Range(1, 5).Select(i =>
        {
            var b = world.Create("player" + i, tag: "bus");
            b.AddComponent<VehicleController>();
            b.AddComponent<RigidBody>().IsKinematic = true;
            return b;
        })];

    /// <summary>
    /// Wires a pump in mid-fuelling: both nozzles are pumping and visible, while the wait,
    /// confirmation and pump objects are hidden. Each thing the tests expect to change therefore
    /// starts in the opposite state.
    /// </summary>
    private static (TestWorld World, Fuelpump Pump, SceneObject[] Buses) FuelRig()
    {
        var world = new TestWorld();
        var cap = world.Create("tank cap");
        var f = cap.AddComponent<Fuelpump>();
        var buses = Buses(world);
        (f.player1, f.player2, f.player3, f.player4, f.player5) = (buses[0], buses[1], buses[2], buses[3], buses[4]);
        f.wait = world.Create("wait", active: false);
        f.ok = world.Create("ok", active: false);
        f.pump = world.Create("pump", active: false);
        f.soundwiat = world.Sound(cap, "soundwiat");
        foreach (var name in new[] { "nozzle1", "nozzle2" })
        {
            var n = world.Create(name);
            var anim = n.AddComponent<Animator>();
            anim.SetBool("pump", true);
            n.AddComponent<MeshRenderer>();
            n.AddComponent<TrailRenderer>();
            if (name == "nozzle1")
            {
                f.pump1 = anim;
            }
            else
            {
                f.pump2 = anim;
            }
        }

        // Runs the first frame only once the fields are filled, so whatever the component does at
        // start finds them wired.
        world.Frames(1);
        return (world, f, buses);
    }

    /// <summary>
    /// Follows one touch: steering off, nozzles stopped and hidden, and the waiting sign shown at
    /// once, with the confirmation held back.
    /// </summary>
    [Fact]
    public void A_tanki_touch_stops_the_nozzles_and_the_confirmation_comes_four_seconds_later()
    {
        var (world, f, buses) = FuelRig();
        var tip = world.Volume("tanki");

        f.OnTriggerEnter(tip);
        // The tip is checked for destruction only after a frame has passed.
        world.Frames(1);

        Assert.True(tip.Object.IsDestroyed);
        Assert.All(buses, b => Assert.False(b.GetComponent<VehicleController>()!.SteeringEnabled));
        foreach (var nozzle in new[] { f.pump1, f.pump2 })
        {
            Assert.False(nozzle.GetBool("pump"));
            Assert.False(nozzle.Enabled);
            Assert.False(nozzle.Object.GetComponent<MeshRenderer>()!.Enabled);
            Assert.False(nozzle.Object.GetComponent<TrailRenderer>()!.Enabled);
        }

        Assert.True(f.wait.ActiveSelf);
        Assert.Equal(["soundwiat"], world.Audio.Played);
        // The steps of 3.9 s and 0.2 s put the two checks on either side of the four second mark.
        world.AdvanceWorld(3.9f);
        Assert.False(f.ok.ActiveSelf);
        world.AdvanceWorld(0.2f);
        Assert.True(f.ok.ActiveSelf && f.pump.ActiveSelf);
    }

    /// <summary>
    /// Touches are not merged: each "tanki" plays the sound and starts its own wait, so two touches
    /// leave two sequences running. "Tanki" with a capital is ignored, as the match is exact.
    /// </summary>
    [Fact]
    public void A_second_tanki_touch_runs_the_row_again_and_other_tags_do_nothing()
    {
        var (world, f, _) = FuelRig();

        f.OnTriggerEnter(world.Volume("Tanki"));
        f.OnTriggerEnter(world.Volume("bus"));
        Assert.Empty(world.Audio.Played);

        f.OnTriggerEnter(world.Volume("tanki"));
        f.OnTriggerEnter(world.Volume("tanki"));
        Assert.Equal(["soundwiat", "soundwiat"], world.Audio.Played);
        Assert.Equal(2, world.Scene.Sequences.Running.Count);
    }

    /// <summary>
    /// Pins the order of the steps. The buses are handled first, so the missing third one throws
    /// before the nozzles are stopped or the waiting sign is shown, and both are still in their old
    /// state.
    /// </summary>
    [Fact]
    public void An_unwired_bus_stops_the_row_before_the_nozzles()
    {
        var (world, f, _) = FuelRig();
        f.player3 = null!;

        Assert.Throws<NullReferenceException>(() => f.OnTriggerEnter(world.Volume("tanki")));

        Assert.True(f.pump1.GetBool("pump"));
        Assert.False(f.wait.ActiveSelf);
    }

    /// <summary>
    /// Levels 1, 11, 16 and 20 go on to the wash. Levels 6 and 10 are washed before they are
    /// fuelled, so they are sent to park instead. The other two rows release the bus without a
    /// prompt.
    /// </summary>
    [Theory]
    [InlineData(1, "gotocarwash")]
    [InlineData(11, "gotocarwash")]
    [InlineData(16, "gotocarwash")]
    [InlineData(20, "gotocarwash")]
    [InlineData(6, "parkcar")]
    [InlineData(10, "parkcar")]
    [InlineData(2, null)]
    [InlineData(13, null)]
    public void The_confirmation_releases_every_bus_and_prompts_the_next_service(int level, string? prompt)
    {
        Levels.levelnum = level;
        var world = new TestWorld();
        var t = world.Create("ok").AddComponent<Animtrue>();
        var buses = Buses(world);
        (t.player1, t.player2, t.player3, t.player4, t.player5) = (buses[0], buses[1], buses[2], buses[3], buses[4]);
        (t.rb1, t.rb2, t.rb3, t.rb4, t.rb5) = (buses[0].GetComponent<RigidBody>()!, buses[1].GetComponent<RigidBody>()!, buses[2].GetComponent<RigidBody>()!, buses[3].GetComponent<RigidBody>()!, buses[4].GetComponent<RigidBody>()!);
        (t.p1, t.p2) = (world.Create("p1", active: false), world.Create("p2", active: false));
        (t.pump1, t.pump2) = (world.Create("pump1"), world.Create("pump2"));
        t.control = world.Create("control", active: false);
        var cams = Enumerable.Range(1, 5).Select(i => world.Create("fuelcam" + i)).ToArray();
        (t.fuelcam1, t.fuelcam2, t.fuelcam3, t.fuelcam4, t.fuelcam5) = (cams[0], cams[1], cams[2], cams[3], cams[4]);
        t.gotocarwash = world.Sound(t.Object, "gotocarwash");
        t.parkcar = world.Sound(t.Object, "parkcar");

        // Called directly and checked without advancing the world, so the release and the prompt
        // must happen within the call itself.
        t.animtrue();

        Assert.All(buses, b => Assert.False(b.GetComponent<RigidBody>()!.IsKinematic));
        // The bodies are free to move again, yet steering is off on all five buses after the call.
        Assert.All(buses, b => Assert.False(b.GetComponent<VehicleController>()!.SteeringEnabled));
        Assert.True(t.p1.ActiveSelf && t.p2.ActiveSelf && t.control.ActiveSelf);
        Assert.False(t.pump1.ActiveSelf || t.pump2.ActiveSelf);
        Assert.All(cams, c => Assert.False(c.ActiveSelf));
        Assert.Equal(prompt is null ? [] : new[] { prompt }, world.Audio.Played);
    }
}
