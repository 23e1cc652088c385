/*
 * Checks two handlers that react to tagged walker volumes by hiding waiting figures and showing
 * others: Animenable at the bus door and animenable2 for the front door. DoorRig builds a held bus
 * and uses reflection to give Animenable an object for each public SceneObject field, so tests can
 * look figures up by field name. Tests call OnTriggerEnter directly, then check the swap at once
 * or step the world through the door and camera sequence. The level is static and is set before
 * the world is built; it decides which outside camera is used.
 */
using System.Reflection;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Stops;

/// <summary>
/// Shares a collection with the other tests that set the static level, so they do not run at the
/// same time.
/// </summary>
[Collection("ProcessWide")]
public class PassengerGroupTests
{
    private sealed class DoorRig
    {
        public DoorRig(int level)
        {
            Levels.levelnum = level;
            World = new TestWorld();
            var bus = World.Create("player", tag: "bus");
            Body = bus.AddComponent<RigidBody>();
            // Held from the start, so a released body shows that the door sequence let the bus go.
            Body.IsKinematic = true;
            var door = World.Create("pathdoor1", bus);
            A = door.AddComponent<Animenable>();
            A.Enabled = false;
            // Objects take the name of their field, and a new SceneObject field is wired without
            // touching the rig. Only civilian and upercam fields start shown; the p figures and
            // outside cameras start hidden.
            foreach (var f in typeof(Animenable).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(SceneObject)))
            {
                bool shown = f.Name.StartsWith("civilian", StringComparison.Ordinal) || f.Name.StartsWith("upercam", StringComparison.Ordinal);
                var o = World.Create(f.Name, bus, shown);
                if (f.Name.StartsWith("upercam", StringComparison.Ordinal))
                {
                    // Off at first, so that Awake can turn true only through the handler.
                    o.AddComponent<SmoothFollow>().Enabled = false;
                    o.AddComponent<camrotate2>().Enabled = false;
                }

                f.SetValue(A, o);
            }

            A.door1 = World.Create("door", bus).AddComponent<Animator>();
            A.rb = Body;
            World.Frames(1);
        }

        public TestWorld World { get; }

        public RigidBody Body { get; }

        public Animenable A { get; }

        public SceneObject Get(string name) => (SceneObject)typeof(Animenable).GetField(name)!.GetValue(A)!;

        public bool Awake => A.upercam.GetComponent<SmoothFollow>()!.Enabled && A.upercam.GetComponent<camrotate2>()!.Enabled
            && A.upercam2.GetComponent<SmoothFollow>()!.Enabled && A.upercam2.GetComponent<camrotate2>()!.Enabled;
    }

    /// <summary>
    /// The tags fall into three kinds: p1, p3, p5 and p7 wake the upper cameras, p2, p4, p6 and p8
    /// start the door sequence, and the repeated-digit tags only swap figures.
    /// </summary>
    [Theory]
    [InlineData("p2", false, true)]
    [InlineData("p1", true, false)]
    [InlineData("p11", false, false)]
    [InlineData("p22", false, false)]
    [InlineData("p4", false, true)]
    [InlineData("p3", true, false)]
    [InlineData("p44", false, false)]
    [InlineData("p444", false, false)]
    [InlineData("p6", false, true)]
    [InlineData("p5", true, false)]
    [InlineData("p55", false, false)]
    [InlineData("p66", false, false)]
    [InlineData("p8", false, true)]
    [InlineData("p7", true, false)]
    public void Each_walker_tag_swaps_its_own_figure_pair(string tag, bool wakes, bool opensDoor)
    {
        var rig = new DoorRig(2);

        rig.A.OnTriggerEnter(rig.World.Volume(tag));

        // The part after p names the pair: p44 hides civilian44 and shows p44. The count of one
        // then rules out a looser match that would also swap civilian4.
        string suffix = tag[1..];
        Assert.False(rig.Get("civilian" + suffix).ActiveSelf);
        Assert.True(rig.Get(tag).ActiveSelf);
        int swapped = typeof(Animenable).GetFields().Count(f => f.Name.StartsWith("civilian", StringComparison.Ordinal) && !rig.Get(f.Name).ActiveSelf);
        Assert.Equal(1, swapped);
        Assert.Equal(wakes, rig.Awake);
        Assert.Equal(opensDoor ? 1 : 0, rig.World.Scene.Sequences.Running.Count);
    }

    [Theory]
    [InlineData("P1")]
    [InlineData("p9")]
    [InlineData("bus")]
    public void Other_tags_swap_nothing(string tag)
    {
        var rig = new DoorRig(2);

        rig.A.OnTriggerEnter(rig.World.Volume(tag));

        Assert.All(typeof(Animenable).GetFields().Where(f => f.Name.StartsWith("civilian", StringComparison.Ordinal)), f => Assert.True(rig.Get(f.Name).ActiveSelf));
        Assert.Empty(rig.World.Scene.Sequences.Running);
    }

    [Theory]
    [InlineData(2, "outcam")]
    [InlineData(12, "outcam")]
    [InlineData(14, "outcam2")]
    [InlineData(15, "outcam2")]
    [InlineData(17, "outcam2")]
    public void The_last_walker_opens_the_door_releases_the_bus_after_three_seconds_and_closes_it_after_eighteen(int level, string outside)
    {
        var rig = new DoorRig(level);
        // Both outside cameras are listed, so opening the wrong one for a level fails: 2 and 12
        // use outcam, while 14, 15 and 17 use outcam2.
        string Describe() => string.Join(' ', new[]
        {
            rig.Body.IsKinematic ? "held" : "",
            rig.A.door1.GetBool("door1") ? "open" : "",
            rig.A.outcam.ActiveSelf ? "outcam" : "",
            rig.A.outcam2.ActiveSelf ? "outcam2" : "",
            rig.A.upercam.ActiveSelf ? "upper" : "",
        }.Where(s => s.Length > 0));

        rig.A.OnTriggerEnter(rig.World.Volume("p2"));
        Timeline.Check(rig.World, Describe,
            (0, "held upper"),
            (2, "held open " + outside),
            (3, "open"),
            (18, ""));
    }

    [Fact]
    public void The_door_shuts_as_soon_as_the_bus_pulls_away()
    {
        var rig = new DoorRig(2);
        rig.A.OnTriggerEnter(rig.World.Volume("p2"));
        // Second 5 lies between the release at 3 and the timed closing at 18, so only the moving
        // bus can shut the door here.
        rig.World.AdvanceWorld(5f);
        Assert.True(rig.A.door1.GetBool("door1"));

        rig.Body.Velocity = new System.Numerics.Vector3(0f, 0f, 4f);
        rig.World.AdvanceWorld(0.3f);

        Assert.False(rig.A.door1.GetBool("door1"));
        Assert.DoesNotContain(rig.World.Scene.Sequences.Running, s => s.Name == "outcamera");
    }

    [Fact]
    public void A_walker_arriving_twice_ends_as_if_once()
    {
        var rig = new DoorRig(2);

        rig.A.OnTriggerEnter(rig.World.Volume("p1"));
        rig.A.OnTriggerEnter(rig.World.Volume("p1"));

        Assert.True(rig.Awake);
        Assert.False(rig.A.civilian1.ActiveSelf);
        Assert.True(rig.A.p1.ActiveSelf);
    }

    [Fact]
    public void The_front_door_volume_cuts_to_the_end_camera_briefly()
    {
        Levels.levelnum = 3;
        var world = new TestWorld();
        var s = world.Create("door").AddComponent<animenable2>();
        (s.civilian3, s.civilian4) = (world.Create("c3"), world.Create("c4"));
        (s.p3, s.p4) = (world.Create("p3", active: false), world.Create("p4", active: false));
        (s.frontcam, s.endcam) = (world.Create("front", active: false), world.Create("end", active: false));
        string Describe() => $"{(s.p3.ActiveSelf ? "p3" : "c3")} {(s.p4.ActiveSelf ? "p4" : "c4")} {(s.frontcam.ActiveSelf ? "front" : "-")} {(s.endcam.ActiveSelf ? "end" : "-")}";

        // Right after p4 its figure and the front camera are on. Once p3 follows, the end camera
        // joins after one second and both cameras go off half a second later.
        s.OnTriggerEnter(world.Volume("p4"));
        Assert.Equal("c3 p4 front -", Describe());
        s.OnTriggerEnter(world.Volume("p3"));
        Timeline.Check(world, Describe,
            (0, "p3 p4 front -"),
            (1, "p3 p4 front end"),
            (1.5, "p3 p4 - -"));
    }
}
