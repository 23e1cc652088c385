/*
 * Tests the cameras that follow the bus: CameraRig with its child ChaseCamera, and the
 * free-standing SmoothFollow. Buses are made by the Bus helper with the "bus" tag, and no test
 * hands a target to a camera; each finds the active bus itself. Expected positions are worked out
 * from the bus's own forward direction, and tolerances allow for smoothing that only approaches
 * its goal.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Platform;

public sealed class FollowCameraTests
{
    private readonly TestWorld world = new();

    private SceneObject Bus(string name, Vector3 at, float yaw, bool active = true)
    {
        var b = world.Create(name, active: active, tag: "bus");
        b.Position = at;
        b.EulerAngles = new Vector3(0f, yaw, 0f);
        return b;
    }

    [Fact]
    public void The_rig_follows_the_first_active_bus_in_real_time_while_the_game_is_frozen()
    {
        var first = Bus("first", new Vector3(10f, 0f, 10f), 90f);
        var second = Bus("second", new Vector3(20f, 0f, 10f), 0f, active: false);
        var rig = world.Create("rig").AddComponent<CameraRig>();
        var chase = world.Create("chase", rig.Object).AddComponent<ChaseCamera>();
        world.Engine.Time.TimeScale = 0f;

        // The first frame places the rig exactly on the bus, with the chase camera 14 behind and 6
        // above; there is no glide from the origin.
        world.Frames(1);
        Assert.Equal(first.Position, rig.Object.Position);
        Assert.True(Vector3.Distance(chase.Object.Position, first.Position - (first.Forward * 14f) + new Vector3(0f, 6f, 0f)) < 0.01f);

        first.SetActive(false);
        second.SetActive(true);
        // After the switch the rig glides to the new bus, so it gets three seconds. The time scale
        // is still zero, which shows that real time drives it.
        world.AdvanceWorld(3f);

        Assert.Same(second, rig.Target);
        Assert.True(Vector3.Distance(rig.Object.Position, second.Position) < 0.05f);
        // A dot product above 0.999 means the two directions differ by less than about 2.6
        // degrees.
        Assert.True(Vector3.Dot(rig.Object.Forward, second.Forward) > 0.999f);
    }

    [Fact]
    public void A_lower_chase_height_is_taken_up_smoothly()
    {
        Bus("bus", Vector3.Zero, 0f);
        var rig = world.Create("rig").AddComponent<CameraRig>();
        var chase = world.Create("chase", rig.Object).AddComponent<ChaseCamera>();
        world.Frames(1);

        chase.Height = 2f;
        world.Frames(1);
        float early = chase.Object.LocalPosition.Y;
        world.AdvanceWorld(3f);

        // The height starts at 6 and heads for 2. After one frame it must lie strictly between
        // them, which rules out both a jump and no movement; three seconds later it has nearly
        // arrived.
        Assert.InRange(early, 2.1f, 5.99f);
        Assert.InRange(chase.Object.LocalPosition.Y, 1.99f, 2.05f);
        Assert.True(chase.Object.Forward.Y < 0f);
    }

    [Fact]
    public void The_smooth_follow_camera_settles_behind_and_above_the_bus_and_looks_at_it()
    {
        var bus = Bus("bus", new Vector3(5f, 1f, 5f), 180f);
        var follow = world.Create("upper camera").AddComponent<SmoothFollow>();
        follow.Distance = 10f;
        follow.Height = 5f;

        world.AdvanceWorld(5f);

        // Behind is measured against the bus's heading, so a camera that used a fixed world
        // direction could miss this point.
        var expected = bus.Position - (bus.Forward * 10f) + new Vector3(0f, 5f, 0f);
        Assert.True(Vector3.Distance(expected, follow.Object.Position) < 0.05f, $"{follow.Object.Position}");
        var toBus = Vector3.Normalize(bus.Position - follow.Object.Position);
        Assert.True(Vector3.Dot(toBus, follow.Object.Forward) > 0.999f);
    }
}
