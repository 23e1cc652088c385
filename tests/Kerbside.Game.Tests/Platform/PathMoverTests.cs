/*
 * Drives PathMover through a simulated world and checks where the walker is after a known amount
 * of game time. Path builds a waypoint path and Walker puts a mover on it; a test then changes
 * settings, calls StartMove (or lets enabling do it) and advances the clock. Expected times come
 * from distance divided by speed, with checks placed just before and just after the due moment.
 */
using System.Numerics;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Platform;

public class PathMoverTests
{
    /// <summary>
    /// Waypoints become children in argument order, and the tests use that order as the waypoint
    /// index, counting from 0.
    /// </summary>
    private static WaypointPath Path(TestWorld world, params Vector3[] points)
    {
        var path = world.Create("path");
        foreach (var p in points)
        {
            world.Create("wp", path).Position = p;
        }

        return path.AddComponent<WaypointPath>();
    }

    private static PathMover Walker(TestWorld world, WaypointPath path, float speed, Vector3 at = default)
    {
        var o = world.Create("walker");
        o.Position = at;
        var m = o.AddComponent<PathMover>();
        m.Path = path;
        m.Speed = speed;
        return m;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_walk_takes_distance_over_speed_seconds_of_game_time_and_raises_arrived_once()
    {
        var world = new TestWorld();
        // Two legs of 7 make 14 units, which at 1.4 per second take 10 seconds; the checks fall at
        // 9.9 and 10.1.
        var m = Walker(world, Path(world, new(0, 0, 0), new(0, 0, 7), new(7, 0, 7)), 1.4f);
        int arrived = 0;
        m.Arrived += () => arrived++;

        m.StartMove();
        Assert.True(m.IsMoving);
        world.AdvanceWorld(9.9f);
        Assert.True(m.IsMoving);
        Assert.Equal(0, arrived);
        world.AdvanceWorld(0.2f);

        Assert.False(m.IsMoving);
        Assert.Equal(1, arrived);
        AssertNear(new(7, 0, 7), m.Object.Position);
        world.AdvanceWorld(2);
        Assert.Equal(1, arrived);
        AssertNear(new(7, 0, 7), m.Object.Position);
    }

    /// <summary>
    /// Starting at 3 means z = 6 and 3 seconds of walking at speed 2. With Reverse set, a start of
    /// 0 means the last waypoint, so the second case begins at index 4, z = 8, and takes 4 seconds.
    /// </summary>
    [Theory]
    [InlineData(3, 6f, "3 2 1 0")]
    [InlineData(0, 8f, "4 3 2 1 0")]
    public void Reverse_walks_from_the_start_waypoint_towards_the_first(int start, float distance, string visited)
    {
        var world = new TestWorld();
        var m = Walker(world, Path(world, new(0, 0, 0), new(0, 0, 2), new(0, 0, 4), new(0, 0, 6), new(0, 0, 8)), 2f);
        var seen = new List<int>();
        m.WaypointReached += seen.Add;
        m.Reverse = true;
        m.StartWaypoint = start;

        m.StartMove();
        // Without MoveToPath the walker is put on the start waypoint at once, and that waypoint is
        // reported as reached too.
        AssertNear(new(0, 0, distance), m.Object.Position);
        world.AdvanceWorld((distance / 2f) - 0.1f);
        Assert.True(m.IsMoving);
        world.AdvanceWorld(0.2f);

        Assert.False(m.IsMoving);
        AssertNear(Vector3.Zero, m.Object.Position);
        Assert.Equal(visited, string.Join(' ', seen));
    }

    [Fact]
    public void Move_to_path_first_goes_straight_to_the_start_waypoint_then_along_the_path()
    {
        var world = new TestWorld();
        // The 10 units to the first waypoint take 2 seconds at speed 5, and the 5 units of path
        // one more.
        var m = Walker(world, Path(world, new(0, 0, 0), new(0, 0, 5)), 5f, at: new(10, 0, 0));
        m.MoveToPath = true;

        m.StartMove();
        AssertNear(new(10, 0, 0), m.Object.Position);
        world.AdvanceWorld(1);
        AssertNear(new(5, 0, 0), m.Object.Position, 0.1f);
        world.AdvanceWorld(1);
        AssertNear(new(0, 0, 0), m.Object.Position, 0.1f);
        world.AdvanceWorld(1.1f);
        AssertNear(new(0, 0, 5), m.Object.Position);
        Assert.False(m.IsMoving);
    }

    [Fact]
    public void Start_on_enable_takes_the_settings_made_right_after_enabling()
    {
        var world = new TestWorld();
        var m = Walker(world, Path(world, new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 0, 3)), 1f, at: new(0, 0, 10));
        m.Enabled = false;

        // The stops enable the mover and only then pick the start waypoint.
        m.Reverse = true;
        m.MoveToPath = true;
        m.StartOnEnable = true;
        m.Enabled = true;
        // Set after Enabled but before the next frame, so the mover must not read its start
        // waypoint while it is being enabled.
        m.StartWaypoint = 2;
        world.Frames(1);

        Assert.True(m.IsMoving);
        Assert.Equal(2, m.TargetWaypoint);
        // From z = 10 to waypoint 2 is 8 units and from there to the first waypoint 2 more, so 10
        // seconds at speed 1.
        world.AdvanceWorld(10.1f);
        AssertNear(Vector3.Zero, m.Object.Position);
    }

    [Fact]
    public void Pause_for_a_time_resumes_by_itself_and_pause_without_limit_holds_until_resumed()
    {
        var world = new TestWorld();
        var m = Walker(world, Path(world, new(0, 0, 0), new(0, 0, 10)), 1f);
        m.StartMove();
        world.AdvanceWorld(1);
        var at = m.Object.Position;

        m.Pause(2);
        world.AdvanceWorld(1.9f);
        AssertNear(at, m.Object.Position);
        // Three seconds after a two-second pause began, about one second of walking has been done.
        world.AdvanceWorld(1.1f);
        Assert.True(m.Object.Position.Z > at.Z + 0.5f);

        m.Pause();
        at = m.Object.Position;
        world.AdvanceWorld(60);
        AssertNear(at, m.Object.Position);
        // A paused walk still counts as moving; IsMoving does not tell the two apart.
        Assert.True(m.IsPaused && m.IsMoving);
        m.Resume();
        world.AdvanceWorld(1);
        Assert.True(m.Object.Position.Z > at.Z + 0.5f);
    }

    [Fact]
    public void A_disabled_mover_and_a_frozen_game_stand_still()
    {
        var world = new TestWorld();
        var m = Walker(world, Path(world, new(0, 0, 0), new(0, 0, 10)), 1f);
        m.StartMove();
        world.AdvanceWorld(1);
        var at = m.Object.Position;

        m.Enabled = false;
        world.AdvanceWorld(3);
        AssertNear(at, m.Object.Position);
        m.Enabled = true;
        world.Engine.Time.TimeScale = 0f;
        world.AdvanceWorld(3);
        AssertNear(at, m.Object.Position);

        world.Engine.Time.TimeScale = 1f;
        world.AdvanceWorld(1);
        // One unit in one second shows that the time spent disabled or frozen is not caught up
        // afterwards.
        AssertNear(at + new Vector3(0, 0, 1), m.Object.Position, 0.05f);
    }

    [Fact]
    public void It_turns_smoothly_to_face_its_way_and_follows_the_waypoint_heights()
    {
        var world = new TestWorld();
        var m = Walker(world, Path(world, new(0, 0, 0), new(10, 2, 0)), 1f);
        m.MoveToPath = true;
        m.TurnSpeed = 180f;
        m.StartMove();

        world.Frames(1);
        // The way ahead is +X, a yaw of 90 degrees. At 180 degrees per second one frame of 1/60
        // second turns 3 degrees, and the full turn takes half a second.
        Assert.Equal(3f, m.Object.EulerAngles.Y, 0.1f);
        world.AdvanceWorld(1);
        Assert.Equal(90f, m.Object.EulerAngles.Y, 0.1f);
        world.AdvanceWorld(4);
        // After about 5 seconds the walker is near the middle of the path, so at about half of the
        // 2-unit climb.
        Assert.Equal(1f, m.Object.Position.Y, 0.05f);
    }

    [Fact]
    public void A_looping_mover_goes_round_again()
    {
        var world = new TestWorld();
        var m = Walker(world, Path(world, new(0, 0, 0), new(0, 0, 10), new(10, 0, 10)), 10f);
        m.Loop = true;
        int arrived = 0;
        m.Arrived += () => arrived++;
        m.StartMove();

        // At speed 10 this covers 35 units: 20 along the path, about 14.1 straight back to the
        // first waypoint and 0.9 onto the first leg again, hence target 1. Arrived is not raised
        // when a loop closes.
        world.AdvanceWorld(3.5f);

        Assert.True(m.IsMoving);
        Assert.Equal(0, arrived);
        Assert.Equal(1, m.TargetWaypoint);
    }

    [Fact]
    public void Without_a_path_nothing_moves()
    {
        var world = new TestWorld();
        // A null path makes StartMove do nothing: the mover stays idle and the world records no
        // error.
        var m = Walker(world, null!, 1f, at: new(1, 2, 3));

        m.StartMove();
        world.AdvanceWorld(1);

        Assert.False(m.IsMoving);
        AssertNear(new(1, 2, 3), m.Object.Position);
        Assert.Empty(world.Errors);
    }
}
