using Kerbside.Engine.Core;
using Kerbside.Game.Platform;
using Kerbside.Game.State;

namespace Kerbside.Game;

/// <summary>Invites the player back: schedules reminders on the first run and on the first run
/// of each later day (by day of the month only).</summary>
public class DailyReminder : Script, IStartable
{
    public const string Title = "Notification";
    public const string PlayNowMessage = "Play now! Beat other Cars";
    public const string PassengersMessage = "Hurry Up! Passengers waiting";

    /// <summary>Small-icon colour of both reminders.</summary>
    public static readonly Color IconColor = new(0f, 0.6f, 1f, 1f);

    /// <summary>Where reminders go; the process-wide scheduler unless a test sets one.</summary>
    public INotificationScheduler? Scheduler { get; set; }

    /// <summary>Today's date; the scheduler's clock unless a test sets one.</summary>
    public IWallClock? Clock { get; set; }

    public void Start()
    {
        if (Scheduler is null)
        {
            var shared = NotificationScheduler.Obtain(Scene);
            Scheduler = shared;
            Clock ??= shared.Clock;
        }

        int today = (Clock ?? SystemWallClock.Instance).Now.Day;
        if (!Prefs.HasKey(StoredKeys.CurrentDate))
        {
            Prefs.SetInt(StoredKeys.CurrentDate, today);
            ScheduleNormal();
        }

        if (Prefs.GetInt(StoredKeys.CurrentDate) != today)
        {
            Prefs.SetInt(StoredKeys.CurrentDate, today);
            ScheduleNormal();
            ScheduleNormal1();
        }
    }

    /// <summary>The 6-hour reminder.</summary>
    public void ScheduleNormal() =>
        Scheduler!.SendWithAppIcon(TimeSpan.FromHours(6), Title, PlayNowMessage, IconColor, NotificationIcon.Message);

    /// <summary>The 2-hour reminder.</summary>
    public void ScheduleNormal1() =>
        Scheduler!.SendWithAppIcon(TimeSpan.FromHours(2), Title, PassengersMessage, IconColor, NotificationIcon.Message);
}
