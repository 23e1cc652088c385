using System.Globalization;
using System.Text;
using System.Text.Json;
using Kerbside.Engine.Testing;

namespace Kerbside.Tests;

/// <summary>
/// The menus played with the keyboard only, headless, from input scripts that press keys: every
/// panel opens with its main button focused, the arrows move, Enter presses and Esc goes back.
/// The splash's play button appears after 3 s.
/// </summary>
public class KeyboardMenuTests
{
    /// <summary>An input script that presses each key in turn, 0.3 s apart, from 3.5 s on.</summary>
    private static string Keys(params string[] keys)
    {
        var script = new StringBuilder();
        double t = 3.5;
        foreach (string k in keys)
        {
            script.Append(CultureInfo.InvariantCulture, $"AT {t:0.00} key {k} down\nAT {t + 0.05:0.00} key {k} up\n");
            t += 0.3;
        }

        return script.ToString();
    }

    private static (JsonElement Result, string Log) Play(TempFolder data, string script, int frames)
    {
        string file = Path.Combine(data.Path, "keys.txt");
        File.WriteAllText(file, script);
        var (code, stdout, stderr) = Shell.Executable(
            "--headless", "--fast", "--input-script", file, "--data-dir", data.Path, "--frames", frames.ToString(CultureInfo.InvariantCulture));
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var result = Shell.ResultLine(stdout);
        Assert.True(result.GetProperty("errors").GetInt32() == 0, stderr);
        return (result, stderr);
    }

    private static JsonElement Stored(TempFolder data)
    {
        var (code, stdout, stderr) = Shell.Executable("prefs", "--data-dir", data.Path);
        Assert.True(code == 0, stderr);
        return Shell.ResultLine(stdout);
    }

    [Fact]
    public void Four_enters_go_from_the_splash_to_level_one()
    {
        using var data = new TempFolder();

        // Play on the splash, Accept, the menu's Play, the first open level; then Esc pauses the
        // level and the pause panel's Resume is there to click.
        string script = Keys("ENTER", "ENTER", "ENTER", "ENTER") + "AT 12 key ESCAPE down\nAT 12.05 key ESCAPE up\nAT 12.5 click ResumeButton\n";
        var (result, log) = Play(data, script, 800);

        Assert.Equal(1, result.GetProperty("level").GetInt32());
        Assert.DoesNotContain("click ResumeButton: no active", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_open_from_the_menu_take_the_master_volume_down_and_esc_goes_back()
    {
        using var data = new TempFolder();

        // Play, Accept, down to Settings, open it on Master volume, two steps left, back with Esc;
        // Enter then opens the settings again (the menu kept its focus) instead of stepping the volume.
        string script = Keys("ENTER", "ENTER", "DOWN", "DOWN", "DOWN", "ENTER", "LEFT", "LEFT", "ESCAPE", "ENTER", "ESCAPE");
        Play(data, script, 560);

        var prefs = Stored(data);
        Assert.Equal(80, prefs.GetProperty("kerbside.settings.master_volume").GetInt32());
        Assert.False(prefs.TryGetProperty("kerbside.settings.mute", out _));
    }

    [Fact]
    public void The_controls_screen_binds_a_key_by_pressing_it_and_stores_the_binding()
    {
        using var data = new TempFolder();

        // Settings, down its first column of nine to the Controls button, open it on Throttle; Enter waits for a key, H binds
        // it (H is the horn's too: both show the clash); then Brake's second key becomes Q.
        string script = Keys(["ENTER", "ENTER", "DOWN", "DOWN", "DOWN", "ENTER", .. Enumerable.Repeat("DOWN", 9), "ENTER", "ENTER", "H", "DOWN", "RIGHT", "ENTER", "Q"]);
        Play(data, script, 620);

        var prefs = Stored(data);
        Assert.Equal("H", prefs.GetProperty("kerbside.settings.bind.throttle.key1").GetString());
        Assert.Equal("Q", prefs.GetProperty("kerbside.settings.bind.brake_reverse.key2").GetString());
        Assert.Equal("H", prefs.GetProperty("kerbside.settings.bind.horn.key1").GetString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quit_from_the_menu_asks_first_and_ends_the_run_only_when_confirmed(bool confirm)
    {
        using var data = new TempFolder();

        // The confirmation opens on Cancel; Left reaches Quit.
        string script = Keys(["ENTER", "ENTER", "DOWN", "DOWN", "DOWN", "DOWN", "ENTER", .. confirm ? new[] { "LEFT", "ENTER" } : ["ENTER"]]);
        var (result, _) = Play(data, script, 600);

        Assert.Equal("quit", result.GetProperty("result").GetString());
        Assert.Equal(confirm, result.GetProperty("frames").GetInt32() < 600);
    }
}
