/*
 * Drives Controlmanager's pause, resume, next, restart and home actions and checks the scene that
 * loads, the level number, the stored unlocks, the time scale and the volume. The constructor
 * wires the control to its panels and three buses and steps one frame, and scene loads go to a
 * recording source. Levels.levelnum, AndroidTool._single and DesktopHost.currentActivity are
 * static and outlive a test, so the constructor resets the first two and Dispose resets all three.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Kerbside.Game.State;
using Kerbside.Game.Tests.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Control;

/// <summary>
/// ResultPanelTests carries the same collection name. xUnit runs the classes of one collection one
/// after another, so the two never change the static host state at the same time.
/// </summary>
[Collection("ProcessWide")]
public sealed class ControlmanagerTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly RecordingSceneSource scenes = new();
    private readonly RecordingHost host;
    private readonly Controlmanager control;
    private readonly VehicleController[] buses = new VehicleController[3];

    public ControlmanagerTests()
    {
        Levels.levelnum = 0;
        AndroidTool._single = null;
        host = new RecordingHost(world.Engine);
        world.Engine.Scenes.Source = scenes;
        control = world.Create("control").AddComponent<Controlmanager>();
        control.Pausepanel = world.Create("pause panel");
        // Starts hidden, so finding it active later proves that the action under test showed it.
        control.loding = world.Create("loading", active: false);
        for (int i = 0; i < 3; i++)
        {
            buses[i] = world.Create("bus" + i).AddComponent<VehicleController>();
        }

        (control.player1, control.player2, control.player3) = (buses[0].Object, buses[1].Object, buses[2].Object);
        world.Frames(1);
    }

    public void Dispose()
    {
        Levels.levelnum = 0;
        AndroidTool._single = null;
        DesktopHost.currentActivity = null;
    }

    private IEnumerable<string> Lines => world.LogLines.Lines;

    [Fact]
    public void Pause_asks_for_an_advert_cuts_steering_and_freezes_and_Resume_unfreezes_only()
    {
        control.Pause();

        // The log lines say "there is an advert here" and "interstitial advert"; the host itself
        // gets a single call.
        Assert.Equal(["此处有广告", "插屏广告"], Lines);
        Assert.Equal(["ChaPing"], host.Calls);
        Assert.All(buses, b => Assert.False(b.SteeringEnabled));
        Assert.Equal((0f, 0f), (world.Engine.Time.TimeScale, world.Engine.Audio.MasterVolume));
        Assert.True(control.Pausepanel.ActiveSelf);

        control.Resume();

        Assert.Equal((1f, 1f), (world.Engine.Time.TimeScale, world.Engine.Audio.MasterVolume));
        Assert.False(control.Pausepanel.ActiveSelf);
        // Resume gives back time, sound and the hidden panel, but not the steering that Pause cut.
        Assert.All(buses, b => Assert.False(b.SteeringEnabled));
    }

    /// <summary>
    /// Level 9 stores "level10" as "unlocked", moves the number to 10 and loads gameplay. Levels 10
    /// and 20 keep their number, store nothing and go to the main scene. Levels 0 and 21 move on
    /// without storing an unlock.
    /// </summary>
    [Theory]
    [InlineData(1, "level2", 2, SceneNames.Gameplay)]
    [InlineData(9, "level10", 10, SceneNames.Gameplay)]
    [InlineData(10, null, 10, SceneNames.Main)]
    [InlineData(11, "level12", 12, SceneNames.Gameplay)]
    [InlineData(19, "level20", 20, SceneNames.Gameplay)]
    [InlineData(20, null, 20, SceneNames.Main)]
    [InlineData(0, null, 1, SceneNames.Gameplay)]
    [InlineData(21, null, 22, SceneNames.Gameplay)]
    public void Next_unlocks_and_starts_the_following_level_or_goes_home_after_10_and_20(int level, string? unlocked, int after, string scene)
    {
        Levels.levelnum = level;
        world.Engine.Time.TimeScale = 0f;

        control.Next();

        Assert.Equal(scene, scenes.WaitForPrepared());
        Assert.Equal(after, Levels.levelnum);
        Assert.Equal(unlocked is null ? [] : [unlocked], world.Prefs.Snapshot().Keys);
        Assert.Equal(unlocked is null ? [] : ["unlocked"], Lines);
        if (unlocked is not null)
        {
            Assert.Equal("unlocked", world.Prefs.GetString(unlocked));
        }

        // The test froze time but never touched the volume, so Next itself both restarts time and
        // mutes the sound.
        Assert.Equal((1f, 0f), (world.Engine.Time.TimeScale, world.Engine.Audio.MasterVolume));
        Assert.True(control.loding.ActiveSelf);
    }

    [Fact]
    public void Restart_from_a_frozen_panel_keeps_the_loading_overlay_until_the_scene_is_replaced()
    {
        world.Engine.Time.TimeScale = 0f;

        control.Restart();

        Assert.True(control.loding.ActiveSelf);
        Assert.Equal(SceneNames.Gameplay, scenes.WaitForPrepared());
        var old = world.Scene;
        // The swap takes an unknown number of frames; the limit of 600 turns a load that never
        // finishes into a failed assert instead of a hang.
        for (int i = 0; i < 600 && world.Engine.Scenes.Active == old; i++)
        {
            world.Frames(1);
        }

        Assert.NotSame(old, world.Engine.Scenes.Active);
        Assert.True(control.loding.ActiveSelf);
        // Game time stands still here, so the two seconds after which a running Restart hides the
        // overlay and restores the scale never pass.
        Assert.Equal(0f, world.Engine.Time.TimeScale);
    }

    [Fact]
    public void Restart_while_running_clears_the_overlay_after_two_seconds_if_the_load_is_slow()
    {
        // No scene source: the load never completes, so the sequence gets its two seconds.
        world.Engine.Scenes.Source = new SlowSource();
        control.Restart();
        world.AdvanceWorld(2.1f);

        Assert.False(control.loding.ActiveSelf);
        Assert.False(control.Pausepanel.ActiveSelf);
        Assert.Equal((1f, 1f), (world.Engine.Time.TimeScale, world.Engine.Audio.MasterVolume));
    }

    [Fact]
    public void Home_loads_the_menu_at_once_and_leaves_time_and_volume_alone()
    {
        control.Pause();

        control.Home();
        world.Frames(1);

        Assert.Equal(SceneNames.Main, world.Engine.Scenes.Active!.Name);
        Assert.Equal((0f, 0f), (world.Engine.Time.TimeScale, world.Engine.Audio.MasterVolume));
    }

    private sealed class SlowSource : ISceneSource
    {
        private readonly ManualResetEventSlim never = new();

        public object Prepare(string sceneName)
        {
            // Nothing sets the event, so the wait lasts its full 30 seconds. The test advances the
            // world meanwhile, which relies on Prepare running off the test's own thread.
            never.Wait(TimeSpan.FromSeconds(30));
            return sceneName;
        }

        public void Build(object prepared, Scene scene)
        {
        }
    }
}
