/*
 * Runs the prefs command against data folders in different states and checks its exit code, output
 * and message. Prepare builds the state named by the test row, then Listing records the file tree
 * before and after the command, and the two must be equal. A further test holds the data folder's
 * lock itself and checks that starting a game there is refused.
 */
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;
using Kerbside.Engine.Testing;
using Microsoft.Data.Sqlite;

namespace Kerbside.Tests;

/// <summary><c>kerbside prefs</c> reads the save as it finds it: it says which case it is and
/// never creates, renames or writes a thing.</summary>
public class PrefsCommandTests
{
    /// <summary>
    /// The columns are the state for Prepare to build, the exit code, the exact standard output and
    /// a fragment of standard error. A new name here needs a matching branch in Prepare.
    /// </summary>
    public static TheoryData<string, int, string, string> Cases => new()
    {
        { "no folder", 0, "{}", "prefs: no save: the data folder" },
        { "no store", 0, "{}", "prefs: no save yet in" },
        { "0-byte store", 0, "{}", "is empty (0 bytes); the game will start a new save in it" },
        { "damaged store", 2, "", "is damaged (" },
        { "one bad value", 0, "{\"level2\":\"unlocked\"}", "prefs: 'score' holds the text \"many\" as its number and nothing as its text, not one 32-bit int or one string; the game will reset it" },
        { "good store", 0, "{\"level2\":\"unlocked\",\"score\":2500}", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Prefs_says_which_case_it_found_and_changes_nothing(string setup, int code, string json, string message)
    {
        using var temp = new TempFolder();
        // The data folder is a child of the temporary one, so it can be absent, and its creation
        // by the command would show in the listing.
        string folder = temp.File("data");
        Prepare(setup, folder);
        // Taken after Prepare, so only changes made by the command can make the lists differ.
        var before = Listing(temp.Path);

        var (rc, stdout, stderr) = Shell.InProcess("prefs", "--data-dir", folder);

        Assert.True(rc == code, stderr);
        Assert.Equal(json, stdout.Trim());
        Assert.Contains(message, stderr, StringComparison.Ordinal);
        Assert.Equal(before, Listing(temp.Path));
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_2()
    {
        using var data = new TempFolder();
        // Held until the test ends, so the folder is still locked while the second game tries to
        // start.
        using var first = DataFolder.TryLock(data.Path);
        File.WriteAllText(data.File(FileLogSink.FileName), "the first game's log\n");

        var (code, stdout, stderr) = Shell.InProcess("--headless", "--frames", "5", "--data-dir", data.Path);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("another Kerbside is running with the data folder", stderr, StringComparison.Ordinal);
        // The refused game must leave the log of the running one alone, neither emptying it nor
        // adding to it.
        Assert.Equal("the first game's log\n", File.ReadAllText(data.File(FileLogSink.FileName)));
    }

    private static void Prepare(string setup, string folder)
    {
        if (setup == "no folder")
        {
            return;
        }

        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, SqlitePreferences.FileName);
        switch (setup)
        {
            case "0-byte store":
                File.WriteAllBytes(path, []);
                break;
            case "damaged store":
                // Fills 4096 bytes with a fixed pattern (0, 31, 62 and so on, wrapping at 256)
                // that lacks the SQLite header, so the file has content but cannot be opened as a
                // database.
                File.WriteAllBytes(path, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))]);
                break;
            case "one bad value":
            case "good store":
                // The block closes the store before the code below opens the same file directly.
                using (var prefs = SqlitePreferences.Open(folder, new DebugLog()))
                {
                    prefs.SetInt("score", 2500);
                    prefs.SetString("level2", "unlocked");
                }

                if (setup == "one bad value")
                {
                    // Without pooling, disposing the connection really closes the file, so no
                    // handle stays open when the command reads it.
                    using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
                    connection.Open();
                    using var command = connection.CreateCommand();
                    // Goes round SetInt, which accepts only integers, to put text in the number
                    // column. The level2 entry stays intact, which is why the command still prints
                    // it.
                    command.CommandText = "UPDATE prefs SET int_value = 'many' WHERE key = 'score'";
                    command.ExecuteNonQuery();
                }

                break;
        }
    }

    /// <summary>Every file and folder under the root with its size and time: any change shows.</summary>
    private static List<string> Listing(string root) =>
        [.. Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(p => File.Exists(p) ? $"{p} {new FileInfo(p).Length} {File.GetLastWriteTimeUtc(p).Ticks}" : p)];
}
