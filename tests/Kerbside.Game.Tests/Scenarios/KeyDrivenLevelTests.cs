using Kerbside.Engine.Input;
using Kerbside.Game.State;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>Levels driven with the keyboard as a new player drives them: each script in Drives/
/// was written by watching the screen, pressing keys and looking again, and it clicks only the
/// buttons the screen shows. A route change that makes a stop unreachable by hand fails here.</summary>
[Collection("ProcessWide")]
public sealed class KeyDrivenLevelTests(ITestOutputHelper output)
{
    private static string Drives => Path.Combine(AppContext.BaseDirectory, "Scenarios", "Drives");

    /// <summary>Every script in Drives/, with the level its "#! level N" line names.</summary>
    public static TheoryData<int, string> Scripts()
    {
        var data = new TheoryData<int, string>();
        foreach (var path in Directory.GetFiles(Drives, "*.keys").Order(StringComparer.Ordinal))
        {
            var header = File.ReadLines(path).First(l => l.StartsWith("#! level ", StringComparison.Ordinal));
            data.Add(int.Parse(header["#! level ".Length..], System.Globalization.CultureInfo.InvariantCulture), Path.GetFileName(path));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Keys_alone_drive_the_level_to_its_complete_panel_and_the_result_holds(int level, string file)
    {
        var script = InputScript.Parse(File.ReadAllText(Path.Combine(Drives, file)));
        var run = new LevelRun(level, script).Play(capSeconds: 600f, traceEvery: 1f, lingerSeconds: 60f);
        foreach (var line in run.Trace)
        {
            output.WriteLine(line);
        }

        output.WriteLine($"level {level}: {run.Result} at {run.ResultAt:F1} s of game time");
        Assert.Empty(run.Errors);
        Assert.Equal("complete", run.Result);
        Assert.Empty(run.Overlaps);
        var panel = Assert.Single(run.Engine.Run.Panels);
        Assert.Equal("complete", panel.Panel);
        Assert.False(run.Shows("fail-panel"), "a fail panel came up over the complete panel");
        Assert.Equal(500, run.Prefs.GetInt(StoredKeys.Score));
        Assert.Equal("unlocked", run.Prefs.GetString(StoredKeys.Level(level + 1)));
    }
}
