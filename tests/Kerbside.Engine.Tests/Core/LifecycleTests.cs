/*
 * Checks when the engine calls a script's routines and when objects go away, by running a
 * TestWorld for a set number of frames and reading the counts and events a Probe has recorded.
 * Hooks such as OnStart and OnUpdate let one probe act on another in the middle of a frame, which
 * is how the order within a frame is tested. The expected counts are sums of the frames in which
 * the probe was live, so changing a Frames call means changing the numbers after it.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Start_runs_once_before_the_first_per_frame_and_fixed_call()
    {
        var (world, probe) = Worlds.WithProbe();

        world.Frames(5);

        Assert.Equal(1, probe.Starts);
        Assert.Equal(5, probe.Updates);
        // First of all recorded events, so Start must come before the fixed steps as well as
        // before Update.
        Assert.Equal("start", probe.Events[0]);
        Assert.True(probe.Fixed > 0);
        Assert.True(probe.Lates > 0);
    }

    // Each way a script can go live after the scene started; Start must wait until then, run once,
    // and come before the script's first Update of the same frame.
    public static TheoryData<string> WaysToGoLive =>
    [
        "enabled later",
        "object activated later",
        "parent activated later",
        "added to a live object",
        "activated by another script's Start",
        "enabled by another script's Update",
    ];

    [Theory]
    [MemberData(nameof(WaysToGoLive))]
    public void Start_waits_until_the_script_is_enabled_while_active(string way)
    {
        var world = new TestWorld();
        // Each way leaves one link of the chain off: the parent, the host, the script itself, or
        // the script not yet added. The other links stay on, so turning that one on is enough to
        // go live.
        var parent = world.Create("parent", active: way != "parent activated later");
        var host = world.Create("host", parent, active: way is not ("object activated later" or "activated by another script's Start"));
        // Stays null for the way that adds the script later; GoLive then fills it in through its
        // ref parameter.
        Probe? late = way == "added to a live object" ? null : host.AddComponent<Probe>();
        // The "or" joins the two strings inside the pattern, so the null check applies to both of
        // them.
        if (late is not null && way is "enabled later" or "enabled by another script's Update")
        {
            late.Enabled = false;
        }

        world.Frames(3);
        Assert.True(late is null || late.Starts == 0, "started while not live");

        // True only for the way that enables the script from another script's Update, where its
        // first Update comes a frame later than in the other ways.
        bool partWay = GoLive(way, world, parent, host, ref late);

        world.Frames(1);
        if (partWay)
        {
            // Enabled part-way through the per-frame phase: its Start still runs this frame (after
            // the sequences), its first Update next frame.
            Assert.Equal(1, late!.Starts);
            Assert.Equal(0, late.Updates);
            // One more frame takes Updates from 0 to 1, so the checks below hold for all the ways
            // alike.
            world.Frames(1);
        }

        Assert.Equal(1, late!.Starts);
        Assert.Equal(1, late.Updates);
        Assert.Equal("start", late.Events[0]);

        world.Frames(3);
        Assert.Equal(1, late.Starts);
    }

    // Makes the probe live in the given way; true when that happens part-way through a frame.
    private static bool GoLive(string way, TestWorld world, SceneObject parent, SceneObject host, ref Probe? late)
    {
        switch (way)
        {
            case "enabled later":
                late!.Enabled = true;
                return false;
            case "object activated later":
                host.SetActive(true);
                return false;
            case "parent activated later":
                parent.SetActive(true);
                return false;
            case "added to a live object":
                late = host.AddComponent<Probe>();
                return false;
            case "activated by another script's Start":
                // The activator is new, so its own Start runs in the next frame. The host goes
                // live during that Start and must still get its Start and first Update in the same
                // frame.
                world.Create("activator").AddComponent<Probe>().OnStart = _ => host.SetActive(true);
                return false;
            case "enabled by another script's Update":
                // A lambda cannot capture a ref parameter, so the probe is copied to a local
                // first.
                var target = late!;
                world.Create("enabler").AddComponent<Probe>().OnUpdate = p =>
                {
                    // The count already includes the running Update, so this fires in the
                    // enabler's first frame, the one the caller checks.
                    if (p.Updates == 1)
                    {
                        target.Enabled = true;
                    }
                };
                return true;
            default:
                throw new ArgumentOutOfRangeException(nameof(way), way, null);
        }
    }

    [Theory]
    [InlineData("script disabled")]
    [InlineData("object deactivated")]
    [InlineData("parent deactivated")]
    public void Per_frame_routines_stop_while_dormant_and_Start_does_not_run_again(string how)
    {
        var world = new TestWorld();
        var parent = world.Create("parent");
        var probe = world.Create("child", parent).AddComponent<Probe>();
        world.Frames(2);

        // Turns the chosen level on or off, so the same steps serve the script, its object and the
        // parent.
        Action<bool> set = how switch
        {
            "script disabled" => on => probe.Enabled = on,
            "object deactivated" => probe.Object.SetActive,
            _ => parent.SetActive,
        };

        set(false);
        world.Frames(4);
        // Two frames ran before the switch-off and the four dormant ones add nothing; two more
        // after the switch-on make 4.
        Assert.Equal(2, probe.Updates);
        Assert.Equal(2, probe.Lates);

        set(true);
        world.Frames(2);
        Assert.Equal(4, probe.Updates);
        Assert.Equal(1, probe.Starts);
    }

    [Fact]
    public void Per_frame_routines_run_at_time_scale_zero_but_fixed_steps_do_not()
    {
        var (world, probe) = Worlds.WithProbe();
        world.Frames(1);
        int fixedBefore = probe.Fixed;
        world.Engine.Time.TimeScale = 0f;

        world.Frames(10);

        // One frame before the pause and ten during it: Update keeps running with a DeltaTime of
        // zero, while RealDeltaTime still reports the full frame.
        Assert.Equal(11, probe.Updates);
        Assert.Equal(fixedBefore, probe.Fixed);
        Assert.Equal(0f, world.Engine.Time.DeltaTime);
        Assert.Equal(TestWorld.Frame, world.Engine.Time.RealDeltaTime);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var world = new TestWorld();
        var victim = world.Create("victim", tag: "target");
        var victimProbe = victim.AddComponent<Probe>();
        bool seenByLaterScript = false;
        world.Create("killer").AddComponent<Probe>().OnUpdate = p =>
        {
            if (p.Updates == 2)
            {
                victim.Destroy();
            }
        };
        world.Create("witness").AddComponent<Probe>().OnUpdate = p =>
        {
            if (p.Updates == 2)
            {
                // Looks in the same frame as the Destroy call: until that frame ends, the victim
                // must still be found by name and by tag and not count as destroyed.
                seenByLaterScript = !victim.IsDestroyed && p.Scene.Find("victim") == victim && p.Scene.FindWithTag("target") == victim;
            }
        };

        world.Frames(2);
        Assert.True(seenByLaterScript);
        Assert.True(victim.IsDestroyed);
        Assert.Null(world.Scene.Find("victim"));
        Assert.Null(world.Scene.FindWithTag("target"));
        Assert.DoesNotContain(victim, world.Scene.Objects);

        // The count is taken after the victim is gone, so two further frames must leave it as it
        // is.
        int updates = victimProbe.Updates;
        world.Frames(2);
        Assert.Equal(updates, victimProbe.Updates);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children()
    {
        var world = new TestWorld();
        var parent = world.Create("parent");
        var child = world.Create("child", parent);
        var probe = child.AddComponent<Probe>();

        // Only the parent is told to go; the child and its component must follow when the frame
        // ends.
        parent.Destroy();
        world.Frames(1);

        Assert.True(child.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.Null(world.Scene.Find("child"));
        Assert.DoesNotContain(parent, world.Scene.Roots);
    }
}
