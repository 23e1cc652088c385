/*
 * Tests the Guidance component, which leads the player through a list of trigger volumes with an
 * arrow, a line of text and a marker in the world. The fixture wires a level with one volume per
 * entry, and the tests then alter the scene, run frames and read what Guidance shows. Progress is
 * driven by the volumes: one that is destroyed or has its collider disabled counts as done. The
 * fixture sets the static level number, so the class belongs to a collection whose tests do not
 * run in parallel with each other.
 */
using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Level;

[Collection("ProcessWide")]
public sealed class GuidanceTests
{
    private sealed class Fixture
    {
        /// <summary>
        /// World has a property initializer, which runs before this body, so it can be used from
        /// the first line. The order of the arguments becomes the order of the objectives, and the
        /// tag chooses the text. No frame is run here, so tests can still add a bus, buttons or
        /// waypoints before Guidance first updates.
        /// </summary>
        public Fixture(params (string Tag, Vector3 At)[] volumes)
        {
            Levels.levelnum = 2;
            var camera = World.Create("camera");
            camera.AddComponent<Camera>();
            var level = World.Create("level");
            // The route has no waypoints unless a test adds children to it; without them the arrow
            // aims straight at the volume.
            var route = World.Create("route", level);
            Guidance = level.AddComponent<Guidance>();
            Guidance.route = route.AddComponent<WaypointPath>();
            Guidance.arrow = World.Create("arrow").AddComponent<Image>();
            Guidance.objective = World.Create("objective").AddComponent<Label>();
            Guidance.marker = World.Create("marker");
            Guidance.steps = new Engine.Core.SceneObject[volumes.Length];
            for (int i = 0; i < volumes.Length; i++)
            {
                var v = World.Create("v" + i, level, tag: volumes[i].Tag);
                v.Position = volumes[i].At;
                v.AddComponent<BoxCollider>().IsTrigger = true;
                Guidance.steps[i] = v;
            }
        }

        public TestWorld World { get; } = new();

        public Guidance Guidance { get; }
    }

    [Fact]
    public void Steps_on_when_the_volume_is_destroyed_or_its_collider_is_switched_off()
    {
        var f = new Fixture(("pick", new Vector3(0, 0, 30)), ("drop", new Vector3(30, 0, 0)), ("park", new Vector3(0, 0, -30)));
        f.World.Frames(1);
        Assert.Equal(0, f.Guidance.Current);
        Assert.Equal("Pick up the children", f.Guidance.objective.Text);

        f.Guidance.steps[0].Destroy();
        // Destroy is followed by two frames and the disabled collider below by one, so the test
        // does not depend on a destroyed object vanishing within the same frame.
        f.World.Frames(2);
        Assert.Equal(1, f.Guidance.Current);
        Assert.Equal("Drop off the passengers", f.Guidance.objective.Text);
        Assert.Equal(new Vector3(30, 0, 0), f.Guidance.marker.Position);

        f.Guidance.steps[1].GetComponent<BoxCollider>()!.Enabled = false;
        f.World.Frames(1);
        Assert.Equal("Park the bus", f.Guidance.objective.Text);

        f.Guidance.steps[2].Destroy();
        f.World.Frames(2);
        // After the last volume there is no target, and both the marker and the arrow must
        // disappear instead of staying on the last place.
        Assert.Null(f.Guidance.Target);
        Assert.False(f.Guidance.marker.ActiveSelf);
        Assert.False(f.Guidance.arrow.Object.ActiveSelf);
    }

    /// <summary>
    /// While the bus is kinematic, the text follows the tag of the volume just finished, not of the
    /// next one. A visible button refines it: for "pick", the line changes from waiting to "Press
    /// Pick up" once PickButton is active.
    /// </summary>
    [Theory]
    [InlineData("pick", false, false, "Wait for the passengers")]
    [InlineData("pick", true, false, "Press Pick up")]
    [InlineData("pickp", false, false, "Wait for the passengers")]
    [InlineData("drop", false, false, "Wait while the passengers get off")]
    [InlineData("fuel", false, false, "Press OK when the tank is full")]
    [InlineData("fuel", false, true, "Tank full: press OK")]
    [InlineData("stop", false, false, "Wait while the bus is washed")]
    [InlineData("wash", false, false, "Park the bus")] // the wash entry does not hold the bus: the next objective stays
    public void While_the_bus_is_held_after_a_volume_the_line_says_what_it_waits_for(string tag, bool pickShown, bool okShown, string expected)
    {
        var f = new Fixture((tag, new Vector3(0, 0, 30)), ("park", new Vector3(0, 0, 60)));
        // None of these objects is assigned to Guidance. It has to find them in the scene, so the
        // "bus" tag and the two button names are part of what is tested.
        var bus = f.World.Create("player", tag: "bus");
        var body = bus.AddComponent<RigidBody>();
        var pick = f.World.Create("PickButton", active: false);
        var ok = f.World.Create("FuelOkButton", active: false);
        f.World.Frames(1);

        // The volume goes and the bus is held before the next frame, so Guidance sees both changes
        // together, as when a bus stops inside a volume.
        f.Guidance.steps[0].Destroy();
        body.IsKinematic = true;
        pick.SetActive(pickShown);
        ok.SetActive(okShown);
        f.World.Frames(2);
        Assert.Equal(expected, f.Guidance.objective.Text);

        // Released: the next objective comes back.
        body.IsKinematic = false;
        pick.SetActive(false);
        ok.SetActive(false);
        f.World.Frames(1);
        Assert.Equal("Park the bus", f.Guidance.objective.Text);
    }

    /// <summary>
    /// The camera keeps its created pose, looking along +Z, so x and z are also the offset from the
    /// view. A positive roll is anticlockwise. The change from arrow to U-turn lies somewhere
    /// between about 94 degrees off the view, for (30, -2), and about 124 degrees, for (30, -20).
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, 0f, "arrow")]        // straight ahead: arrow up
    [InlineData(30f, 0f, -90f, "arrow")]      // to the right: turned clockwise
    [InlineData(-30f, 0f, 90f, "arrow")]      // to the left: turned anticlockwise
    [InlineData(30f, -20f, 0f, "uturn")]       // behind, to the right: no arrow pointing down
    [InlineData(30f, -2f, 0f, "arrow")]        // just past the side, still an arrow...
    [InlineData(5f, -30f, 0f, "uturn")]        // ...but round the back a turn to the right
    [InlineData(-5f, -30f, 0f, "uturn-left")]  // and to the left
    public void Arrow_turns_towards_the_next_volume_relative_to_the_view(float x, float z, float roll, string sprite)
    {
        var f = new Fixture(("fuel", new Vector3(x, 0, z)));
        f.World.Frames(2);
        Assert.Equal(sprite, f.Guidance.arrow.Sprite);
        if (sprite != "arrow")
        {
            roll = 0f; // the U-turn sign stands upright
        }
        else if (z < 0f)
        {
            // Replaces the 0 given in the row for a target just past the side: (30, -2) gives
            // about -93.8 degrees.
            roll = -MathF.Atan2(x, z) * (180f / MathF.PI);
        }

        float actual = f.Guidance.arrow.Object.LocalEulerAngles.Z;
        // Wraps the difference into -180 to 180, because the engine may report the same angle as
        // 270 or as -90. With actual 270 and roll -90: 900 % 360 is 180, minus 180 is 0.
        float difference = ((actual - roll + 540f) % 360f) - 180f;
        Assert.InRange(difference, -0.5f, 0.5f);
    }

    /// <summary>
    /// The rows tell following the road from aiming at the goal. From (0, 10) the straight line to
    /// (100, 100) would be about -48 degrees, yet 0 is expected because the road still runs north.
    /// From (80, 100) the road's end lies due east at -90, but the goal at (100, 120) is near
    /// enough to be aimed at directly, giving -45.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 100f, 0f)]     // at the start of the road north: along it, not across the corner
    [InlineData(0f, 100f, 100f, -90f)]  // at the corner: round it, to the east
    [InlineData(80f, 100f, 120f, -45f)] // the goal within reach: at the goal itself, beside the road
    public void Arrow_points_along_the_route_to_the_next_volume(float busX, float busZ, float goalZ, float roll)
    {
        // The road runs 100 m north, then 100 m east to the volume; the camera looks north.
        var f = new Fixture(("fuel", new Vector3(100, 0, goalZ)));
        foreach (var (name, at) in new[] { ("wp0", Vector3.Zero), ("wp1", new Vector3(0, 0, 100)), ("wp2", new Vector3(100, 0, 100)) })
        {
            // Waypoints are children of the route object, created in driving order and before the
            // first frame.
            f.World.Create(name, f.Guidance.route.Object).Position = at;
        }

        var bus = f.World.Create("bus", tag: "bus");
        // Kinematic, so physics cannot move the bus off its given point during the two frames.
        bus.AddComponent<RigidBody>().IsKinematic = true;
        bus.Position = new Vector3(busX, 0, busZ);
        // The camera shares the bus position, so the expected roll is the same whichever of the
        // two the direction is measured from.
        f.World.Scene.FindIncludingInactive("camera")!.Position = new Vector3(busX, 0, busZ);

        f.World.Frames(2);
        float actual = f.Guidance.arrow.Object.LocalEulerAngles.Z;
        float difference = ((actual - roll + 540f) % 360f) - 180f;
        Assert.InRange(difference, -1f, 1f);
    }
}
