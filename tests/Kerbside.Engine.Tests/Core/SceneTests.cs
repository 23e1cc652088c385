/*
 * Covers the scene as a whole: switching scenes, look-ups by name and tag, parent and child links,
 * messages and the choice of camera. Most tests build several objects that compete for the same
 * answer, change one property at a time, and check which object wins. Scene order here is the
 * order of creation. Scene switches, destruction and messages take effect when a frame runs, so
 * the tests advance the world before checking them.
 */
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Core;

/// <summary>A routine the host calls by message, as the advert bridge's answer does.</summary>
internal sealed class Receiver : Script
{
    public List<string> Received { get; } = [];

    /// <summary>
    /// The tests address this method by its name as a string, so renaming it breaks them without a
    /// compile error.
    /// </summary>
    public void AdSuccessCallBack(string argument) => Received.Add(argument);
}

public class SceneTests
{
    [Fact]
    public void Objects_kept_across_loads_survive_a_switch_without_restarting_and_can_be_found()
    {
        var scenes = new CodeScenes();
        Probe? fresh = null;
        // The builder stores the new scene's probe when it runs, which makes it available to the
        // test after the switch.
        scenes.Builders["gameplay"] = s => fresh = s.CreateObject("level").AddComponent<Probe>();
        var world = new TestWorld();
        world.Engine.Scenes.Source = scenes;
        var bridge = world.Create("AndroidObj");
        // Set on the parent alone; the child's probe has to survive through it.
        bridge.KeepAcrossLoads = true;
        var kept = bridge.AddComponent<Probe>();
        var keptChild = world.Create("child", bridge).AddComponent<Probe>();
        var loop = bridge.AddComponent<Sound>();
        loop.Loop = true;
        var doomed = world.Create("menu");
        var doomedSound = doomed.AddComponent<Sound>();
        doomedSound.Clip = "music";
        doomedSound.Loop = true;
        world.Frames(2);
        // The music must be playing when the switch comes, or there would be nothing for the
        // backend to stop.
        doomedSound.Play();

        world.Engine.Scenes.Load("gameplay");
        // The switch is carried out within this frame, after the updates of the old scene.
        world.Frames(1);
        Assert.Equal("gameplay", world.Scene.Name);
        world.Frames(2);

        Assert.Equal(1, kept.Starts);
        Assert.Equal(1, keptChild.Starts);
        // Two frames before the switch, the frame of the switch and two after it make five updates
        // without a gap.
        Assert.Equal(5, kept.Updates);
        Assert.Same(bridge, world.Scene.Find("AndroidObj"));
        Assert.Same(world.Scene, bridge.Scene);
        Assert.Contains(bridge, world.Scene.Roots);
        Assert.Null(world.Scene.Find("menu"));
        Assert.True(doomed.IsDestroyed);
        Assert.Contains("music", world.Audio.Stopped);
        Assert.Equal(1, fresh!.Starts);
        // The new probe is built after the updates of the switching frame, so it gets only the two
        // frames that follow.
        Assert.Equal(2, fresh.Updates);

        // And the message to it still arrives in the new scene.
        var receiver = bridge.AddComponent<Receiver>();
        world.Engine.SendMessage("AndroidObj", "AdSuccessCallBack", "2000");
        world.Frames(1);
        Assert.Equal(["2000"], receiver.Received);
    }

    [Fact]
    public void Look_ups_find_only_active_objects_and_the_first_in_scene_order()
    {
        var world = new TestWorld();
        // Four objects share the name and tag. The first is inactive itself and the second lies
        // under an inactive parent, so the third is the first one that counts as active.
        var hidden = world.Create("bus", active: false, tag: "bus");
        var parentOff = world.Create("rig", active: false);
        var underHidden = world.Create("bus", parentOff, tag: "bus");
        var first = world.Create("bus", tag: "bus");
        var second = world.Create("bus", tag: "bus");
        var scene = world.Scene;

        Assert.Same(first, scene.FindWithTag("bus"));
        Assert.Same(first, scene.Find("bus"));
        Assert.Equal([first, second], scene.FindAllWithTag("bus"));
        Assert.Same(hidden, scene.FindIncludingInactive("bus"));
        // Tags are compared by exact case.
        Assert.Null(scene.FindWithTag("Bus"));

        parentOff.SetActive(true);
        // This bus was created before the other active ones, so it comes first as soon as its
        // parent is on.
        Assert.Same(underHidden, scene.FindWithTag("bus"));

        underHidden.Tag = "other";
        first.SetActive(false);
        Assert.Same(second, scene.FindWithTag("bus"));
        Assert.Same(underHidden, scene.FindWithTag("other"));

        second.Name = "renamed";
        // Changing a tag leaves the name alone. With first inactive and second renamed, this is
        // the one active object still called "bus".
        Assert.Same(underHidden, scene.Find("bus"));
        Assert.Same(second, scene.Find("renamed"));
    }

    [Fact]
    public void A_kept_tag_group_follows_objects_created_retagged_and_destroyed_after_it_was_taken()
    {
        var world = new TestWorld();
        // The group is taken while it is empty and kept throughout, so each later answer has to
        // come from the group following the scene.
        var buses = world.Scene.Tagged("bus");
        Assert.Null(buses.FirstActive);

        var later = world.Create("later", tag: "bus");
        Assert.Same(later, buses.FirstActive);

        var retagged = world.Create("car");
        var early = world.Create("early");
        later.Tag = "parked";
        // The object created later gets the tag first. The group must still answer with the one
        // created first, so the order of tagging does not count.
        early.Tag = "bus";
        retagged.Tag = "bus";
        Assert.Same(retagged, buses.FirstActive);

        retagged.Destroy();
        // A destroyed object stays in the group until the frame ends, so one frame has to run
        // before the next candidate appears.
        world.Frames(1);
        Assert.Same(early, buses.FirstActive);
        Assert.Same(world.Scene.FindWithTag("bus"), buses.FirstActive);
    }

    [Fact]
    public void Children_are_reached_by_index_and_by_name()
    {
        var world = new TestWorld();
        var root = world.Create("root");
        var a = world.Create("a", root);
        var b = world.Create("b", root, active: false);
        var deep = world.Create("deep", b);

        Assert.Equal(2, root.ChildCount);
        Assert.Same(b, root.GetChild(1));
        // The search goes below the direct children and also through the inactive b.
        Assert.Same(deep, root.FindChild("deep"));
        Assert.Null(root.FindChild("nothing"));
        Assert.False(deep.ActiveInHierarchy);
        // An object keeps its own active setting while an inactive parent makes it dormant.
        Assert.True(deep.ActiveSelf);

        a.SetParent(b);
        Assert.Equal(1, root.ChildCount);
        // The object was active under root and becomes dormant merely by moving under b.
        Assert.False(a.ActiveInHierarchy);
    }

    [Fact]
    public void A_message_reaches_a_public_routine_with_one_string_and_bad_addresses_only_warn()
    {
        var world = new TestWorld();
        var target = world.Create("AndroidObj");
        var receiver = target.AddComponent<Receiver>();

        world.Engine.SendMessage("AndroidObj", "AdSuccessCallBack", "reward");
        // Sending only queues the message; it arrives when the next frame runs.
        Assert.Empty(receiver.Received);
        world.Engine.SendMessage("nobody", "AdSuccessCallBack", "x");
        world.Engine.SendMessage("AndroidObj", "NoSuchRoutine", "x");
        world.Frames(1);

        Assert.Equal(["reward"], receiver.Received);
        Assert.Empty(world.Errors);
        var warnings = world.LogLines.Entries.Where(e => e.Level == Kerbside.Engine.Diagnostics.LogLevel.Warning).Select(e => e.Line).ToList();
        // An unknown object and an unknown routine each cost one warning, and neither counts as an
        // error.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'nobody'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("NoSuchRoutine", StringComparison.Ordinal));
    }

    [Fact]
    public void The_active_camera_is_the_live_one_with_the_highest_depth_ties_going_to_the_latest()
    {
        var world = new TestWorld();
        var main = world.Create("main").AddComponent<Camera>();
        var upper = world.Create("upper", active: false).AddComponent<Camera>();
        var high = world.Create("high", active: false).AddComponent<Camera>();
        high.Depth = 5;

        Assert.Same(main, world.Scene.ActiveCamera);
        upper.Object.SetActive(true);
        // Neither camera sets a depth, so they tie, and the one that went live last wins.
        Assert.Same(upper, world.Scene.ActiveCamera);
        // Switching main off and on makes it the latest to go live, so it wins the tie although it
        // was created first.
        main.Enabled = false;
        main.Enabled = true;
        Assert.Same(main, world.Scene.ActiveCamera);
        high.Object.SetActive(true);
        Assert.Same(high, world.Scene.ActiveCamera);
        high.Object.Destroy();
        world.Frames(1);
        // With the deeper camera gone the old tie decides again, and main is still the latest of
        // the two.
        Assert.Same(main, world.Scene.ActiveCamera);
    }
}
