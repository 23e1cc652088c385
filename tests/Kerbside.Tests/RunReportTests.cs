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

        Assert.Equal(
            """{"level":2,"result":"complete","coins_before":0,"coins_after":500,"unlocked":["level3"],"game_seconds":151.2,"frames":9072,"distance_m":812.4,"errors":0,"panels":[{"panel":"complete","t":100.1}],"saved":true}""",
            report.ToJson());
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

        Assert.Equal(["level3", "level10"], RunReport.NewlyUnlocked(before, after));
    }
}
