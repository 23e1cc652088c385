using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>The pause is there whenever the level runs and no result is up: by Esc, P, the window
/// losing focus or being minimised, in moments when the driving controls are hidden too.</summary>
[Collection("ProcessWide")]
public sealed class DrivingPauseTests : IDisposable
{
    public void Dispose() => DrivingRun.ResetStatics();

    /// <summary>Plays an input script and, from <see cref="AwayFrom"/> on, reports the window as
    /// out of focus or minimised.</summary>
    private sealed class WindowAway(IInputSource inner, double awayFrom, bool minimised) : IInputSource
    {
        public double AwayFrom { get; set; } = awayFrom;

        public double BackAt { get; set; } = double.PositiveInfinity;

        public void Poll(InputState state, GameClock clock)
        {
            inner.Poll(state, clock);
            bool away = clock.RealTime >= AwayFrom && clock.RealTime < BackAt;
            state.HasFocus = !away || minimised;
            state.IsMinimized = away && minimised;
        }
    }

    private static DrivingRun Run(string how, double at)
    {
        string script = how is "Escape" or "P" ? $"AT {at} key {how} down\nAT {at + 0.1} key {how} up" : "";
        var run = DrivingRun.Start(2, script);
        if (how is "focus" or "minimise")
        {
            run.Engine.InputSource = new WindowAway(run.Engine.InputSource, at, how == "minimise");
        }

        return run;
    }

    public static TheoryData<string, string> Moments => new()
    {
        { "Escape", "intro" }, { "P", "intro" }, { "focus", "intro" }, { "minimise", "intro" },
        { "Escape", "controls hidden" }, { "P", "controls hidden" }, { "focus", "controls hidden" }, { "minimise", "controls hidden" },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_game_pauses_while_the_driving_controls_are_hidden(string how, string moment)
    {
        // The intro's first second, or a later moment in which the level has put the controls
        // away, as it does at the fuel bay and in the wash.
        double at = moment == "intro" ? 1.0 : 5.0;
        var run = Run(how, at);
        run.RunUntil(at - 0.1);
        if (moment != "intro")
        {
            run.Object("controls").SetActive(false);
        }

        run.RunUntil(at + 0.2);

        Assert.True(run.Object("pause-panel").ActiveSelf, "no pause panel");
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.Equal(0f, run.Engine.Audio.MasterVolume);
        run.AssertNoErrors();
    }

    [Fact]
    public void A_window_still_away_when_the_pause_becomes_possible_pauses_then_and_restoring_it_does_not_resume()
    {
        var run = DrivingRun.Start(2);
        var away = new WindowAway(run.Engine.InputSource, 2.0, minimised: true);
        run.Engine.InputSource = away;

        // A pause button that cannot be pressed at the moment the window goes (a load under way).
        run.RunUntil(1.9);
        run.Object("pause-hud").SetActive(false);
        run.RunUntil(4.0);
        Assert.False(run.Object("pause-panel").ActiveSelf);

        run.Object("pause-hud").SetActive(true);
        run.RunUntil(4.1);
        Assert.True(run.Object("pause-panel").ActiveSelf);

        away.BackAt = 5.0;
        run.RunUntil(8.0);
        Assert.True(run.Object("pause-panel").ActiveSelf, "restoring the window must not resume on its own");
        Assert.Equal(0f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void Resuming_a_pause_made_in_the_intro_leaves_the_steering_to_the_level()
    {
        var run = DrivingRun.Start(2, """
            AT 1 key P down
            AT 1.1 key P up
            AT 2 click ResumeButton
            """);

        run.RunUntil(2.2);
        Assert.False(run.Object("pause-panel").ActiveSelf);
        Assert.False(run.Controller.SteeringEnabled);
        run.RunUntil(4.5);
        Assert.True(run.Controller.SteeringEnabled);
        run.AssertNoErrors();
    }

    [Fact]
    public void Nothing_pauses_once_the_result_is_up()
    {
        var run = Run("P", 5.0);
        run.RunUntil(4.0);
        Assert.True(LevelResult.Of(run.Object("complete-panel")).Win());
        run.RunUntil(5.5);

        Assert.False(run.Object("pause-panel").ActiveSelf);
        Assert.False(run.Object("PauseButton").ActiveInHierarchy);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }
}
