/*
 * Calls the collision and trigger callbacks of the bus's trigger script directly and checks the
 * hit counter, the crash sequence, the park indicator and the hint. The constructor wires the
 * panels, labels and sound that the script uses and steps one frame; Hit and Volume then supply
 * the other side of a contact. Tests advance simulated time to pass the script's delays: a crash
 * fails the level after five seconds unless the level has been won by then, and a hint goes after
 * four.
 */
using Kerbside.Engine.Audio;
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
    private readonly LevelResult result;

    public TriggerTests()
    {
        var bus = world.Create("bus", tag: "bus");
        busCollider = bus.AddComponent<BoxCollider>();
        judge = bus.AddComponent<trigger>();
        result = ResultRig.Create(world);
        judge.levelcomplete = result.levelcomplete;
        judge.levelfail = result.levelfail;
        judge.cantrol = world.Create("controls");
        judge.crash = world.Create("crash", active: false);
        judge.crashh = world.Create("crash sound").AddComponent<Sound>();
        judge.crashh.Clip = "crash";
        judge.message = world.Create("message", active: false);
        judge.fwtext = judge.message.AddComponent<Label>();
        judge.park = world.Create("park", active: false);
        judge.park1 = world.Create("park1");
        judge.hittext = world.Create("hits").AddComponent<Label>();
        // Matches HitsLeft, which is 2 until a hit has been counted.
        judge.hittext.Text = "2";
        judge.cubetext = world.Create("hint").AddComponent<Label>();
        judge.cubetext.Enabled = false;
        world.Frames(1);
    }

    /// <summary>
    /// The tag selects the script's reaction. The tests pass the returned collider to the enter and
    /// exit callbacks themselves, so no movement or overlap is needed.
    /// </summary>
    private Collider Volume(string tag)
    {
        var c = world.Create("volume " + tag, tag: tag).AddComponent<BoxCollider>();
        c.IsTrigger = true;
        return c;
    }

    /// <summary>
    /// Every call makes a new obstacle, so two quick hits come from different objects, and it is
    /// the time between them that makes them one crash.
    /// </summary>
    private void Hit(string tag)
    {
        var other = world.Create("obstacle", tag: tag).AddComponent<BoxCollider>();
        judge.OnCollisionStart(new Collision(busCollider, other, default, default, default));
    }

    /// <summary>
    /// A failed level means all three together: the panel is up, time is frozen and the sound is
    /// off.
    /// </summary>
    private bool Failed => judge.levelfail.ActiveSelf && world.Engine.Time.TimeScale == 0f && world.Engine.Audio.MasterVolume == 0f;

    [Fact]
    public void The_first_hit_only_counts_and_shakes()
    {
        Hit("hit");

        Assert.Equal("1", judge.hittext.Text);
        Assert.True(world.Engine.VibrationRemaining > 0f);
        Assert.False(judge.crash.ActiveSelf);
        Assert.True(judge.cantrol.ActiveSelf);
        // Six seconds outlast the five-second crash delay, so a crash wrongly started by the first
        // hit would have shown the fail panel by now.
        world.AdvanceWorld(6f);
        Assert.False(judge.levelfail.ActiveSelf);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        Assert.Empty(world.Audio.Played);
    }

    [Fact]
    public void The_second_hit_crashes_and_fails_five_seconds_later_naming_the_crash()
    {
        Hit("hit");
        world.AdvanceWorld(2f);
        // These two contacts come at the same moment and start a single crash, as the one sound
        // played shows.
        Hit("wall");
        Hit("hit");

        Assert.Equal("0", judge.hittext.Text);
        Assert.Equal("OHH NO...Be carefull next time...", judge.fwtext.Text);
        Assert.True(judge.crash.ActiveSelf && judge.message.ActiveSelf);
        Assert.False(judge.cantrol.ActiveSelf);
        Assert.Equal(["crash"], world.Audio.Played);

        // The two steps bracket the delay: at 4.9 s the panel is still hidden, at 5.1 s it is up.
        world.AdvanceWorld(4.9f);
        Assert.False(judge.levelfail.ActiveSelf);
        world.AdvanceWorld(0.2f);

        Assert.True(Failed);
        Assert.Equal("Second crash", result.reason.Text);
        Assert.False(judge.crash.ActiveSelf || judge.message.ActiveSelf || judge.levelcomplete.ActiveSelf);
    }

    [Fact]
    public void A_level_won_while_the_crash_runs_stays_won()
    {
        Hit("hit");
        world.AdvanceWorld(2f);
        Hit("hit");
        // The win falls between the crash and its five-second end. That end still hides the crash
        // and message objects, but it neither shows the fail panel nor freezes time.
        Assert.True(result.Win());

        world.AdvanceWorld(5.1f);

        Assert.True(judge.levelcomplete.ActiveSelf);
        Assert.False(judge.levelfail.ActiveSelf);
        Assert.False(judge.crash.ActiveSelf || judge.message.ActiveSelf);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
    }

    [Fact]
    public void Knocks_after_a_decided_level_count_for_nothing()
    {
        result.Win();

        Hit("hit");
        world.AdvanceWorld(2f);
        Hit("hit");
        // A hit1 volume crashes at once in an undecided level, so this covers the path that goes
        // round the counter as well.
        judge.OnTriggerEnter(Volume("hit1"));
        world.AdvanceWorld(6f);

        Assert.Equal(2, judge.HitsLeft);
        Assert.False(judge.crash.ActiveSelf || judge.levelfail.ActiveSelf);
        Assert.Empty(world.Audio.Played);
    }

    [Fact]
    public void One_contact_is_one_hit_and_the_count_never_goes_below_zero()
    {
        // A bounce off one pillar touches it again within the same crash.
        Hit("hit");
        // Within SameCrashSeconds of the first hit, so the counter stays at 1.
        world.AdvanceWorld(0.2f);
        Hit("hit");
        Assert.Equal("1", judge.hittext.Text);

        // Counted from the latest contact, so the window has passed whichever of the two earlier
        // hits it is measured from.
        world.AdvanceWorld(trigger.SameCrashSeconds + 0.1f);
        Hit("hit");
        Assert.Equal("0", judge.hittext.Text);
        world.AdvanceWorld(2f);
        // A further hit with the counter already at 0 must not take it to -1, play the sound again
        // or bring up a second panel.
        Hit("hit");
        world.AdvanceWorld(6f);

        Assert.Equal("0", judge.hittext.Text);
        Assert.Equal(0, judge.HitsLeft);
        Assert.Equal(["crash"], world.Audio.Played);
        Assert.Single(world.Engine.Run.Panels);
    }

    /// <summary>
    /// Without a CrashCause on the volume the reason falls back to "Crashed"; with one, its own
    /// text reaches the result label.
    /// </summary>
    [Theory]
    [InlineData(null, "Crashed")]
    [InlineData("You drove into the river", "You drove into the river")]
    public void A_hit1_volume_crashes_at_once_with_its_own_message_and_keeps_the_counter(string? cause, string reason)
    {
        var volume = Volume("hit1");
        if (cause is not null)
        {
            volume.Object.AddComponent<CrashCause>().reason = cause;
        }

        judge.OnTriggerEnter(volume);
        world.Frames(1);

        Assert.True(volume.Object.IsDestroyed);
        Assert.Equal("OHH NO...Be careful next time...", judge.fwtext.Text);
        // Unlike a collision, the volume crashes the bus without using up a hit.
        Assert.Equal(2, judge.HitsLeft);
        Assert.False(judge.cantrol.ActiveSelf);
        world.AdvanceWorld(5.1f);
        Assert.True(Failed);
        Assert.Equal(reason, result.reason.Text);
    }

    /// <summary>
    /// Leaving a volume switches the indicator off whatever its tag, as "pick" and "fuel" show,
    /// while the "park" entry switches it on. Entering an untagged volume leaves it as it was,
    /// which Other_volumes_do_nothing checks.
    /// </summary>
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
        // About 3.9 s after the first entry and 1.9 s after the second. At 4.1 s the first timer
        // hides the hint, although the second would have run until about 6 s.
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
        // Longer than both the crash and the hint delay, so nothing started by the entry could
        // still be pending.
        world.AdvanceWorld(6f);

        Assert.False(other.Object.IsDestroyed);
        Assert.True(judge.park1.ActiveSelf);
        Assert.False(judge.crash.ActiveSelf);
    }
}
