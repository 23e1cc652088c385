using System.Text.Json;
using Kerbside.Engine.Testing;

namespace Kerbside.Tests;

/// <summary>Several levels autoplayed in one run, going on with Next as a player does.</summary>
public class LevelChainTests
{
    /// <summary>Level 9's Next loads level 10; level 10's leads to the menu, where the way to level 11
    /// runs through the play button, the privacy notice, the level panel and the level's button.</summary>
    [Fact]
    public async Task Each_level_of_a_chain_reports_what_a_run_of_that_level_alone_reports()
    {
        using var chainData = new TempFolder();
        var chain = Task.Run(() => Shell.Executable("--level", "9", "--through", "11", "--autoplay", "--headless", "--fast", "--data-dir", chainData.Path));
        var singles = new[] { 9, 10, 11 }.Select(level => Task.Run(() =>
        {
            using var data = new TempFolder();
            return Shell.Executable("--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay", "--headless", "--fast", "--data-dir", data.Path);
        })).ToArray();

        var (code, stdout, stderr) = await chain;
        var alones = await Task.WhenAll(singles);
        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(3, lines.Length);

        int coins = 0;
        for (int i = 0; i < 3; i++)
        {
            var alone = Shell.ResultLine(alones[i].Out);
            var chained = JsonDocument.Parse(lines[i]).RootElement;
            Assert.Equal("complete", chained.GetProperty("result").GetString());

            // The save carries on from level to level; everything the level itself did is the same.
            Assert.Equal(coins, chained.GetProperty("coins_before").GetInt32());
            coins += alone.GetProperty("coins_after").GetInt32() - alone.GetProperty("coins_before").GetInt32();
            Assert.Equal(coins, chained.GetProperty("coins_after").GetInt32());
            foreach (string field in (string[])["level", "result", "unlocked", "game_seconds", "frames", "distance_m", "errors", "panels"])
            {
                Assert.Equal(alone.GetProperty(field).GetRawText(), chained.GetProperty(field).GetRawText());
            }
        }
    }
}
