/*
 * Drives an Animator through a TestWorld and reads the target's local pose after chosen stretches
 * of game time. A test sets a flag with SetBool, advances the world, then compares position or
 * rotation with the clip's end values. DoorRig supplies the two-clip door that the position tests
 * share, while the ping-pong test builds its own leg. World time advances in frames of one
 * sixtieth of a second, which the frame counts and durations here rely on.
 */
using System.Numerics;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Both clips listen to the same flag, and WhenValue decides which one runs: true slides the
    /// door to X = 1, false brings it back to zero. The door is a child of the bus, so the tests
    /// read LocalPosition.
    /// </summary>
    private static (TestWorld World, Animator Animator, SceneObject Door) DoorRig()
    {
        var world = new TestWorld();
        var bus = world.Create("bus");
        var door = world.Create("door", bus);
        var animator = bus.AddComponent<Animator>();
        animator.Clips.Add(new AnimationClip { Flag = "door1", WhenValue = true, Target = door, Property = AnimatedProperty.Position, To = new Vector3(1, 0, 0), Duration = 0.8f });
        animator.Clips.Add(new AnimationClip { Flag = "door1", WhenValue = false, Target = door, Property = AnimatedProperty.Position, To = Vector3.Zero, Duration = 0.8f });
        return (world, animator, door);
    }

    [Fact]
    public void A_flag_change_moves_the_target_over_the_clip_duration_in_game_time()
    {
        var (world, animator, door) = DoorRig();
        world.Frames(1);

        animator.SetBool("door1", true);
        Assert.True(animator.GetBool("door1"));
        world.AdvanceWorld(0.4f);
        float half = door.LocalPosition.X;
        // 0.4 s is half of the 0.8 s clip. The wide range accepts an eased curve as well as a
        // straight one, which would give 0.5.
        Assert.InRange(half, 0.2f, 0.8f);

        // Paused: game time stands still, so does the door.
        world.Engine.Time.TimeScale = 0f;
        world.AdvanceWorld(2f);
        Assert.Equal(half, door.LocalPosition.X);

        world.Engine.Time.TimeScale = 1f;
        world.AdvanceWorld(0.4f);
        Assert.Equal(1f, door.LocalPosition.X, 1e-4f);
        // Running a second past the end shows that the door holds its final position and does not
        // overshoot or loop.
        world.AdvanceWorld(1f);
        Assert.Equal(1f, door.LocalPosition.X, 1e-4f);

        animator.SetBool("door1", false);
        world.AdvanceWorld(0.8f);
        Assert.Equal(0f, door.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void Setting_the_same_value_every_frame_does_not_restart_the_clip()
    {
        var (world, animator, door) = DoorRig();
        // 50 frames last about 0.83 s, just over the 0.8 s clip. If each SetBool restarted the
        // clip, the door would still be near its starting point.
        for (int i = 0; i < 50; i++)
        {
            animator.SetBool("door1", true);
            world.Frames(1);
        }

        Assert.Equal(1f, door.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void A_disabled_animator_freezes_the_pose_and_resumes_when_enabled()
    {
        var (world, animator, door) = DoorRig();
        animator.SetBool("door1", true);
        world.AdvanceWorld(0.3f);
        float frozen = door.LocalPosition.X;

        animator.Enabled = false;
        world.AdvanceWorld(2f);
        Assert.Equal(frozen, door.LocalPosition.X);

        animator.Enabled = true;
        // 0.3 s before the freeze plus 0.5 s after it make exactly 0.8 s, so the clip has to
        // continue from where it stopped; a restart would leave the door short of 1.
        world.AdvanceWorld(0.5f);
        Assert.Equal(1f, door.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void A_ping_pong_clip_swings_while_the_flag_holds_and_stops_when_it_drops()
    {
        var world = new TestWorld();
        var walker = world.Create("walker");
        var leg = world.Create("leg", walker);
        var animator = walker.AddComponent<Animator>();
        animator.Clips.Add(new AnimationClip { Flag = "walk", Target = leg, Property = AnimatedProperty.Rotation, From = new Vector3(-30, 0, 0), To = new Vector3(30, 0, 0), Duration = 0.5f, PingPong = true });

        animator.SetBool("walk", true);
        float min = float.MaxValue, max = float.MinValue;
        // Two seconds cover several 0.5 s swings, so both extremes are reached.
        for (int i = 0; i < 120; i++)
        {
            world.Frames(1);
            float pitch = leg.LocalEulerAngles.X;
            // Brings an angle above 180 back to its signed form, so 330 becomes -30 and the
            // minimum can be compared with From.
            pitch = pitch > 180f ? pitch - 360f : pitch;
            min = Math.Min(min, pitch);
            max = Math.Max(max, pitch);
        }

        // Frames may fall just beside a turning point, so the extreme may be up to one degree
        // short of 30.
        Assert.InRange(min, -30.5f, -29f);
        Assert.InRange(max, 29f, 30.5f);

        animator.SetBool("walk", false);
        // One frame lets the dropped flag take effect before the reference pose is read.
        world.Frames(1);
        var stopped = leg.LocalRotation;
        world.AdvanceWorld(1f);
        Assert.Equal(stopped, leg.LocalRotation);
    }
}
