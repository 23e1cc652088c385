using System.ComponentModel;
using System.Diagnostics;
using Kerbside.Engine.Diagnostics;

namespace Kerbside.Game.Platform;

/// <summary>Shows a reminder outside the game window.</summary>
public interface IDesktopNotifier
{
    /// <summary>Called on the main loop; must not block it.</summary>
    void Show(Reminder reminder, DebugLog log);
}

/// <summary>Freedesktop notifications through <c>notify-send</c>, when it is on PATH. The
/// reminder's texts go to the program as separate arguments, never through a shell. The first
/// failure is logged once and further notifications are skipped. Reminders carry the game's own
/// icon (<see cref="ApplicationIcon"/>); only a build without one falls back to a themed icon for
/// the reminder's kind.</summary>
public sealed class NotifySend : IDesktopNotifier
{
    private bool failed;
    private string? program;

    /// <summary>Full path of the game's icon, set once by the executable at start-up; null when
    /// the build has none.</summary>
    public static string? ApplicationIcon { get; set; }

    public void Show(Reminder reminder, DebugLog log)
    {
        if (failed)
        {
            return;
        }

        program ??= FindOnPath("notify-send") ?? "";
        if (program.Length == 0)
        {
            failed = true;
            return;
        }

        try
        {
            var start = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = false,
                RedirectStandardError = false,
            };
            foreach (var argument in Arguments(reminder, ApplicationIcon))
            {
                start.ArgumentList.Add(argument);
            }

            // Fire and forget: the runtime reaps the child; we never wait on the main loop.
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            failed = true;
            log.Warning($"desktop notifications unavailable: {e.Message}");
        }
    }

    /// <summary>What notify-send is called with: the game's name and icon, then the texts after
    /// "--" so a text starting with a dash is never read as an option.</summary>
    public static IReadOnlyList<string> Arguments(Reminder reminder, string? applicationIcon) =>
    [
        "--app-name=Kerbside",
        "--icon=" + (string.IsNullOrEmpty(applicationIcon) ? IconName(reminder.Icon) : applicationIcon),
        "--",
        reminder.Title,
        reminder.Message,
    ];

    /// <summary>The full path of an executable file of that name on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static string IconName(NotificationIcon icon) => icon switch
    {
        NotificationIcon.Bell => "preferences-desktop-notification-bell",
        NotificationIcon.Clock => "appointment-soon",
        NotificationIcon.Event => "x-office-calendar",
        NotificationIcon.Heart => "emblem-favorite",
        NotificationIcon.Message => "mail-message-new",
        _ => "starred",
    };
}
