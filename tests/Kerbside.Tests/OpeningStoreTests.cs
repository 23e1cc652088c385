/*
 * Covers how OpeningStore picks between opening the save store at once and leaving it to a worker
 * behind the window. The first theory pins down which folder contents count as a first start, and
 * the next tests check what Open returns for a windowed first start, for a folder with a store and
 * for a headless run. The last one starts the real program twice under a virtual display on one
 * data folder, so the second run must see what was saved between them.
 */
using Kerbside.Desktop;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;
using Kerbside.Engine.Testing;

namespace Kerbside.Tests;

/// <summary>The save store of a run: made on a worker only at a windowed first start, and read
/// before the window whenever there is anything stored that the window could be chosen from.</summary>
public class OpeningStoreTests
{
    /// <summary>
    /// The tests store 2 or 3 under this key and read it back to see which store the window's
    /// settings come from.
    /// </summary>
    private const string WindowSize = "kerbside.settings.window_size";

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("a store", false)]
    [InlineData("an empty store file", false)]
    [InlineData("only the store's write log", false)]
    [InlineData("a folder named like the store", false)]
    [InlineData("only a damaged store moved aside", true)]
    public void Only_a_folder_with_no_store_in_it_counts_as_a_first_start(string found, bool firstStart)
    {
        using var data = new TempFolder();
        string store = data.File(SqlitePreferences.FileName);
        // "nothing" has no case, so its folder stays empty.
        switch (found)
        {
            case "a store":
                // Opening and disposing is enough to leave a store on disk.
                SqlitePreferences.Open(data.Path, new DebugLog()).Dispose();
                break;
            case "an empty store file":
                File.WriteAllBytes(store, []);
                break;
            case "only the store's write log":
                File.WriteAllBytes(store + "-wal", [1, 2, 3]);
                break;
            case "a folder named like the store":
                // File.Exists is false for a directory, so a check for files alone would take this
                // for a first start.
                Directory.CreateDirectory(store);
                break;
            case "only a damaged store moved aside":
                // The name begins with the store's own file name, so matching by prefix would
                // wrongly count it as a store.
                File.WriteAllBytes(store + ".damaged-20270101-000000", [1, 2, 3]);
                break;
        }

        Assert.Equal(firstStart, OpeningStore.HoldsNoStore(data.Path));
    }

    [Fact]
    public void A_windowed_first_start_chooses_its_window_from_nothing_stored_and_still_gets_a_store_that_saves()
    {
        using var data = new TempFolder();
        var log = new DebugLog();

        var store = OpeningStore.Open(data.Path, log, window: true);
        Assert.True(store.BehindWindow);
        Assert.False(store.WindowSettings.HasKey(WindowSize));

        // Although the window's settings came from nothing stored, Prefs must be a real SQLite
        // store.
        var prefs = Assert.IsType<SqlitePreferences>(store.Prefs);
        prefs.SetInt(WindowSize, 2);
        // Disposed with no explicit flush before reopening, so the 2 read below shows that closing
        // writes what is pending. Both opens share one log, which must end without errors.
        prefs.Dispose();
        using var reopened = SqlitePreferences.Open(data.Path, log);
        Assert.Equal(2, reopened.GetInt(WindowSize));
        Assert.Equal(0, log.ErrorCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stored_window_is_read_before_the_window_opens(bool window)
    {
        using var data = new TempFolder();
        // The block closes this store before Open reads the same folder.
        using (var stored = SqlitePreferences.Open(data.Path, new DebugLog()))
        {
            stored.SetInt(WindowSize, 3);
        }

        // Both values of window must give the same result: once something is stored, even a
        // windowed run opens the store first, and uses that one instance for both roles.
        var store = OpeningStore.Open(data.Path, new DebugLog(), window);
        try
        {
            Assert.False(store.BehindWindow);
            Assert.Equal(3, store.WindowSettings.GetInt(WindowSize));
            Assert.Same(store.Prefs, store.WindowSettings);
        }
        finally
        {
            (store.Prefs as IDisposable)?.Dispose();
        }
    }

    [Fact]
    public void A_headless_first_start_opens_its_store_at_once()
    {
        using var data = new TempFolder();
        var store = OpeningStore.Open(data.Path, new DebugLog(), window: false);
        try
        {
            Assert.False(store.BehindWindow);
            // The file must exist as soon as Open returns, with no wait for a worker.
            Assert.True(File.Exists(data.File(SqlitePreferences.FileName)));
        }
        finally
        {
            (store.Prefs as IDisposable)?.Dispose();
        }
    }

    [XvfbFact]
    public void Windowed_runs_save_into_the_store_made_behind_the_window_and_count_from_the_coins_stored_before_them()
    {
        using var data = new TempFolder();
        // The -a option lets xvfb-run pick a free display number. Both runs use these same
        // arguments, and so the same data folder.
        string[] args = ["-a", "-s", "-screen 0 1280x720x24", Shell.DotnetHost, Shell.ExecutablePath, "--fast", "--frames", "1", "--data-dir", data.Path];

        var (code, stdout, stderr) = Shell.Child(XvfbFactAttribute.XvfbRun!, args, keepDisplay: true);
        Assert.True(code == 0, stderr);
        var first = Shell.ResultLine(stdout);
        Assert.True(first.GetProperty("saved").GetBoolean(), stdout);
        Assert.Equal(0, first.GetProperty("coins_before").GetInt32());
        using (var prefs = SqlitePreferences.Open(data.Path, new DebugLog()))
        {
            // Written once the window was up: whether its GL rasterises on the CPU.
            Assert.True(prefs.HasKey(WindowSetup.SoftwareGlKey), stderr);
            // The second run must report this score as its coins_before, where the first reported
            // 0.
            prefs.SetInt("score", 1234);
        }

        (code, stdout, stderr) = Shell.Child(XvfbFactAttribute.XvfbRun!, args, keepDisplay: true);
        Assert.True(code == 0, stderr);
        Assert.Equal(1234, Shell.ResultLine(stdout).GetProperty("coins_before").GetInt32());
    }
}
