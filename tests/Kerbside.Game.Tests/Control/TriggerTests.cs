using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Xunit;

namespace Kerbside.Game.Tests.Control;

public sealed class TriggerTests
{
    private readonly TestWorld world = new();
    private readonly trigger judge;
    private readonly BoxCollider busCollider;

    public TriggerTests()
    {
        var bus = world.Create("bus", tag: "bus");
        busCollider = bus.AddComponent<BoxCollider>();
        judge = bus.AddComponent<trigger>();
        judge.levelcomplete = world.Create("levelcomplete", active: false);
        judge.levelfail = world.Create("levelfail", active: false);
        judge.cantrol = world.Create("controls");
        judge.crash = world.Create("crash", active: false);
        judge.crashh = world.Create("crash sound").AddComponent<Sound>();
        judge.crashh.Clip = "crash";
        judge.message = world.Create("message", active: false);
        judge.fwtext = judge.message.AddComponent<Label>();
        judge.park = world.Create("park", active: false);
        judge.park1 = world.Create("park1");
        judge.hittext = world.Create("hits").AddComponent<Label>();
        judge.hittext.Text = "2";
        judge.cubetext = world.Create("hint").AddComponent<Label>();
        judge.cubetext.Enabled = false;
        world.Frames(1);
    }

    private Collider Volume(string tag)
    {
        var c = world.Create("volume " + tag, tag: tag).AddComponent<BoxCollider>();
        c.IsTrigger = true;
        return c;
    }

    private void Hit(string tag)
    {
        var other = world.Create("obstacle", tag: tag).AddComponent<BoxCollider>();
        judge.OnCollisionStart(new Collision(busCollider, other, default, default, default));
    }

    private bool Failed => judge.levelfail.ActiveSelf && world.Engine.Time.TimeScale == 0f && world.Engine.Audio.MasterVolume == 0f;

    [Fact]
    public void The_first_hit_only_counts_and_shakes()
    {
        Hit("hit");

        Assert.Equal("1", judge.hittext.Text);
        Assert.True(world.Engine.VibrationRemaining > 0f);
        Assert.False(judge.crash.ActiveSelf);
        Assert.True(judge.cantrol.ActiveSelf);
        world.AdvanceWorld(6f);
        Assert.False(judge.levelfail.ActiveSelf);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        Assert.Empty(world.Audio.Played);
    }

    [Fact]
    public void The_second_hit_crashes_and_fails_five_seconds_later_even_over_the_complete_panel()
    {
        Hit("hit");
        Hit("wall");
        Hit("hit");

        Assert.Equal("0", judge.hittext.Text);
        Assert.Equal("OHH NO...Be carefull next time...", judge.fwtext.Text);
        Assert.True(judge.crash.ActiveSelf && judge.message.ActiveSelf);
        Assert.False(judge.cantrol.ActiveSelf);
        Assert.Equal(["crash"], world.Audio.Played);

        judge.levelcomplete.SetActive(true);
        world.AdvanceWorld(4.9f);
        Assert.False(judge.levelfail.ActiveSelf);
        world.AdvanceWorld(0.2f);

        Assert.True(Failed);
        Assert.False(judge.crash.ActiveSelf || judge.message.ActiveSelf || judge.levelcomplete.ActiveSelf);
    }

    [Fact]
    public void Later_hits_go_negative_without_another_crash()
    {
        Hit("hit");
        Hit("hit");
        world.AdvanceWorld(5.1f);
        world.Engine.Time.TimeScale = 1f;
        judge.levelfail.SetActive(false);

        Hit("hit");
        world.AdvanceWorld(6f);

        Assert.Equal("-1", judge.hittext.Text);
        Assert.False(judge.levelfail.ActiveSelf);
        Assert.Single(world.Audio.Played);
    }

    [Fact]
    public void A_hit1_volume_crashes_at_once_with_its_own_message_and_keeps_the_counter()
    {
        var volume = Volume("hit1");

        judge.OnTriggerEnter(volume);
        world.Frames(1);

        Assert.True(volume.Object.IsDestroyed);
        Assert.Equal("OHH NO...Be careful next time...", judge.fwtext.Text);
        Assert.Equal(2, judge.HitsLeft);
        Assert.False(judge.cantrol.ActiveSelf);
        world.AdvanceWorld(5.1f);
        Assert.True(Failed);
    }

    [Fact]
    public void Park_indicator_follows_the_last_entry_or_exit_of_any_volume()
    {
        judge.OnTriggerExit(Volume("pick"));
        Assert.Equal((false, true), (judge.park.ActiveSelf, judge.park1.ActiveSelf));

        judge.OnTriggerEnter(Volume("park"));
        Assert.Equal((true, false), (judge.park.ActiveSelf, judge.park1.ActiveSelf));

        judge.OnTriggerExit(Volume("fuel"));
        Assert.Equal((false, true), (judge.park.ActiveSelf, judge.park1.ActiveSelf));
    }

    [Fact]
    public void A_text_volume_shows_the_hint_for_four_seconds_and_the_first_timer_to_end_hides_it()
    {
        var first = Volume("text");
        judge.OnTriggerEnter(first);
        world.Frames(1);
        Assert.True(first.Object.IsDestroyed);
        Assert.True(judge.cubetext.Enabled);

        world.AdvanceWorld(2f);
        judge.OnTriggerEnter(Volume("text"));
        world.AdvanceWorld(1.9f);
        Assert.True(judge.cubetext.Enabled);
        world.AdvanceWorld(0.2f);
        Assert.False(judge.cubetext.Enabled);
    }

    [Fact]
    public void Other_volumes_do_nothing()
    {
        var other = Volume("Untagged");
        judge.OnTriggerEnter(other);
        world.AdvanceWorld(6f);

        Assert.False(other.Object.IsDestroyed);
        Assert.True(judge.park1.ActiveSelf);
        Assert.False(judge.crash.ActiveSelf);
    }
}
