/*
 * Runs the command line through Shell and checks its exit code, stdout and stderr. Refused
 * arguments must give 2, a message on stderr and an empty stdout; good runs give 0 and a JSON
 * result that Shell.ResultLine reads from stdout. Runs that need a data folder get a fresh
 * temporary one, which some tests fill beforehand or inspect afterwards. Window_sizes skips the
 * shell and calls the parser directly.
 */
using System.Text.Json;
using Kerbside.Cli;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;
using Kerbside.Engine.Testing;

namespace Kerbside.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Range cases sit just outside the limits, such as 0 and 21 for levels 1 to 20. The later
    /// cases mostly give options that are valid alone but refused together or without a companion.
    /// </summary>
    [Theory]
    [InlineData("--level 0", "--level must be from 1 to 20")]
    [InlineData("--level 21", "--level must be from 1 to 20")]
    [InlineData("--level two", "--level needs a whole number")]
    [InlineData("--bus 9", "--bus must be from 1 to 5")]
    [InlineData("--bus 0", "--bus must be from 1 to 5")]
    [InlineData("--window 12", "--window: expected WxH")]
    [InlineData("--window 1280x10", "--window: expected WxH")]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--linger -1", "--linger needs a number of seconds")]
    [InlineData("--linger soon", "--linger needs a number of seconds")]
    [InlineData("--linger 4000", "--linger must be from 0 to 3600 seconds")]
    [InlineData("--teleport", "Unrecognized command or argument '--teleport'")]
    [InlineData("--input-script /no/such/script.txt", "--input-script: file not found")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs a window")]
    [InlineData("--screenshot shot.jpg", "must end in .png")]
    [InlineData("--autoplay --headless", "--autoplay drives one level: add --level N")]
    [InlineData("--autoplay --level 0 --headless", "--level must be from 1 to 20")]
    [InlineData("--level 3 --through 5 --headless", "--through goes on from level to level with the autopilot: add --autoplay")]
    [InlineData("--level 5 --through 3 --autoplay --headless", "--through must not come before --level: got --level 5 --through 3")]
    [InlineData("--level 3 --through 21 --autoplay --headless", "--through must be from 1 to 20")]
    [InlineData("--level 3 --through 4 --autoplay --headless --record r.txt", "--record writes one level's replay")]
    public void Bad_arguments_exit_2_with_a_message_before_anything_runs(string args, string message)
    {
        using var data = new TempFolder();
        // The case text is split at each space, so no argument in the table may itself contain
        // one.
        var (code, stdout, stderr) = Shell.InProcess([.. args.Split(' '), "--data-dir", data.Path]);

        Assert.Equal(2, code);
        Assert.Contains(message, stderr, StringComparison.Ordinal);
        Assert.Equal("", stdout);
        // An empty folder shows that neither a log nor a store was created before the arguments
        // were refused.
        Assert.Empty(Directory.EnumerateFileSystemEntries(data.Path));
    }

    [Fact]
    public void Headless_run_without_a_display_stops_after_its_frames_as_quit()
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = Shell.Executable("--headless", "--frames", "600", "--data-dir", data.Path);

        // Passing stderr as the assertion message puts the run's own error output in the test
        // report when the exit code is wrong.
        Assert.True(code == 0, stderr);
        var result = Shell.ResultLine(stdout);
        Assert.Equal("quit", result.GetProperty("result").GetString());
        Assert.Equal(600, result.GetProperty("frames").GetInt64());
        // At 60 frames per game second, 600 frames make 10 s; the comparison rounds to one
        // decimal, so small float drift passes.
        Assert.Equal(10.0, result.GetProperty("game_seconds").GetDouble(), 1);
        Assert.Equal(0, result.GetProperty("errors").GetInt32());
        Assert.True(File.Exists(Path.Combine(data.Path, FileLogSink.FileName)), "the log goes to the data folder");
        Assert.True(File.Exists(Path.Combine(data.Path, SqlitePreferences.FileName)), "the store lives in the data folder");
    }

    [Fact]
    public void Headless_level_run_reports_the_level_and_the_stored_coins()
    {
        using var data = new TempFolder();
        // The block disposes the store before the run opens the same folder, so the run starts
        // from the written 1234.
        using (var prefs = SqlitePreferences.Open(data.Path, new DebugLog()))
        {
            prefs.SetInt("score", 1234);
        }

        var (code, stdout, stderr) = Shell.InProcess("--headless", "--level", "3", "--bus", "2", "--frames", "30", "--data-dir", data.Path);

        Assert.True(code == 0, stderr);
        var result = Shell.ResultLine(stdout);
        Assert.Equal(3, result.GetProperty("level").GetInt32());
        Assert.Equal(1234, result.GetProperty("coins_before").GetInt32());
        // Thirty frames are half a second of play, in which no coins are earned or lost, so both
        // counts must equal the stored value.
        Assert.Equal(1234, result.GetProperty("coins_after").GetInt32());
        Assert.Equal(30, result.GetProperty("frames").GetInt64());
    }

    [Fact]
    public void An_input_script_drives_the_bus_and_the_summary_reports_the_distance()
    {
        using var data = new TempFolder();
        string script = Path.Combine(data.Path, "throttle.txt");
        File.WriteAllText(script, """
            # Level 12 starts on a straight avenue; the steering comes on after 3 s.
            AT 4 key W down
            AT 9 key W up
            """);

        // 660 frames last 11 s, so the key press at 4 s and its release at 9 s both fall within
        // the run.
        var (code, stdout, stderr) = Shell.Executable("--headless", "--level", "12", "--frames", "660", "--input-script", script, "--data-dir", data.Path);

        Assert.True(code == 0, stderr);
        var result = Shell.ResultLine(stdout);
        Assert.Equal("quit", result.GetProperty("result").GetString());
        Assert.Equal(0, result.GetProperty("errors").GetInt32());
        // The range shows that the bus moved a plausible way without tying the test to exact
        // handling, so modest tuning of the driving does not break it.
        Assert.InRange(result.GetProperty("distance_m").GetDouble(), 15.0, 80.0);
    }

    [Fact]
    public void Prefs_prints_every_key_with_ints_as_numbers_and_strings_as_strings()
    {
        using var data = new TempFolder();
        using (var prefs = SqlitePreferences.Open(data.Path, new DebugLog()))
        {
            prefs.SetInt("score", 2500);
            prefs.SetString("level2", "unlocked");
            // The inner quotes must be escaped in the printed JSON, or parsing the line would fail
            // or give back a different string.
            prefs.SetString("VersionNum", "Other \"quoted\"");
        }

        var (code, stdout, stderr) = Shell.InProcess("prefs", "--data-dir", data.Path);

        Assert.True(code == 0, stderr);
        var json = Shell.ResultLine(stdout);
        Assert.Equal(JsonValueKind.Object, json.ValueKind);
        Assert.Equal(2500, json.GetProperty("score").GetInt32());
        Assert.Equal("unlocked", json.GetProperty("level2").GetString());
        Assert.Equal("Other \"quoted\"", json.GetProperty("VersionNum").GetString());
        // Counting the properties shows that opening the store for this command adds no keys of
        // its own to the three written above.
        Assert.Equal(3, json.EnumerateObject().Count());
    }

    /// <summary>
    /// The arguments are listed separately rather than split from one text, so the empty value and
    /// the single space arrive as they are.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--frames", "5", "--data-dir", "")]
    [InlineData("--headless", "--frames", "5", "--data-dir", " ")]
    [InlineData("prefs", "--data-dir", "")]
    public void An_empty_data_folder_is_an_error_not_the_default_folder(params string[] args)
    {
        var (code, stdout, stderr) = Shell.InProcess(args);

        Assert.Equal(2, code);
        Assert.Contains("--data-dir needs a folder, got an empty value", stderr, StringComparison.Ordinal);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void A_window_run_without_a_display_says_so_and_exits_2()
    {
        using var data = new TempFolder();

        // Without --headless the run needs a window, so the expected message depends on
        // Shell.Executable starting it with no display.
        var (code, stdout, stderr) = Shell.Executable("--frames", "10", "--data-dir", data.Path);

        Assert.Equal(2, code);
        Assert.Contains("cannot open a window: no display", stderr, StringComparison.Ordinal);
        Assert.Contains("try --headless", stderr, StringComparison.Ordinal);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Prefs_leaves_the_game_log_alone()
    {
        using var data = new TempFolder();
        string log = Path.Combine(data.Path, FileLogSink.FileName);
        File.WriteAllText(log, "last run\n");

        Shell.InProcess("prefs", "--data-dir", data.Path);

        // The old text must be intact and no previous-log file may appear, so the command has
        // neither written to the log nor rotated it.
        Assert.Equal("last run\n", File.ReadAllText(log));
        Assert.False(File.Exists(Path.Combine(data.Path, FileLogSink.PreviousFileName)));
    }

    /// <summary>
    /// The 320 and 319 rows mark the smallest accepted width. The x may be in either case, a sign
    /// or leading space is refused, and a number too large for an int gives false instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData("1920X1080", true, 1920, 1080)]
    [InlineData("320x240", true, 320, 240)]
    [InlineData("319x240", false, 0, 0)]
    [InlineData("1280x", false, 0, 0)]
    [InlineData("1280x720x2", false, 0, 0)]
    [InlineData("-1280x720", false, 0, 0)]
    [InlineData(" 1280x720", false, 0, 0)]
    [InlineData("99999999999x720", false, 0, 0)]
    public void Window_sizes(string text, bool ok, int width, int height)
    {
        Assert.Equal(ok, KerbsideCommand.TryParseWindow(text, out int w, out int h));
        // For refused text only the return value is checked; the zeros in those rows are never
        // compared.
        if (ok)
        {
            Assert.Equal((width, height), (w, h));
        }
    }
}
