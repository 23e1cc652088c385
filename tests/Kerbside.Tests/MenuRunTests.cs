/*
 * Starts the game as a separate process with a timed click script and checks what it leaves
 * behind. Each test makes a temporary data folder, may seed the store in it, then calls Play,
 * which returns the result line and the log. Clicks that found no usable button are counted in
 * that log, and the stored values come from a second process started after the game has exited.
 * The data folder is the only state that runs share, so consecutive runs on one folder act like
 * successive starts by the same player.
 */
using System.Globalization;
using System.Text.Json;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;
using Kerbside.Engine.Testing;

namespace Kerbside.Tests;

/// <summary>
/// The menu played end to end by the executable: headless, fast, from an input script, with the
/// store read back afterwards through <c>kerbside prefs</c>. The splash's play button appears after
/// 3 s; every script starts by pressing it.
/// </summary>
public class MenuRunTests
{
    /// <summary>
    /// The trailing newline matters, because tests append further script lines directly to this
    /// text.
    /// </summary>
    private const string Open = "AT 3.2 click PlayButton\n";
    private const string OpenAndAccept = Open + "AT 3.4 click PrivacyAccept\n";

    /// <summary>Runs the game on <paramref name="data"/> with the script; returns the result line and
    /// the log on standard error.</summary>
    private static (JsonElement Result, string Log) Play(TempFolder data, string script, int frames)
    {
        // The script sits in the data folder, so it is removed together with it, and a second run
        // on the same folder overwrites it.
        string file = Path.Combine(data.Path, "script.txt");
        File.WriteAllText(file, script);
        var (code, stdout, stderr) = Shell.Executable(
            "--headless", "--fast", "--input-script", file, "--data-dir", data.Path, "--frames", frames.ToString(CultureInfo.InvariantCulture));
        // The exit code is checked before the output is parsed, so a failed start reports its
        // standard error instead of a JSON error.
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var result = Shell.ResultLine(stdout);
        Assert.True(result.GetProperty("errors").GetInt32() == 0, stderr);
        return (result, stderr);
    }

    /// <summary>
    /// Reads the store through a new process, so only values that the finished game really wrote to
    /// disk are seen.
    /// </summary>
    private static JsonElement Stored(TempFolder data)
    {
        var (code, stdout, stderr) = Shell.Executable("prefs", "--data-dir", data.Path);
        Assert.True(code == 0, stderr);
        return Shell.ResultLine(stdout);
    }

    /// <summary>
    /// A missing key gives null, which keeps "never written" apart from a stored 0. The key must
    /// hold a number: GetInt32 throws on text such as the level entries.
    /// </summary>
    private static int? StoredInt(JsonElement prefs, string key) =>
        prefs.TryGetProperty(key, out var v) ? v.GetInt32() : null;

    /// <summary>
    /// Zero means that no failed click was logged, which is also the case if the run ended before
    /// the click was due, so the frame count must reach past the last click. The colon after the
    /// name keeps LevelButton1 from matching LevelButton11.
    /// </summary>
    private static int Missed(string log, string button) =>
        log.Split('\n').Count(l => l.Contains($"click {button}: no active, interactable button", StringComparison.Ordinal));

    private static void Seed(TempFolder data, params (string Key, int Value)[] values)
    {
        // Disposed on return, so the store is closed before the game process opens the same
        // folder.
        using var prefs = SqlitePreferences.Open(data.Path, new DebugLog());
        foreach (var (key, value) in values)
        {
            prefs.SetInt(key, value);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_buttons_stay_hidden_behind_the_privacy_notice_until_it_is_accepted(bool accept)
    {
        using var data = new TempFolder();
        string script = Open + "AT 3.4 click LevelsButton\n" + (accept ? "AT 3.6 click PrivacyAccept\n" : "") + "AT 3.8 click GarageButton\n";

        // At 60 frames a second, 260 frames last about 4.3 s, enough for the last click at 3.8 s.
        var (_, log) = Play(data, script, 260);

        Assert.Equal(1, Missed(log, "LevelsButton"));
        Assert.Equal(accept ? 0 : 1, Missed(log, "GarageButton"));
        Assert.Equal(accept ? 1 : null, StoredInt(Stored(data), "PrivacyPolicy"));

        // Once given, consent opens the menu straight after the splash on every later start.
        if (accept)
        {
            Assert.Equal(0, Missed(Play(data, Open + "AT 3.4 click GarageButton\n", 230).Log, "GarageButton"));
        }
    }

    /// <summary>
    /// Each row holds the level buttons clicked in order and the level that should start, or null
    /// for none. The two ranges in the first row are 2 to 10 and 12 to 20, the eighteen locked
    /// levels. The last row shows that a click on a locked level leaves the panel usable for the
    /// next one.
    /// </summary>
    public static TheoryData<int[], int?> LevelClicks => new()
    {
        { [.. Enumerable.Range(2, 9), .. Enumerable.Range(12, 9)], null },
        { [1], 1 },
        { [11], 11 },
        { [18, 11], 11 },
    };

    [Theory]
    [MemberData(nameof(LevelClicks))]
    public void A_fresh_menu_opens_levels_one_and_eleven_and_keeps_the_other_eighteen_locked(int[] buttons, int? started)
    {
        using var data = new TempFolder();
        // Clicks come 0.1 s apart from 3.8 s on, so eighteen of them end at 5.5 s, inside the 7 s
        // that 420 frames give.
        string script = OpenAndAccept + "AT 3.6 click LevelsButton\n"
            + string.Concat(buttons.Select((n, i) => $"AT {3.8 + (0.1 * i):0.0} click LevelButton{n}\n"));

        var (result, log) = Play(data, script, 420);

        foreach (int n in buttons)
        {
            Assert.Equal(n is 1 or 11 ? 0 : 1, Missed(log, $"LevelButton{n}"));
        }

        Assert.Equal(started, result.GetProperty("level").ValueKind == JsonValueKind.Null ? null : result.GetProperty("level").GetInt32());
        var prefs = Stored(data);
        for (int n = 1; n <= 20; n++)
        {
            Assert.Equal(n is 1 or 11, prefs.TryGetProperty($"level{n}", out var v) && v.GetString() == "unlocked");
        }
    }

    [Fact]
    public void The_garage_keys_start_at_zero_bus_one_is_bought_for_nothing_and_a_video_pays_only_when_watched_to_the_end()
    {
        using var data = new TempFolder();

        // Opening the garage is enough to write the zeros; nothing is bought in this run.
        Play(data, OpenAndAccept + "AT 3.6 click GarageButton\n", 240);
        var prefs = Stored(data);
        foreach (var key in new[] { "score", "Car_1", "Car_2", "Car_3", "Car_4", "Car_5" })
        {
            Assert.Equal(0, StoredInt(prefs, key));
        }

        // Consent is stored by now, so the menu shows straight after the splash.
        Play(data, Open + "AT 3.4 click GarageButton\nAT 3.6 click BuyButton\n", 240);
        prefs = Stored(data);
        Assert.Equal(1, StoredInt(prefs, "Car_1"));
        Assert.Equal(0, StoredInt(prefs, "score"));

        // The card counts five seconds of the run's clock; closing it after two gives nothing.
        var (_, log) = Play(data, Open + "AT 3.4 click CoinVideoButton\nAT 5.4 click AdCloseButton\n", 720);
        // The close button must have been hit for the zero below to mean anything. The run goes on
        // to 12 s, long after the card's five seconds would have ended, so a late reward would
        // show.
        Assert.Equal(0, Missed(log, "AdCloseButton"));
        Assert.Equal(0, StoredInt(Stored(data), "score"));

        // Started at 3.6 s, the card is done at about 8.6 s, before the run ends at 10 s.
        Play(data, Open + "AT 3.4 click GarageButton\nAT 3.6 click CoinVideoButton\n", 600);
        Assert.Equal(2000, StoredInt(Stored(data), "score"));
    }

    /// <summary>
    /// The rows pin the prices at their edges: bus 2 costs 1000, so 1000 coins suffice and 999 do
    /// not; bus 3 costs 2000; bus 5 costs more than 3999.
    /// </summary>
    public static TheoryData<int, int, bool, int> Purchases => new()
    {
        // coins, bus, bought, coins left
        { 2000, 2, true, 1000 },
        { 1000, 2, true, 0 },
        { 999, 2, false, 999 },
        { 2000, 3, true, 0 },
        { 3999, 5, false, 3999 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_bus_is_bought_only_with_enough_coins_and_otherwise_the_not_enough_panel_shows(int coins, int bus, bool bought, int left)
    {
        using var data = new TempFolder();
        Seed(data, ("PrivacyPolicy", 1), ("score", coins));

        // Each step to the next bus keeps the controls away for three seconds.
        var script = new System.Text.StringBuilder(Open + "AT 3.4 click GarageButton\n");
        // For bus 3 the next button is clicked at 3.6 and 6.8 s, the purchase follows at 10.0 s
        // and the close click at 10.3 s. The run lasts one second beyond the purchase click.
        double at = 3.6;
        for (int i = 1; i < bus; i++, at += 3.2)
        {
            script.Append(CultureInfo.InvariantCulture, $"AT {at:0.0} click NextBusButton\n");
        }

        script.Append(CultureInfo.InvariantCulture, $"AT {at:0.0} click BuyButton\nAT {at + 0.3:0.0} click NotEnoughClose\n");
        var (_, log) = Play(data, script.ToString(), (int)((at + 1) * 60));

        // The close click doubles as the probe for the panel: it misses when the purchase went
        // through and hits when the panel is open.
        Assert.Equal(bought ? 1 : 0, Missed(log, "NotEnoughClose"));
        var prefs = Stored(data);
        // A refused bus reads 0, not null, because opening the garage has written its key.
        Assert.Equal(bought ? 1 : 0, StoredInt(prefs, $"Car_{bus}"));
        Assert.Equal(left, StoredInt(prefs, "score"));
    }

    [Fact]
    public void Selecting_an_owned_bus_opens_the_level_panel_at_once_and_its_level_starts()
    {
        using var data = new TempFolder();
        Seed(data, ("PrivacyPolicy", 1), ("Car_1", 1));

        // The select button's interstitial is only logged on the desktop: nothing stands in the way.
        var (result, log) = Play(
            data,
            Open + "AT 3.4 click GarageButton\nAT 3.6 click SelectButton\nAT 3.8 click LevelButton1\n",
            280);

        Assert.Equal(1, result.GetProperty("level").GetInt32());
        Assert.Equal(0, Missed(log, "LevelButton1"));
    }
}
