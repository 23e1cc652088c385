using System.Globalization;
using System.Text.Json;
using Kerbside.Engine.Testing;

namespace Kerbside.Tests;

/// <summary>
/// Replays: a run recorded with --record plays back through --input-script to the same summary
/// line. A few levels here; tools/check-replays.sh runs all twenty.
/// </summary>
public class ReplayTests
{
    private static JsonElement Run(params string[] args)
    {
        var (code, stdout, stderr) = Shell.Executable(args);
        Assert.True(code is 0 or 1, $"exit {code}: {stderr}");
        return Shell.ResultLine(stdout);
    }

    /// <summary>The summary without the fields a fresh data folder makes equal anyway.</summary>
    private static string Summary(JsonElement result) => result.GetRawText();

    [Theory]
    [InlineData(2)]
    [InlineData(13)]
    public void An_autoplayed_level_recorded_plays_back_headless_to_the_same_summary(int level)
    {
        using var recorded = new TempFolder();
        using var played = new TempFolder();
        string replay = Path.Combine(recorded.Path, "run.replay");

        var original = Run("--headless", "--fast", "--autoplay", "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", recorded.Path, "--record", replay);
        var again = Run("--headless", "--fast", "--input-script", replay, "--data-dir", played.Path);

        Assert.Equal("complete", original.GetProperty("result").GetString());
        Assert.Equal(Summary(original), Summary(again));
        Assert.Contains($"#! level {level}", File.ReadAllText(replay), StringComparison.Ordinal);
    }

    [Fact]
    public void F9_saves_the_level_being_played_into_the_replays_folder_and_it_plays_back()
    {
        using var data = new TempFolder();
        using var played = new TempFolder();

        // Into level 1 from the splash with the keyboard, drive a little and brake to a stop, save
        // the replay, quit.
        string script = "AT 3.5 key ENTER down\nAT 3.55 key ENTER up\nAT 3.8 key ENTER down\nAT 3.85 key ENTER up\n"
            + "AT 4.1 key ENTER down\nAT 4.15 key ENTER up\nAT 4.4 key ENTER down\nAT 4.45 key ENTER up\n"
            + "AT 10 key W down\nAT 13 key W up\nAT 13 key A down\nAT 14 key A up\nAT 14 key SPACE down\n"
            + "AT 17 key SPACE up\nAT 17.2 key F9 down\nAT 17.25 key F9 up\nAT 17.5 quit\n";
        string file = Path.Combine(data.Path, "keys.txt");
        File.WriteAllText(file, script);
        var original = Run("--headless", "--fast", "--input-script", file, "--data-dir", data.Path);

        string saved = Assert.Single(Directory.GetFiles(Path.Combine(data.Path, "replays")));
        string text = File.ReadAllText(saved);
        Assert.Contains("#! level 1", text, StringComparison.Ordinal);
        Assert.Contains("key W down", text, StringComparison.Ordinal);
        Assert.DoesNotContain("F9", text, StringComparison.Ordinal);

        // Played back from the level's start, the bus covers the same ground.
        var again = Run("--headless", "--fast", "--input-script", saved, "--data-dir", played.Path, "--frames", "900");
        double before = original.GetProperty("distance_m").GetDouble();
        double after = again.GetProperty("distance_m").GetDouble();
        Assert.True(before > 5, $"the bus moved {before} m");
        Assert.InRange(after, before * 0.99, before * 1.01);
    }

    [Fact]
    public void A_run_driven_with_the_on_screen_pedal_and_wheel_is_recorded_and_plays_back()
    {
        using var data = new TempFolder();
        using var played = new TempFolder();

        // Hold the on-screen throttle, then drag the wheel a quarter turn and let go, as a mouse
        // or a finger does; the canvas is the 1280x720 window of a headless run.
        string script = "AT 4 pointer 1182 600 down\nAT 9 pointer 1182 600 up\n"
            + "AT 9.2 pointer 254 566 down\nAT 9.4 pointer 225 495 down\nAT 9.6 pointer 154 466 down\nAT 10.5 pointer 154 466 up\n"
            + "AT 10.6 pointer 1182 600 down\nAT 12 pointer 1182 600 up\nAT 13 quit\n";
        string file = Path.Combine(data.Path, "mouse.txt");
        string replay = Path.Combine(data.Path, "run.replay");
        File.WriteAllText(file, script);

        var original = Run("--headless", "--fast", "--level", "1", "--input-script", file, "--data-dir", data.Path, "--record", replay);
        var again = Run("--headless", "--fast", "--input-script", replay, "--data-dir", played.Path);

        Assert.True(original.GetProperty("distance_m").GetDouble() > 5, original.GetRawText());
        Assert.Equal(Summary(original), Summary(again));
        string text = File.ReadAllText(replay);
        Assert.Contains("#! window 1280x720", text, StringComparison.Ordinal);
        Assert.Contains("pointer 225 495 down", text, StringComparison.Ordinal);
    }
}
