/*
 * Tests how NotificationScheduler keeps timed reminders, shows them when due and recovers them
 * after a restart. The nested Game stands for one run of the game, with a fixed clock and a
 * recording notifier in place of the real ones. Handing the preferences of one Game to another
 * imitates closing and reopening, since pending reminders are stored there as JSON. Due times
 * follow the fixed clock, while toast durations follow the world's time, so tests move the two
 * separately.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Kerbside.Game.Tests.Ads;
using Xunit;

namespace Kerbside.Game.Tests.Platform;

public class NotificationSchedulerTests
{
    private static readonly DateTime Morning = new(2026, 3, 10, 9, 0, 0);
    /// <summary>
    /// Stored as "#0099ffff": green 0.6 of 255 is 153, which is 99 in hexadecimal, and the last
    /// pair is alpha.
    /// </summary>
    private static readonly Color Blue = new(0f, 0.6f, 1f, 1f);

    private sealed class RecordingNotifier : IDesktopNotifier
    {
        public List<string> Shown { get; } = [];

        public void Show(Reminder reminder, DebugLog log) => Shown.Add(reminder.Message);
    }

    private sealed class Game
    {
        public Game(IPreferences? prefs, DateTime now)
        {
            World = new TestWorld(prefs);
            Clock = new FixedClock(now);
            // The clock and notifier are replaced before any frame runs, so stored reminders are
            // judged against the test's time and no real desktop notification is raised.
            Scheduler = NotificationScheduler.Obtain(World.Scene);
            Scheduler.Clock = Clock;
            Scheduler.Notifier = Notifier;
        }

        public TestWorld World { get; }

        public FixedClock Clock { get; }

        public RecordingNotifier Notifier { get; } = new();

        public NotificationScheduler Scheduler { get; }
    }

    [Fact]
    public void Scheduled_reminders_are_kept_in_the_store_with_their_due_time()
    {
        var first = new Game(null, Morning);
        first.World.Frames(1);
        // Scheduled later-first on purpose: the expected list below is in order of due time, not
        // of the calls.
        first.Scheduler.SendWithAppIcon(TimeSpan.FromHours(6), "Notification", "Play now!", Blue, NotificationIcon.Message);
        first.Scheduler.SendWithAppIcon(TimeSpan.FromHours(2), "Notification", "Hurry Up!", Blue, NotificationIcon.Bell);

        Assert.Contains("\"due\"", first.World.Prefs.GetString(NotificationScheduler.StoreKey), StringComparison.Ordinal);
        // One hour on, neither reminder is due, so both come back as pending and no toast appears.
        var next = new Game(first.World.Prefs, Morning.AddHours(1));
        next.World.Frames(1);

        Assert.Equal(
            [(Morning.AddHours(2), "Hurry Up!", NotificationIcon.Bell, "#0099ffff"), (Morning.AddHours(6), "Play now!", NotificationIcon.Message, "#0099ffff")],
            next.Scheduler.Pending.Select(r => (r.Due, r.Message, r.Icon, r.Color)));
        Assert.Null(next.Scheduler.ShownToast);
    }

    [Fact]
    public void With_the_daily_reminders_turned_off_a_due_reminder_passes_unseen()
    {
        var game = new Game(null, Morning);
        game.World.Engine.Options.Reminders = false;
        game.Scheduler.SendWithAppIcon(TimeSpan.FromHours(2), "Notification", "Hurry Up!", Blue, NotificationIcon.Message);
        game.World.Frames(2);

        game.Clock.Now = Morning.AddHours(2);
        game.World.AdvanceWorld(0.6f);

        Assert.Null(game.Scheduler.ShownToast);
        Assert.Empty(game.Notifier.Shown);
        // Turning reminders off does not hold them back for later: the due one is removed without
        // being shown.
        Assert.Empty(game.Scheduler.Pending);
    }

    [Fact]
    public void A_reminder_falling_due_while_the_game_runs_shows_a_toast_and_a_desktop_notification()
    {
        var game = new Game(null, Morning);
        game.Scheduler.SendWithAppIcon(TimeSpan.FromHours(2), "Notification", "Hurry Up!", Blue, NotificationIcon.Message);
        game.World.Frames(60);
        Assert.Null(game.Scheduler.ShownToast);

        // Moving the clock alone shows nothing; the world must also advance for the scheduler to
        // notice, and 0.6 s is enough for that.
        game.Clock.Now = Morning.AddHours(2);
        game.World.AdvanceWorld(0.6f);

        Assert.Equal("Notification: Hurry Up!", game.Scheduler.ShownToast);
        Assert.Equal(["Hurry Up!"], game.Notifier.Shown);
        Assert.Empty(game.Scheduler.Pending);
        // The store is emptied as well, so the next start does not show the same reminder again.
        Assert.Equal("[]", game.World.Prefs.GetString(NotificationScheduler.StoreKey));

        // Once its time is up the toast goes, and the notifier has still been called only once.
        game.World.AdvanceWorld(NotificationScheduler.ToastSeconds + 0.1f);
        Assert.Null(game.Scheduler.ShownToast);
        Assert.Single(game.Notifier.Shown);
    }

    [Fact]
    public void Reminders_due_while_the_game_was_closed_show_as_toasts_at_the_next_start_one_after_another()
    {
        // This first run never advances a frame, so the reminders can reach the second run only if
        // sending stores them at once.
        var first = new Game(null, Morning);
        first.Scheduler.SendWithAppIcon(TimeSpan.FromHours(2), "Notification", "Hurry Up!", Blue, NotificationIcon.Message);
        first.Scheduler.SendWithAppIcon(TimeSpan.FromHours(6), "Notification", "Play now!", Blue, NotificationIcon.Message);
        first.Scheduler.SendWithAppIcon(TimeSpan.FromHours(30), "Notification", "Tomorrow", Blue, NotificationIcon.Message);

        // Eight hours on, the reminders for 2 and 6 hours are overdue and the one for 30 hours
        // still waits. Overdue ones become toasts only, without a desktop notification, and queue
        // up so that the second appears when the first has run out.
        var next = new Game(first.World.Prefs, Morning.AddHours(8));
        next.World.Frames(1);

        Assert.Equal("Notification: Hurry Up!", next.Scheduler.ShownToast);
        Assert.Empty(next.Notifier.Shown);
        Assert.Equal(["Tomorrow"], next.Scheduler.Pending.Select(r => r.Message));
        next.World.AdvanceWorld(NotificationScheduler.ToastSeconds + 0.1f);
        Assert.Equal("Notification: Play now!", next.Scheduler.ShownToast);
        next.World.AdvanceWorld(NotificationScheduler.ToastSeconds);
        Assert.Null(next.Scheduler.ShownToast);
    }

    [Fact]
    public void A_damaged_reminder_list_is_dropped_with_a_warning()
    {
        var prefs = new MemoryPreferences();
        // The text does not parse as JSON. Loading must end with an empty list and a logged
        // warning, not an error.
        prefs.SetString(NotificationScheduler.StoreKey, "{not json");
        var game = new Game(prefs, Morning);

        game.World.Frames(1);

        Assert.Empty(game.Scheduler.Pending);
        Assert.Contains(game.World.LogLines.Entries, e => e.Level == LogLevel.Warning && e.Line.Contains("reminders", StringComparison.Ordinal));
        Assert.Empty(game.World.Errors);
    }

    [Fact]
    public void Waiting_for_a_reminder_does_not_allocate()
    {
        var game = new Game(null, Morning);
        game.Scheduler.SendWithAppIcon(TimeSpan.FromHours(2), "Notification", "Hurry Up!", Blue, NotificationIcon.Message);
        game.World.Frames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The fixed clock never reaches the due time, so these frames measure only the waiting;
        // the two earlier frames took the start-up cost.
        game.World.Frames(120);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
