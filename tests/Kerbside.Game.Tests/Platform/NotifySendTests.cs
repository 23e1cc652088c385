/*
 * Checks NotifySend in two ways. One test has it run a throwaway shell script that records its
 * launches in a file, then compares that file and an in-memory log with what is expected. The
 * other inspects the argument list it builds, without starting a program. xUnit makes a new
 * instance per test case, so the temporary folder is never shared, and Dispose removes it.
 */
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Platform;

public sealed class NotifySendTests : IDisposable
{
    private static readonly Reminder Hurry = new(DateTime.Now, "Notification", "Hurry Up! Passengers waiting", "#0099ffff", NotificationIcon.Message);

    private readonly string folder = Directory.CreateTempSubdirectory("kerbside-notify-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("echo 'Failed to execute child process dbus-launch' >&2; exit 1", "desktop notifications unavailable: fake-notify exited with status 1: Failed to execute child process dbus-launch")]
    [InlineData("exit 0", null)]
    public void A_program_that_starts_and_fails_is_logged_once_per_run(string body, string? expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string program = Path.Combine(folder, "fake-notify");
        string calls = Path.Combine(folder, "calls");
        // The script appends its line before running the body, so the line count equals the number
        // of launches even when the body exits with status 1.
        File.WriteAllText(program, $"#!/bin/sh\necho call >> '{calls}'\n{body}\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var sink = new MemoryLogSink();
        var log = new DebugLog(sink);
        var notifier = new NotifySend(program);

        notifier.Show(Hurry, log);
        // The failure has to reach the log before Show is called again, since the later launches
        // are expected to be skipped because of it.
        WaitFor(() => File.Exists(calls) && (expected is null || sink.Entries.Count > 0));
        notifier.Show(Hurry, log);
        notifier.Show(Hurry, log);
        WaitFor(() => File.ReadAllLines(calls).Length == (expected is null ? 3 : 1));
        // In the failing case the count is already 1, so the wait above returns at once; this
        // pause gives an unwanted second launch or warning time to appear.
        Thread.Sleep(200);

        var warnings = sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Line).ToList();
        Assert.Equal(expected is null ? [] : [expected], warnings);
        Assert.Equal(expected is null ? 3 : 1, File.ReadAllLines(calls).Length);
    }

    [Theory]
    [InlineData("/opt/kerbside/icons/kerbside-256.png", "--icon=/opt/kerbside/icons/kerbside-256.png")]
    [InlineData(null, "--icon=mail-message-new")]
    [InlineData("", "--icon=mail-message-new")]
    public void Reminders_carry_the_game_icon_and_their_texts_after_the_end_of_options(string? appIcon, string iconArgument)
    {
        // The text starts with a hyphen, so without the "--" before it the program would read it
        // as an option.
        var reminder = new Reminder(DateTime.Now, "Notification", "-Hurry Up! Passengers waiting", "#0099FFFF", NotificationIcon.Message);

        var arguments = NotifySend.Arguments(reminder, appIcon);

        Assert.Equal(["--app-name=Kerbside", iconArgument, "--", "Notification", "-Hurry Up! Passengers waiting"], arguments);
    }

    // A guard against a child that never runs, not a measurement.
    private static void WaitFor(Func<bool> condition)
    {
        // Gives up after about 5 seconds (500 sleeps of 10 ms) without failing; the caller's
        // asserts then decide.
        for (int i = 0; i < 500 && !condition(); i++)
        {
            Thread.Sleep(10);
        }
    }
}
