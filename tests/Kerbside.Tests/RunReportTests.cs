/*
 * Checks the report a run leaves for other programs to read: the JSON fields, their order and
 * rounding, the result and exit code drawn from an outcome, and the levels that count as newly
 * unlocked. Reports and preferences are built in memory, so no game has to run. FrameRecorder is
 * tested here too, as it works out means and a 99th percentile like those a windowed report adds.
 */
using Kerbside.Cli;
using Kerbside.Engine.Core;
using Kerbside.Engine.Storage;

namespace Kerbside.Tests;

public class RunReportTests
{
    [Fact]
    public void Json_line_has_exactly_the_documented_fields_in_order()
    {
        var report = new RunReport
        {
            Level = 2,
            Result = RunReport.Complete,
            CoinsBefore = 0,
            CoinsAfter = 500,
            Unlocked = ["level3"],
            GameSeconds = 151.2345,
            Frames = 9072,
            DistanceMeters = 812.3999,
            Errors = 0,
            Panels = [new ShownPanel("complete", 100.0833)],
        };

        // Seconds, metres and panel times keep one decimal: 151.2345 becomes 151.2, 812.3999
        // becomes 812.4 and 100.0833 becomes 100.1. Saved is not set above, so it must default to
        // true.
        Assert.Equal(
            """{"level":2,"result":"complete","coins_before":0,"coins_after":500,"unlocked":["level3"],"game_seconds":151.2,"frames":9072,"distance_m":812.4,"errors":0,"panels":[{"panel":"complete","t":100.1}],"saved":true}""",
            report.ToJson());
    }

    [Fact]
    public void A_windowed_run_adds_its_frame_figures_at_the_end()
    {
        var report = new RunReport { Level = 2, Frame = new RunReport.FrameFigures(7.456, 12.3, 41.26, 50213.4) };

        // Precision differs by figure: milliseconds keep up to two decimals, draw calls one and
        // triangles none.
        Assert.EndsWith(
            ""","errors":0,"panels":[],"saved":true,"frame_ms_mean":7.46,"frame_ms_p99":12.3,"draw_calls":41.3,"triangles":50213}""",
            report.ToJson(),
            StringComparison.Ordinal);
    }

    [Fact]
    public void Frame_stats_leave_out_the_first_second_and_find_the_99th_percentile()
    {
        var stats = new Kerbside.Desktop.FrameRecorder();
        stats.Record(0.5, 900, 1000, 1_000_000); // start-up frame: not counted
        for (int i = 0; i < 99; i++)
        {
            // Times run from 1.00 to 1.98 s, so a frame at exactly one second already counts.
            stats.Record(1.0 + (i * 0.01), 10, 40, 20_000);
        }

        stats.Record(2.0, 30, 60, 40_000);

        Assert.Equal(100, stats.Frames);
        // 99 frames of 10 ms and one of 30 ms give (990 + 30) / 100 = 10.2.
        Assert.Equal(10.2, stats.MeanFrameMs, 6);
        Assert.Equal(40.2, stats.MeanDrawCalls, 6);
        Assert.Equal(20_200, stats.MeanTriangles, 6);
        Assert.Equal(10.05, stats.P99FrameMs, 6); // 99 of 100 frames took 10 ms
        stats.Record(2.1, 30, 60, 40_000);
        // Now 2 of 101 frames are slow. The 99 fast ones are just under 99 percent, so the
        // percentile moves to the slow group.
        Assert.Equal(30.05, stats.P99FrameMs, 6);
    }

    [Fact]
    public void A_run_without_a_level_reports_null()
    {
        Assert.StartsWith("""{"level":null,"result":"quit",""", new RunReport().ToJson(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("complete", "complete", 0)]
    [InlineData("fail", "fail", 1)]
    [InlineData(null, "quit", 0)]
    [InlineData("paused", "quit", 0)]
    public void Result_and_exit_code_follow_the_outcome(string? outcome, string result, int exitCode)
    {
        // An outcome that is neither complete nor fail, or is null, counts as quitting and exits
        // with 0.
        var report = new RunReport { Result = RunReport.ResultFrom(outcome) };
        Assert.Equal(result, report.Result);
        Assert.Equal(exitCode, report.ExitCode);
    }

    [Fact]
    public void Unlocked_lists_only_level_keys_that_became_unlocked_in_level_order()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("level2", "unlocked");
        prefs.SetInt("levelcity", 4);
        var before = RunReport.UnlockedLevels(prefs);

        prefs.SetString("level10", "unlocked");
        prefs.SetString("level3", "unlocked");
        prefs.SetString("level4", "locked");
        prefs.SetString("levelx", "unlocked");
        prefs.SetString("Car_2", "unlocked");
        var after = RunReport.UnlockedLevels(prefs);

        // level2 was unlocked before, level4 is locked, and levelx and Car_2 are not numbered
        // levels. level3 comes before level10 because the order is by number; sorted as text it
        // would be the other way round.
        Assert.Equal(["level3", "level10"], RunReport.NewlyUnlocked(before, after));
    }
}
