using Kerbside.Game.State;
using Xunit;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>Every level, played from the start by the autopilot on the real scene files.</summary>
[Collection("ProcessWide")]
public sealed class LevelScenarioTests(ITestOutputHelper output)
{
    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= StoredKeys.LevelCount; n++)
        {
            data.Add(n);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Autopilot_completes_the_level_pays_and_unlocks(int level)
    {
        var run = new LevelRun(level) { Watched = (Environment.GetEnvironmentVariable("KERBSIDE_WATCH") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries) }.Play(capSeconds: 400f, traceEvery: 2f);
        foreach (var line in run.Trace)
        {
            output.WriteLine(line);
        }

        foreach (var line in run.Log.Lines)
        {
            output.WriteLine("log: " + line);
        }

        output.WriteLine($"level {level}: {run.Result} after {run.GameSeconds:F1} s of game time");
        Assert.Empty(run.Errors);
        Assert.Equal("complete", run.Result);
        Assert.Equal(500, run.Prefs.GetInt(StoredKeys.Score));
        if (level < StoredKeys.LevelCount)
        {
            Assert.Equal("unlocked", run.Prefs.GetString(StoredKeys.Level(level + 1)));
        }

        for (int n = 2; n <= StoredKeys.LevelCount; n++)
        {
            if (n != level + 1)
            {
                Assert.False(run.Prefs.HasKey(StoredKeys.Level(n)), $"level{n} should not be stored");
            }
        }
    }
}
