/*
 * Checks the timing and lifetime of sequences, which are iterators that a script starts and the
 * scene resumes after each wait. The routines are local functions that record steps, times or
 * frame numbers in captured variables, and Probe.Run starts them. Waits count game time, so the
 * tests change the time scale or advance the world by set amounts and check what has run. The
 * frame counts assume 60 frames to a second.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Core;

public class SequenceTests
{
    [Fact]
    public void Steps_up_to_the_first_wait_run_at_once_and_the_rest_after_it()
    {
        var (world, probe) = Worlds.WithProbe();
        world.Frames(1);
        var steps = new List<string>();

        IEnumerator<WaitFor> Routine()
        {
            steps.Add("a");
            steps.Add("b");
            yield return Probe.W(1f);
            steps.Add("c");
        }

        // Run returns once the routine has reached its first wait, so "a" and "b" are already in
        // the list.
        var seq = probe.Run(Routine());

        Assert.Equal(["a", "b"], steps);
        world.AdvanceWorld(0.5f);
        Assert.Equal(2, steps.Count);
        world.AdvanceWorld(0.5f);
        Assert.Equal(["a", "b", "c"], steps);
        Assert.True(seq.Finished);
        // A finished sequence is also dropped from the scene's collection.
        Assert.Equal(0, world.Scene.Sequences.Count);
    }

    // Waits of various lengths under various time scales: the sequence resumes on the first frame
    // whose game time has reached the due time, never a frame early or late.
    [Theory]
    [InlineData(0.1f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1f / 60f, 1f)]
    [InlineData(0.3f, 2f)]
    [InlineData(0f, 1f)]
    public void A_wait_resumes_on_the_first_frame_whose_game_time_reached_its_due_time(float wait, float scale)
    {
        var (world, probe) = Worlds.WithProbe();
        world.Frames(1);
        var clock = world.Engine.Time;
        // The scale is set before the start time is read, so the whole wait runs at one speed.
        clock.TimeScale = scale;
        double started = clock.GameTime;
        long startFrame = clock.FrameCount;
        double resumedAt = double.NaN;
        long resumedFrame = 0;

        IEnumerator<WaitFor> Routine()
        {
            yield return Probe.W(wait);
            resumedAt = clock.GameTime;
            resumedFrame = clock.FrameCount;
        }

        probe.Run(Routine());
        // Dividing by the scale turns game seconds into world time: 0.25 s at half speed takes 0.5
        // s. The extra 0.2 s leaves room for a late resumption to be noticed.
        world.AdvanceWorld(wait / scale + 0.2f);

        Assert.False(double.IsNaN(resumedAt));
        // The tiny allowance covers rounding in the summed frame times.
        Assert.True(resumedAt >= started + wait - 1e-9, $"resumed early at {resumedAt}");
        // One frame earlier, the clock must still have been short of the due time. A wait of zero
        // cannot meet that, since it was due when it started, so for it the very next frame is
        // accepted.
        Assert.True(resumedAt - clock.DeltaTime < started + wait || resumedFrame == startFrame + 1, $"resumed a frame late at {resumedAt}");
        Assert.True(resumedFrame > startFrame, "a wait never resumes in the frame that started it");
    }

    [Fact]
    public void Eighty_eight_chained_one_second_waits_end_at_88_seconds_to_the_frame()
    {
        var (world, probe) = Worlds.WithProbe();
        world.Frames(1);
        var clock = world.Engine.Time;
        long startFrame = clock.FrameCount;
        long endFrame = 0;

        IEnumerator<WaitFor> Countdown()
        {
            // Small errors would add up here: resuming one frame late on each wait would end the
            // chain 88 frames, or almost 1.5 s, too late.
            for (int i = 0; i < 88; i++)
            {
                yield return Probe.W(1f);
            }

            endFrame = clock.FrameCount;
        }

        probe.Run(Countdown());
        world.AdvanceWorld(87.9f);
        Assert.Equal(0, endFrame);
        world.AdvanceWorld(0.2f);

        // 88 seconds at 60 frames each are 5280 frames, with no frame gained or lost across the
        // chain.
        Assert.Equal(88 * 60, endFrame - startFrame);
    }

    [Fact]
    public void Waits_stand_still_at_time_scale_zero_and_resume_after()
    {
        var (world, probe) = Worlds.WithProbe();
        world.Frames(1);
        bool done = false;

        IEnumerator<WaitFor> Routine()
        {
            yield return Probe.W(1f);
            done = true;
        }

        probe.Run(Routine());
        world.AdvanceWorld(0.5f);
        world.Engine.Time.TimeScale = 0f;
        world.AdvanceWorld(10f);
        Assert.False(done);
        // The ten paused seconds alone account for 600 updates, and the frames before them push
        // the count above that.
        Assert.True(probe.Updates > 600, "per-frame routines keep running while paused");

        world.Engine.Time.TimeScale = 1f;
        // 0.5 s before the pause and 0.45 s after it make 0.95 s, just short of the wait. The next
        // 0.1 s takes it past one second.
        world.AdvanceWorld(0.45f);
        Assert.False(done);
        world.AdvanceWorld(0.1f);
        Assert.True(done);
    }

    [Theory]
    [InlineData("object deactivated")]
    [InlineData("script disabled")]
    [InlineData("parent deactivated")]
    public void A_sequence_survives_its_owner_going_dormant(string how)
    {
        var world = new TestWorld();
        var parent = world.Create("parent");
        var probe = world.Create("owner", parent).AddComponent<Probe>();
        world.Frames(1);
        int step = 0;

        IEnumerator<WaitFor> Routine()
        {
            step = 1;
            yield return Probe.W(0.5f);
            step = 2;
            yield return Probe.W(0.5f);
            step = 3;
        }

        // The first step runs while the owner is live, and the owner then goes dormant during the
        // first wait.
        probe.Run(Routine());
        switch (how)
        {
            case "object deactivated":
                probe.Object.SetActive(false);
                break;
            case "script disabled":
                probe.Enabled = false;
                break;
            default:
                parent.SetActive(false);
                break;
        }

        // Two waits of 0.5 s end at one second. Reaching step 3 shows that a dormant owner neither
        // stops nor delays them.
        world.AdvanceWorld(1.1f);
        Assert.Equal(3, step);
    }

    [Fact]
    public void Many_sequences_run_side_by_side_and_a_scene_switch_ends_them_all()
    {
        var scenes = new CodeScenes();
        scenes.Builders["next"] = _ => { };
        var (world, probe) = Worlds.WithProbe();
        world.Engine.Scenes.Source = scenes;
        world.Frames(1);
        int ticks = 0;
        bool disposed = false;

        IEnumerator<WaitFor> Forever(float period)
        {
            // The loop has no end of its own, so the finally block runs only when the scene
            // disposes of the iterator.
            try
            {
                while (true)
                {
                    yield return Probe.W(period);
                    ticks++;
                }
            }
            finally
            {
                disposed = true;
            }
        }

        var sequences = new[] { probe.Run(Forever(0.1f)), probe.Run(Forever(0.25f)), probe.Run(Forever(0.5f)) };
        world.AdvanceWorld(1f);
        // In one second the periods of 0.1, 0.25 and 0.5 s come round 10, 4 and 2 times.
        Assert.Equal(10 + 4 + 2, ticks);
        Assert.Equal(3, world.Scene.Sequences.Count);

        // The old scene is kept so that its sequence count can be read after the switch.
        var oldScene = world.Scene;
        world.Engine.Scenes.Load("next");
        world.Frames(1);
        // Read after the switching frame, in which a sequence might still have ticked.
        int after = ticks;
        world.AdvanceWorld(2f);

        Assert.NotSame(oldScene, world.Scene);
        Assert.Equal(after, ticks);
        Assert.All(sequences, s => Assert.True(s.Finished));
        Assert.True(disposed);
        Assert.Equal(0, oldScene.Sequences.Count);
    }

    [Fact]
    public void A_sequence_may_start_another_which_runs_its_first_steps_at_once()
    {
        var (world, probe) = Worlds.WithProbe();
        world.Frames(1);
        var log = new List<string>();

        IEnumerator<WaitFor> Inner()
        {
            log.Add("inner");
            yield return Probe.W(0.5f);
            log.Add("inner done");
        }

        IEnumerator<WaitFor> Outer()
        {
            yield return Probe.W(0.5f);
            // The inner routine runs to its first wait inside this call, so "inner" is logged
            // before "outer done".
            probe.Run(Inner());
            log.Add("outer done");
        }

        probe.Run(Outer());
        world.AdvanceWorld(0.5f);
        Assert.Equal(["inner", "outer done"], log);
        // The inner wait began when the outer one ended, at 0.5 s, so it is due at one second.
        world.AdvanceWorld(0.5f);
        Assert.Equal(["inner", "outer done", "inner done"], log);
    }
}
