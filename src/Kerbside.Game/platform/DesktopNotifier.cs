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
/// reminder's texts go to the program as separate arguments, never through a shell. The program
/// may start and still fail (no session bus, no notification daemon): its exit status and the first
/// line it wrote are read when it ends, off the main loop. The first failure of either kind is
/// logged once and further notifications are skipped for the rest of the run. Reminders carry the
/// game's own icon (<see cref="ApplicationIcon"/>); only a build without one falls back to a themed
/// icon for the reminder's kind.</summary>
public sealed class NotifySend : IDesktopNotifier
{
    private volatile bool failed;
    private int reported;
    private string? program;

    /// <summary>Full path of the game's icon, set once by the executable at start-up; null when
    /// the build has none.</summary>
    public static string? ApplicationIcon { get; set; }

    /// <param name="program">The program to run; null looks for notify-send on PATH.</param>
    public NotifySend(string? program = null) => this.program = program;

    public void Show(Reminder reminder, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(reminder);
        ArgumentNullException.ThrowIfNull(log);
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

        Process? process = null;
        try
        {
            process = new Process { StartInfo = StartInfo(program, reminder) };
            string? firstComplaint = null;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data))
                {
                    Interlocked.CompareExchange(ref firstComplaint, e.Data.Trim(), null);
                }
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            // Read how it ended on the runtime's threads; the main loop never waits for it.
            var running = process;
            _ = running.WaitForExitAsync().ContinueWith(
                _ =>
                {
                    int code = running.ExitCode;
                    running.Dispose();
                    if (code != 0)
                    {
                        Fail(log, $"{Path.GetFileName(program)} exited with status {code}" + (firstComplaint is { } c ? $": {c}" : ""));
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            process?.Dispose();
            Fail(log, e.Message);
        }
    }

    private static ProcessStartInfo StartInfo(string program, Reminder reminder)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            // Its complaints belong in our log, once, not on the game's terminal at every reminder.
            RedirectStandardError = true,
        };
        foreach (var argument in Arguments(reminder, ApplicationIcon))
        {
            start.ArgumentList.Add(argument);
        }

        return start;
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

    private void Fail(DebugLog log, string why)
    {
        failed = true;
        if (Interlocked.Exchange(ref reported, 1) == 0)
        {
            log.Warning($"desktop notifications unavailable: {why}");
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
