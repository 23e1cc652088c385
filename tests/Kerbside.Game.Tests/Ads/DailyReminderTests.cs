/*
 * Checks on which days DailyReminder schedules its notifications, and with what content. The
 * script compares the clock's day of the month with the "currentdate" pref during its first frame,
 * so each test prepares the stored day, the scheduler and the clock before stepping the world.
 * Most cases inject a recording scheduler; the last leaves it unset and inspects the shared
 * NotificationScheduler.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Ads;

/// <summary>
/// Time stands still unless a test sets Now, so due times can be compared exactly.
/// </summary>
internal sealed class FixedClock(DateTime now) : IWallClock
{
    public DateTime Now { get; set; } = now;
}

public class DailyReminderTests
{
    /// <summary>
    /// Keeps the calls in the order they arrive, so the assertions check order as well as content.
    /// </summary>
    private sealed class RecordingScheduler : INotificationScheduler
    {
        public List<(TimeSpan Delay, string Title, string Message, Color Color, NotificationIcon Icon)> Sent { get; } = [];

        public void SendWithAppIcon(TimeSpan delay, string title, string message, Color smallIconColor, NotificationIcon smallIcon) =>
            Sent.Add((delay, title, message, smallIconColor, smallIcon));
    }

    /// <summary>
    /// Stored day, current time and expected delays in hours. No stored day means a first run,
    /// which gets the 6 hour reminder alone. Only the day number is compared: 10 March to 10 April
    /// schedules nothing, while 31 to 1 counts as a change although the number fell. A stored 0 is
    /// a real value, not a first run, so it yields both.
    /// </summary>
    public static TheoryData<int?, DateTime, int[]> Starts => new()
    {
        { null, new DateTime(2026, 3, 10, 9, 0, 0), [6] },
        { 10, new DateTime(2026, 3, 10, 23, 0, 0), [] },
        { 10, new DateTime(2026, 3, 11, 0, 5, 0), [6, 2] },
        { 10, new DateTime(2026, 4, 10, 9, 0, 0), [] },
        { 31, new DateTime(2026, 4, 1, 9, 0, 0), [6, 2] },
        { 0, new DateTime(2026, 4, 1, 9, 0, 0), [6, 2] },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Reminders_are_scheduled_on_the_first_run_and_once_on_each_new_day_of_the_month(int? storedDay, DateTime now, int[] hours)
    {
        var world = new TestWorld();
        if (storedDay is { } d)
        {
            world.Prefs.SetInt("currentdate", d);
        }

        var scheduler = new RecordingScheduler();
        var script = world.Create("reminder").AddComponent<DailyReminder>();
        // Both replacements must be in place before the first frame, when the script uses them.
        script.Scheduler = scheduler;
        script.Clock = new FixedClock(now);

        world.Frames(1);

        Assert.Equal(hours, scheduler.Sent.Select(s => (int)s.Delay.TotalHours));
        Assert.Equal(now.Day, world.Prefs.GetInt("currentdate"));
    }

    [Fact]
    public void Both_reminders_carry_their_fixed_texts_icon_and_colour()
    {
        var world = new TestWorld();
        world.Prefs.SetInt("currentdate", 1);
        var scheduler = new RecordingScheduler();
        var script = world.Create("reminder").AddComponent<DailyReminder>();
        script.Scheduler = scheduler;
        script.Clock = new FixedClock(new DateTime(2026, 5, 2));

        world.Frames(1);

        Assert.Equal(
            [
                (TimeSpan.FromHours(6), "Notification", "Play now! Beat other Cars", new Color(0f, 0.6f, 1f, 1f), NotificationIcon.Message),
                (TimeSpan.FromHours(2), "Notification", "Hurry Up! Passengers waiting", new Color(0f, 0.6f, 1f, 1f), NotificationIcon.Message),
            ],
            scheduler.Sent);
        // Pins the number behind the name, so reordering the enum fails here.
        Assert.Equal(4, (int)NotificationIcon.Message);
    }

    [Fact]
    public void Without_a_scheduler_set_the_reminder_uses_the_shared_one_kept_across_loads()
    {
        var world = new TestWorld();
        var clock = new FixedClock(new DateTime(2026, 6, 1, 8, 0, 0));
        // Obtained before the script runs, so the script's own look-up meets this instance and its
        // fixed clock.
        var shared = NotificationScheduler.Obtain(world.Scene);
        shared.Clock = clock;
        shared.Notifier = null;
        world.Create("reminder").AddComponent<DailyReminder>();

        world.Frames(1);

        Assert.Same(shared, NotificationScheduler.Obtain(world.Scene));
        Assert.True(shared.Object.KeepAcrossLoads);
        // No day is stored, so this is a first run with one reminder: 8:00 plus 6 hours is due at
        // 14:00.
        Assert.Equal([clock.Now.AddHours(6)], shared.Pending.Select(r => r.Due));
    }
}
