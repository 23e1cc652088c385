using Kerbside.Engine.Scenes;
using Kerbside.Game.State;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>The pause button, the pause panel and the complete panel's Next, clicked by name as an
/// input script clicks them, in the real driving scene.</summary>
[Collection("ProcessWide")]
public sealed class DrivingNavigationTests : IDisposable
{
    public void Dispose() => DrivingRun.ResetStatics();

    [Fact]
    public void Pause_freezes_the_drive_and_Resume_unfreezes_it_with_the_steering_back()
    {
        // The throttle stays down throughout: only the steering decides whether it counts.
        var run = DrivingRun.Start(12, """
            AT 3.5 key W down
            AT 6 click PauseButton
            AT 7 click AdCloseButton
            AT 10 click ResumeButton
            """);

        run.RunUntil(6.0);
        float speedBefore = run.Controller.SpeedKmh;
        Assert.True(speedBefore > 5f, $"driving at {speedBefore:F1} km/h before the pause");

        run.World.Frames(1);
        Assert.True(run.Object("pause-panel").ActiveSelf);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.Equal(0f, run.Engine.Audio.MasterVolume);
        Assert.False(run.Controller.SteeringEnabled);
        var pausedAt = run.Bus.Position;
        double gameTime = run.Engine.Time.GameTime;
        string seconds = run.LabelText("timer-seconds");

        run.RunUntil(9.9);
        Assert.Equal(pausedAt, run.Bus.Position);
        Assert.Equal(gameTime, run.Engine.Time.GameTime);
        Assert.Equal(seconds, run.LabelText("timer-seconds"));
        Assert.True(run.Object("pause-panel").ActiveSelf);

        run.RunUntil(10.05);
        Assert.False(run.Object("pause-panel").ActiveSelf);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Equal(1f, run.Engine.Audio.MasterVolume);
        Assert.True(run.Controller.SteeringEnabled);

        run.RunUntil(12.0);
        Assert.True(run.Engine.Time.GameTime > gameTime + 1.9);
        Assert.True(run.Controller.SpeedKmh > speedBefore, $"the held throttle drives again: {run.Controller.SpeedKmh:F1} km/h");
        Assert.NotEqual(seconds, run.LabelText("timer-seconds"));
        run.AssertNoErrors();
    }

    [Theory]
    [InlineData(9, 10)]
    [InlineData(19, 20)]
    public void Next_unlocks_and_starts_the_following_level_and_after_the_last_of_a_set_returns_to_Main(int level, int last)
    {
        // The menu is read on a worker thread while the frames run as fast as they can; read it
        // first, so a busy machine cannot push the switch past the script's second press.
        SharedScenes.Source.Prepare("Main");
        var run = DrivingRun.Start(level, """
            AT 4 click NextButton
            AT 9 click NextButton
            """);
        run.RunUntil(3.9);
        run.Object("complete-panel").SetActive(true);
        var first = run.Scene;

        Assert.True(run.RunUntil(() => !ReferenceEquals(run.Scene, first), 8), "Next never loaded a scene");
        Assert.Equal("gameplay", run.Scene.Name);
        Assert.Equal(StoredKeys.Unlocked, run.World.Prefs.GetString(StoredKeys.Level(last)));
        Assert.Contains(run.World.LogLines.Entries, e => e.Line == StoredKeys.Unlocked);
        Assert.Equal(last, Levels.levelnum);

        run.World.Frames(1);
        Assert.Equal(1f, run.Engine.Audio.MasterVolume);
        Assert.True(run.Object("level" + last).ActiveSelf);
        Assert.False(run.Object("level" + level).ActiveSelf);
        Assert.Equal(run.StartPoint(last).Position.X, run.Bus.Position.X, 0.01f);
        Assert.Equal(run.StartPoint(last).Position.Z, run.Bus.Position.Z, 0.01f);

        run.RunUntil(8.9);
        run.Object("complete-panel").SetActive(true);
        var second = run.Scene;
        Assert.True(run.RunUntil(() => !ReferenceEquals(run.Scene, second), 14), "Next never left the last level: " + string.Join(" | ", run.World.LogLines.Entries.Select(e => e.Line).TakeLast(8)));
        Assert.Equal("Main", run.Scene.Name);
        Assert.Equal(last, Levels.levelnum);
        Assert.False(run.World.Prefs.HasKey(StoredKeys.Level(last + 1)));
        run.AssertNoErrors();
    }
    public static TheoryData<string, string, int> DoubleClicks => new()
    {
        { "NextButton", "gameplay", 3 },
        { "RestartButton", "gameplay", 2 },
        { "HomeButton", "Main", 2 },
    };

    [Theory]
    [MemberData(nameof(DoubleClicks))]
    public void A_navigation_button_pressed_again_while_the_next_scene_loads_acts_once(string button, string scene, int levelAfter)
    {
        // Home switches at the end of its frame, so its second press comes in the same frame.
        var run = DrivingRun.Start(2, $"""
            AT 4 click {button}
            AT 4 click {button}
            AT 4.02 click {button}
            AT 4.05 click {button}
            """);

        // The real loader, which reads and checks the files on a worker thread every time: the
        // scene goes on running, and taking clicks, while it works.
        run.Engine.Scenes.Source = new SceneFileSource(Path.Combine(AppContext.BaseDirectory, "scenes"), [typeof(Levels).Assembly]);
        run.RunUntil(3.9);
        Assert.True(LevelResult.Of(run.Object("complete-panel")).Win());
        int switches = run.Engine.Scenes.SwitchCount;

        Assert.True(run.RunUntil(() => run.Engine.Scenes.SwitchCount > switches, 60), $"{button} never loaded a scene");
        Assert.True(run.Engine.Time.RealTime > 4.05 || button == "HomeButton", "the load finished before the second press came");
        run.RunUntil(run.Engine.Time.RealTime + 3);

        Assert.Equal(switches + 1, run.Engine.Scenes.SwitchCount);
        Assert.Equal(scene, run.Scene.Name);
        Assert.Equal(levelAfter, Levels.levelnum);
        Assert.Equal(button == "NextButton", run.World.Prefs.HasKey(StoredKeys.Level(3)));
        Assert.False(run.World.Prefs.HasKey(StoredKeys.Level(4)));
        run.AssertNoErrors();
    }
}
