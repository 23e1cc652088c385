using Kerbside.Game.State;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>Every level, played from the start by the autopilot on the real scene files, and left
/// on its result for a minute more, as a player who walks away from the panel would.</summary>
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

    /// <summary>Levels whose stop sensor is switched on and which end in the parking bay: both the
    /// finish handler and the stop handler complete them.</summary>
    private static readonly int[] SensorParkLevels = [3, 6, 10, 13, 16, 20];

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Autopilot_completes_the_level_pays_and_unlocks_and_the_result_holds(int level)
    {
        var run = new LevelRun(level) { Watched = (Environment.GetEnvironmentVariable("KERBSIDE_WATCH") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries) }.Play(capSeconds: 400f, traceEvery: 2f, lingerSeconds: 60f);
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
        Assert.Empty(run.Overlaps);
        Assert.False(run.Shows("fail-panel"), "a fail panel came up over the complete panel");
        var panel = Assert.Single(run.Engine.Run.Panels);
        Assert.Equal("complete", panel.Panel);
        Assert.Equal(500, run.Prefs.GetInt(StoredKeys.Score));
        if (SensorParkLevels.Contains(level))
        {
            Assert.Contains("parkmetro.wav", run.Audio.Played);
            Assert.Equal(0f, run.Engine.Time.TimeScale);
        }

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
