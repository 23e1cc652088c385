/*
 * Covers the splash and loading screens: the delayed play button of load, the progress of LoadBar,
 * and two spinners. Each test builds its own TestWorld, wires the script's public fields by hand
 * and then advances time. The time scale separates the behaviours: the play button counts real
 * seconds, while the bar and the spinners follow game time and stop at scale zero.
 */
using System.Numerics;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Xunit;

namespace Kerbside.Game.Tests.Menu;

public class SplashTests
{
    [Fact]
    public void Play_button_waits_three_seconds_even_when_the_last_scene_froze_time()
    {
        var world = new TestWorld();
        world.Engine.Time.TimeScale = 0f;
        world.Engine.Audio.MasterVolume = 0f;
        var loading = world.Create("loading");
        var play = world.Create("play", active: false);
        var splash = world.Create("splash").AddComponent<load>();
        splash.loading = loading;
        splash.play = play;

        // Time and sound start at zero as a paused scene may leave them; the script must restore
        // both to 1. The two advances end at 2.9 and 3.05 s, either side of the three-second wait.
        world.AdvanceWorld(2.9f);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        Assert.Equal(1f, world.Engine.Audio.MasterVolume);
        Assert.False(play.ActiveSelf);
        Assert.True(loading.ActiveSelf);

        world.AdvanceWorld(0.15f);
        Assert.True(play.ActiveSelf);
        Assert.False(loading.ActiveSelf);
    }

    /// <summary>
    /// At sixty frames a second the bar gains a third of a percent per frame: 31 frames give about
    /// 10.3, shown as "10%", and 299 give about 99.7, shown as "99%". The label drops the fraction,
    /// so 37.9 reads "37%". Values above 100 are capped, and hm appears only when the bar is full.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1, "0%", false)]
    [InlineData(0f, 1f, 31, "10%", false)]
    [InlineData(0f, 1f, 151, "50%", false)]
    [InlineData(0f, 1f, 299, "99%", false)]
    [InlineData(0f, 1f, 302, "100%", true)]
    [InlineData(0f, 1f, 600, "100%", true)]
    [InlineData(37.9f, 0f, 10, "37%", false)]
    [InlineData(100f, 1f, 1, "100%", true)]
    [InlineData(150f, 1f, 1, "100%", true)]
    [InlineData(0f, 0f, 120, "0%", false)]
    public void Bar_fills_at_twenty_percent_a_second_of_game_time(float start, float timeScale, int frames, string shown, bool full)
    {
        var world = new TestWorld();
        world.Engine.Time.TimeScale = timeScale;
        var bar = world.Create("bar");
        var hm = world.Create("hm", active: false);
        var label = world.Create("label").AddComponent<Label>();
        var script = world.Create("loader").AddComponent<LoadBar>();
        script.text = start;
        script.text2 = label;
        script.Bar = bar;
        script.hm = hm;

        world.Frames(frames);

        Assert.Equal(shown, label.Text);
        Assert.Equal(full, hm.ActiveSelf);
        Assert.True(script.text <= 100f);
        Assert.Equal(script.text / 100f, bar.LocalScale.X, 5);
        Assert.Equal(1f, bar.LocalScale.Y);
    }

    [Fact]
    public void Bar_label_refresh_does_not_allocate()
    {
        var world = new TestWorld();
        var script = world.Create("loader").AddComponent<LoadBar>();
        script.text2 = world.Create("label").AddComponent<Label>();
        script.Bar = world.Create("bar");
        script.hm = world.Create("hm", active: false);
        // Two frames run first so that one-time setup is not charged to the measured loop.
        world.Frames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++)
        {
            script.Update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Sixty frames make one second of game time. A roll of 320 is -40 degrees wrapped into the 0
    /// to 360 range, against +30 for the other spinner.
    /// </summary>
    [Theory]
    [InlineData(1f, 320f, 30f)]
    [InlineData(0f, 0f, 0f)]
    public void Spinners_turn_in_opposite_senses_and_stand_still_at_time_scale_zero(float timeScale, float rotaterRoll, float loadingRoll)
    {
        var world = new TestWorld();
        world.Engine.Time.TimeScale = timeScale;
        var a = world.Create("a");
        a.AddComponent<Loadrotater>();
        var b = world.Create("b");
        b.AddComponent<loadingrotation>();

        world.Frames(60);

        Assert.Equal(rotaterRoll, a.EulerAngles.Z, 1);
        Assert.Equal(loadingRoll, b.LocalEulerAngles.Z, 1);
        Assert.Equal(Vector3.Zero, new Vector3(a.EulerAngles.X, a.EulerAngles.Y, 0f));
    }
}
