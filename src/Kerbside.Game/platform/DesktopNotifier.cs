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
/// failure is logged once and further notifications are skipped.</summary>
public sealed class NotifySend : IDesktopNotifier
{
    private bool failed;
    private string? program;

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
            start.ArgumentList.Add("--app-name=Kerbside");
            start.ArgumentList.Add("--icon=" + IconName(reminder.Icon));
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(reminder.Title);
            start.ArgumentList.Add(reminder.Message);

            // Fire and forget: the runtime reaps the child; we never wait on the main loop.
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            failed = true;
            log.Warning($"desktop notifications unavailable: {e.Message}");
        }
    }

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
