/*
 * Checks which enter, stay and exit events colliders get when they meet trigger volumes. Most
 * tests slide a kinematic body through a static volume, built by Walker or KinematicCar, with
 * Recorders on one or both sides, and compare the logs after a set time. Start, speed and duration
 * belong together: they decide whether the mover has entered, is still inside or has left when the
 * log is read. The rest cover colliders that vanish or return, disabled listeners, objects
 * destroyed by a callback, and bodies at rest.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Physics;

public class TriggerTests
{
    public static TheoryData<string> MoverShapes => ["box", "sphere", "capsule"];

    /// <summary>
    /// Builds a kinematic mover that is 1 m wide along x in each shape, so one expected number of
    /// steps fits them all. The capsule's extra height does not change that width.
    /// </summary>
    private static SceneObject Walker(TestWorld w, string shape, Vector3 start, Vector3 speed)
    {
        var o = w.Create("walker");
        o.Position = start;
        o.AddComponent<RigidBody>().IsKinematic = true;
        switch (shape)
        {
            case "box":
                o.Collider<BoxCollider>();
                break;
            case "sphere":
                o.Collider<SphereCollider>();
                break;
            default:
                o.Collider<CapsuleCollider>(c => c.Height = 1.8f);
                break;
        }

        o.AddComponent<Mover>().Speed = speed;
        return o;
    }

    [Theory]
    [MemberData(nameof(MoverShapes))]
    public void Kinematic_body_through_static_trigger_gets_enter_then_stay_every_step_then_exit(string shape)
    {
        var w = new TestWorld();
        var volume = w.StaticBox("volume", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var volumeLog = volume.AddComponent<Recorder>();
        // From x = -5 at 3 m/s the walker touches the volume at x = -1.5 after about 1.2 s and
        // leaves at x = 1.5 after about 2.2 s, well within the 4 s that are run.
        var walker = Walker(w, shape, new Vector3(-5f, 0f, 0f), new Vector3(3f, 0f, 0f));
        var log = walker.AddComponent<Recorder>();

        w.AdvanceWorld(4f);

        var kinds = log.Events.Select(e => e.Kind).ToList();
        Assert.Equal("enter", kinds[0]);
        Assert.Equal("exit", kinds[^1]);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("exit"));
        Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal("stay", k));

        // One stay per fixed step (one step per frame here), starting the step after the enter.
        var frames = log.Events.Select(e => e.Frame).ToList();
        for (int i = 1; i < frames.Count; i++)
        {
            // Consecutive frame numbers prove that no step was skipped and none reported twice,
            // which the counts alone would not show.
            Assert.Equal(frames[i - 1] + 1, frames[i]);
        }

        // The walker (1 m wide) overlaps the 2 m volume over 3 m of travel at 3 m/s: about 60 steps.
        Assert.InRange(log.Count("stay"), 55, 62);
        Assert.All(log.Events, e => Assert.Same(volume.GetComponent<Collider>(), e.Other));
        // Both sides get the same sequence, each naming the collider of the other.
        Assert.Equal(log.Kinds(), volumeLog.Kinds());
        Assert.All(volumeLog.Events, e => Assert.Same(walker.GetComponent<Collider>(), e.Other));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Two_colliders_on_two_objects_of_one_body_each_get_their_own_events()
    {
        var w = new TestWorld();
        var volume = w.StaticBox("stop", new Vector3(0f, 0f, 0f), new Vector3(1f, 4f, 1f), trigger: true);
        var volumeLog = volume.AddComponent<Recorder>();
        // At 4 m/s the bus goes from x = -6 to x = 6 in 3 s, so both of its colliders enter and
        // leave the volume.
        var bus = w.KinematicCar("bus", new Vector3(-6f, 0f, 0f), new Vector3(4f, 0f, 0f));
        var sensor = w.Create("sensor", bus);
        sensor.LocalPosition = new Vector3(0f, 0f, 0f);
        // The sensor is itself a trigger, so its events with the volume show that two triggers
        // report each other.
        sensor.Collider<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var busLog = bus.AddComponent<Recorder>();
        var sensorLog = sensor.AddComponent<Recorder>();

        w.AdvanceWorld(3f);

        Assert.Equal(1, busLog.Count("enter"));
        Assert.Equal(1, sensorLog.Count("enter"));
        Assert.Equal(1, busLog.Count("exit"));
        Assert.Equal(1, sensorLog.Count("exit"));
        // The volume hears one enter for each collider, although both belong to one body, while
        // the bus and the sensor each log only their own.
        Assert.Equal(2, volumeLog.Count("enter"));
        Assert.Contains(volumeLog.Events, e => e.Kind == "enter" && e.Other == bus.GetComponent<Collider>());
        Assert.Contains(volumeLog.Events, e => e.Kind == "enter" && e.Other == sensor.GetComponent<Collider>());

        // The sensor is a trigger on the bus's own body: it never reports the bus itself.
        Assert.DoesNotContain(busLog.Events, e => e.Other == sensor.GetComponent<Collider>());
    }

    /// <summary>
    /// The flag picks which side of the pair goes away: the moving car when true, the volume when
    /// false.
    /// </summary>
    public static TheoryData<string, bool> LeaveSilently => new()
    {
        { "destroy", true }, { "destroy", false },
        { "disable", true }, { "disable", false },
        { "deactivate", true }, { "deactivate", false },
    };

    [Theory]
    [MemberData(nameof(LeaveSilently))]
    public void A_collider_that_is_destroyed_disabled_or_deactivated_leaves_without_exit(string how, bool onMover)
    {
        var w = new TestWorld();
        var volume = w.StaticBox("volume", Vector3.Zero, new Vector3(3f, 3f, 3f), trigger: true);
        var volumeLog = volume.AddComponent<Recorder>();
        var car = w.KinematicCar("car", new Vector3(-3f, 0f, 0f), new Vector3(2f, 0f, 0f));
        var carLog = car.AddComponent<Recorder>();
        // After 1.5 s at 2 m/s the car stands at x = 0, in the middle of the volume, so the
        // overlap is open when the target goes away.
        w.AdvanceWorld(1.5f);
        Assert.Equal(1, carLog.Count("enter"));

        var target = onMover ? car : volume;
        switch (how)
        {
            case "destroy":
                target.Destroy();
                break;
            case "disable":
                target.GetComponent<Collider>()!.Enabled = false;
                break;
            default:
                target.SetActive(false);
                break;
        }

        // The car would leave the volume at x = 2, one second later, so this run is long enough
        // for a wrong exit to show up.
        w.AdvanceWorld(3f);

        Assert.Equal(0, carLog.Count("exit"));
        Assert.Equal(0, volumeLog.Count("exit"));
        // The pair must also be dropped from the world's own bookkeeping, not merely go
        // unreported.
        Assert.Equal(0, w.Scene.Physics.OverlapCount);
    }

    [Fact]
    public void A_collider_switched_back_on_inside_a_volume_enters_again()
    {
        var w = new TestWorld();
        w.StaticBox("volume", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var car = w.KinematicCar("car", Vector3.Zero, Vector3.Zero);
        var log = car.AddComponent<Recorder>();
        w.Frames(3);
        car.GetComponent<Collider>()!.Enabled = false;
        w.Frames(3);
        car.GetComponent<Collider>()!.Enabled = true;
        w.Frames(3);

        // Each stretch of three frames switched on gives one enter and two stays. The three frames
        // switched off add nothing, not even an exit, and the return counts as a fresh enter.
        Assert.Equal("enter,stay,stay,enter,stay,stay", log.Kinds());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Trigger_events_reach_disabled_scripts_on_active_objects_but_not_inactive_objects(bool deactivateListener, bool expectEvents)
    {
        var w = new TestWorld();
        var volume = w.StaticBox("volume", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);

        // The listener is a second collider object riding on the car's body.
        var car = w.KinematicCar("car", new Vector3(-4f, 0f, 0f), new Vector3(4f, 0f, 0f));
        var listener = w.Create("listener", car);
        // The listener has its own collider because a Recorder logs what its own object receives;
        // the car's box crosses the volume too but does not write to this log.
        listener.Collider<SphereCollider>(s => s.Radius = 0.3f);
        var log = listener.AddComponent<Recorder>();
        // Disabling the script must not silence it: the row that keeps the object active still
        // expects one enter and one exit.
        log.Enabled = false;
        if (deactivateListener)
        {
            listener.SetActive(false);
        }

        w.AdvanceWorld(2f);

        Assert.Equal(expectEvents, log.Events.Count > 0);
        if (expectEvents)
        {
            Assert.Equal(1, log.Count("enter"));
            Assert.Equal(1, log.Count("exit"));
        }

        Assert.NotNull(volume);
    }

    [Fact]
    public void Two_scripts_on_one_object_both_see_a_volume_that_the_first_destroys()
    {
        var w = new TestWorld();
        var coin = w.StaticBox("coin", Vector3.Zero, new Vector3(1f, 1f, 1f), trigger: true);
        var car = w.KinematicCar("car", new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f));
        var first = car.AddComponent<Recorder>();
        var second = car.AddComponent<Recorder>();
        var sawAlive = new List<bool>();
        first.OnEnter = other =>
        {
            // The state is noted before Destroy is called. The second script must then still find
            // the coin alive, so destruction may not take effect until both have been told.
            sawAlive.Add(!other.Object.IsDestroyed);
            other.Object.Destroy();
        };
        second.OnEnter = other => sawAlive.Add(!other.Object.IsDestroyed);

        w.AdvanceWorld(2f);

        Assert.Equal([true, true], sawAlive);
        // The coin is gone after the enter, so neither script gets a stay or an exit.
        Assert.Equal("enter", first.Kinds());
        Assert.Equal("enter", second.Kinds());
        Assert.True(coin.IsDestroyed);
    }

    [Fact]
    public void A_trigger_on_a_moving_body_reports_static_solids_and_a_trigger_parented_to_a_moving_object_follows_it()
    {
        var w = new TestWorld();
        var wall = w.StaticBox("wall", new Vector3(5f, 0f, 0f), new Vector3(1f, 3f, 3f));
        var wallLog = wall.AddComponent<Recorder>();

        // A volume without a body, carried by an object that a script moves.
        var carrier = w.Create("carrier");
        carrier.Position = new Vector3(-5f, 0f, 0f);
        // The carrier has no body and goes from x = -5 to x = 10 in 3 s, so its child volume must
        // follow the parent's transform to reach the car at x = 0.
        carrier.AddComponent<Mover>().Speed = new Vector3(5f, 0f, 0f);
        var carried = w.Create("carried", carrier);
        carried.Collider<BoxCollider>(trigger: true);
        var car = w.KinematicCar("car", new Vector3(0f, 0f, 0f), Vector3.Zero);
        var carLog = car.AddComponent<Recorder>();

        var bus = w.KinematicCar("bus", new Vector3(0f, 0f, 6f), new Vector3(0f, 0f, 0f));
        bus.GetComponent<Collider>()!.IsTrigger = true;
        // Placed before the first step, so the bus starts at x = 5. It then runs along z from 6 to
        // -3, through the wall at z = 0 and clear of the parked car.
        bus.Position = new Vector3(5f, 0f, 6f);
        bus.GetComponent<Mover>()!.Speed = new Vector3(0f, 0f, -3f);

        w.AdvanceWorld(3f);

        // The carried volume passed the parked car; the moving trigger passed the static wall.
        Assert.Equal(1, carLog.Count("enter"));
        Assert.Contains(carLog.Events, e => e.Kind == "enter" && e.Other.Object == carried);
        // The carried volume also crosses the wall, at about 2 s, but neither of those two has a
        // body, so the bus accounts for the single enter.
        Assert.Equal(1, wallLog.Count("enter"));
        Assert.Contains(wallLog.Events, e => e.Other.Object == bus);
    }

    [Fact]
    public void A_dynamic_body_resting_in_a_volume_keeps_reporting_stay_long_after_it_stops()
    {
        var w = new TestWorld();
        // The floor's top is at y = 0, which is also the bottom of the pad. The crate starts
        // inside the pad at y = 1 and settles with its centre near 0.5.
        w.StaticBox("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var pad = w.StaticBox("pad", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var padLog = pad.AddComponent<Recorder>();
        var box = w.Create("crate");
        box.Position = new Vector3(0f, 1f, 0f);
        box.AddComponent<RigidBody>();
        box.Collider<BoxCollider>();

        w.AdvanceWorld(5f);
        int before = padLog.Count("stay");
        w.Frames(10);

        Assert.Equal(1, padLog.Count("enter"));
        // Ten frames must add exactly ten stays, so a body that has come to rest may not drop out
        // of the overlap reports.
        Assert.Equal(before + 10, padLog.Count("stay"));
        Assert.InRange(box.Position.Y, 0.4f, 0.6f);
    }
}
