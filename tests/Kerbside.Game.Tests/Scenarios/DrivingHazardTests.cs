/*
 * Checks the ways a drive can fail: a second collision, a crash volume and an expired countdown.
 * Each test arranges its hazard in the callback given to DrivingRun.Start, runs until the first
 * visible sign, and then measures the delay to the fail panel in game time. All three end in
 * AssertFailedAndFrozen, which expects the fail panel alone to be showing and the game stopped.
 * The tests share a collection, so xUnit does not run them side by side, and static state is reset
 * after each.
 */
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>Crashes and the clock in the real driving scene: the bus driven into obstacles placed
/// on its path, and a level's own countdown run out.</summary>
[Collection("ProcessWide")]
public sealed class DrivingHazardTests : IDisposable
{
    public void Dispose() => DrivingRun.ResetStatics();

    [Fact]
    public void The_first_hit_is_forgiven_and_the_second_crashes_onto_the_fail_panel_five_seconds_later()
    {
        // A wall across the avenue 20 m ahead: drive into it, back off, drive into it again.
        var run = DrivingRun.Start(12, """
            AT 3.5 key W down
            AT 8 key W up
            AT 8 key S down
            AT 12 key S up
            AT 12 key W down
            """, r => r.AddBlockAhead(12, 20f, "hit"));

        Assert.True(run.RunUntil(() => run.LabelText("hits-text") == "1", 8), "the bus never reached the wall");
        // Looks again a second later, so one contact that took off two hits, or a crash that came
        // late, would show up here.
        run.RunUntil(run.Engine.Time.RealTime + 1.0);
        Assert.Equal("1", run.LabelText("hits-text"));
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.True(run.Object("controls").ActiveSelf, "the controls stay after the first hit");
        Assert.False(run.Object("crash-overlay").ActiveSelf);
        Assert.False(run.Object("fail-panel").ActiveSelf);

        // The script reverses from 8 to 12 s and then holds the throttle with no release, which
        // brings the bus back to the same wall.
        Assert.True(run.RunUntil(() => run.LabelText("hits-text") == "0", 20), "the bus never came back to the wall");
        // Read as soon as the counter shows "0", so the five seconds run from the crash itself.
        double crashedAt = run.Engine.Time.GameTime;
        Assert.Equal("OHH NO...Be carefull next time...", run.LabelText("message-text"));
        Assert.True(run.Object("message-box").ActiveSelf);
        Assert.True(run.Object("crash-overlay").ActiveSelf);
        Assert.False(run.Object("controls").ActiveSelf);

        Assert.True(run.RunUntil(() => run.Object("fail-panel").ActiveSelf, 40));
        Assert.Equal(5.0, run.Engine.Time.GameTime - crashedAt, 0.05);
        AssertFailedAndFrozen(run);
        run.AssertNoErrors();
    }

    [Fact]
    public void A_hit1_volume_crashes_at_once_with_its_own_message()
    {
        var run = DrivingRun.Start(12, "AT 3.5 key W down", r => r.AddBlockAhead(12, 15f, "hit1", trigger: true));

        Assert.True(run.RunUntil(() => run.Object("message-box").ActiveSelf, 10), "the bus never reached the volume");
        double crashedAt = run.Engine.Time.GameTime;
        Assert.Equal("OHH NO...Be careful next time...", run.LabelText("message-text"));
        // The counter keeps both hits: this crash does not use up the forgiven one, unlike the
        // wall's.
        Assert.Equal("2", run.LabelText("hits-text"));
        Assert.False(run.Object("controls").ActiveSelf);
        // After one more frame the lookup, which also covers inactive objects, must come back
        // empty, so merely switching the block off would not pass.
        run.World.Frames(1);
        Assert.Null(run.Scene.FindIncludingInactive("hit1-block"));

        Assert.True(run.RunUntil(() => run.Object("fail-panel").ActiveSelf, 20));
        Assert.Equal(5.0, run.Engine.Time.GameTime - crashedAt, 0.05);
        AssertFailedAndFrozen(run);
        run.AssertNoErrors();
    }

    [Fact]
    public void A_countdown_of_30_s_and_1_min_times_out_88_s_of_game_time_after_the_start()
    {
        var run = DrivingRun.Start(11, "", r =>
        {
            // Shortens the level's own timer, with TotalTime as the seconds and TotalTime2 as the
            // minutes.
            var timer = r.Object("level11").GetComponent<Timer>()!;
            timer.TotalTime = 30;
            timer.TotalTime2 = 1;
        });

        run.World.Frames(1);
        double startedAt = run.Engine.Time.GameTime;
        // One frame in, the first second is already gone: 30 shows as 29.
        Assert.Equal(("29", "1"), (run.LabelText("timer-seconds"), run.LabelText("timer-minutes")));

        // Just past the 29th second, where the seconds roll over to 59 and the last minute is
        // taken.
        run.RunUntil(startedAt + 29.01);
        Assert.Equal(("59", "0"), (run.LabelText("timer-seconds"), run.LabelText("timer-minutes")));

        Assert.True(run.RunUntil(() => run.Object("fail-panel").ActiveSelf, 100));
        // 29 s to the rollover plus 59 s from there make 88. The label reads 1 at 87 s and still
        // does at the end, because the final tick fails the level without showing 0.
        Assert.Equal(88.0, run.Engine.Time.GameTime - startedAt, 0.02);
        Assert.Equal(("1", "0"), (run.LabelText("timer-seconds"), run.LabelText("timer-minutes")));
        AssertFailedAndFrozen(run);
        Assert.False(run.Controller.SteeringEnabled);
        run.AssertNoErrors();
    }

    /// <summary>
    /// Expects the fail panel to be up already, and itself runs the game two seconds further.
    /// </summary>
    private static void AssertFailedAndFrozen(DrivingRun run)
    {
        Assert.False(run.Object("complete-panel").ActiveSelf);
        Assert.False(run.Object("crash-overlay").ActiveSelf);
        Assert.False(run.Object("message-box").ActiveSelf);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.Equal(0f, run.Engine.Audio.MasterVolume);

        // Frozen: nothing moves while real time goes on.
        var at = run.Bus.Position;
        double gameTime = run.Engine.Time.GameTime;
        // Waits on real time because game time stands still at time scale 0 and would never reach
        // a target.
        run.RunUntil(run.Engine.Time.RealTime + 2.0);
        Assert.Equal(at, run.Bus.Position);
        Assert.Equal(gameTime, run.Engine.Time.GameTime);
        Assert.True(run.Object("fail-panel").ActiveSelf);
    }
}
