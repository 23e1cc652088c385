/*
 * Runs the SQLite save store, the data-folder lock and the log file against real files in
 * temporary folders, under damage, a refused write, a competing lock and a full log. The save
 * tests go behind the store with Sql or Connect, then judge it by the values it returns, the lines
 * in a MemoryLogSink and what is left on disk. The store writes on its own thread, so a test that
 * sets a value must call Flush or dispose the store before it reads the database from outside.
 */
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;
using Kerbside.Engine.Testing;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Kerbside.Engine.Tests.Storage;

/// <summary>A save keeps every value it can, says when it cannot write, and never makes the frame wait.</summary>
public class StoreRecoveryTests
{
    /// <summary>
    /// The wait handed to Flush. It has to outlast the store's own attempt on a locked database,
    /// because the blocked-save test expects Flush to return true even there.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>One bad row beside good ones: the SQL that writes it and the key it damages.</summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "UPDATE prefs SET int_value = 'lots' WHERE key = 'score'", "'score' holds the text \"lots\" as its number" },
        { "UPDATE prefs SET int_value = 1099511627776 WHERE key = 'score'", "'score' holds 1099511627776 as its number" },
        { "UPDATE prefs SET int_value = 1.5 WHERE key = 'score'", "'score' holds a real value as its number" },
        { "UPDATE prefs SET int_value = x'00ff' WHERE key = 'score'", "'score' holds a blob value as its number" },
    };

    /// <summary>
    /// Each row damages 'score' alone, which SQLite accepts because a column's declared type does
    /// not bind the value stored in it. 1099511627776 is 2 to the power 40: a proper integer, but
    /// too large for a 32-bit int, so it counts as damage like the text does.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void One_wrongly_typed_value_resets_only_that_key_with_a_warning_naming_it(string damage, string warning)
    {
        using var folder = new TempFolder();
        WriteSave(folder.Path);
        Sql(folder.File(SqlitePreferences.FileName), damage);
        var sink = new MemoryLogSink();

        // The store is closed at the end of this block, so the second opening below reads what was
        // left on disk.
        using (var prefs = SqlitePreferences.Open(folder.Path, new DebugLog(sink)))
        {
            // The damaged key is gone from the snapshot altogether; it does not come back as zero.
            Assert.Equal(new Dictionary<string, object> { ["Car_2"] = 1, ["level2"] = "unlocked" }, prefs.Snapshot());
            Assert.False(prefs.HasKey("score"));
        }

        var (level, line) = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains(warning, line, StringComparison.Ordinal);
        Assert.EndsWith("reset it", line, StringComparison.Ordinal);
        // One bad value must not cause the whole save to be set aside as a damaged file.
        Assert.Empty(Directory.GetFiles(folder.Path, "*damaged*"));

        // The same sink is used again: still a single entry after reopening shows that the reset
        // reached the file, since a row merely skipped in memory would be warned about twice.
        using var reopened = SqlitePreferences.Open(folder.Path, new DebugLog(sink));
        Assert.Equal(2, reopened.Snapshot().Count);
        Assert.Single(sink.Entries);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_shows_the_save_and_keeps_changes_in_memory()
    {
        using var folder = new TempFolder();
        WriteSave(folder.Path);
        string path = folder.File(SqlitePreferences.FileName);
        byte[] before = File.ReadAllBytes(path);
        var sink = new MemoryLogSink();

        // The last argument supplies a reason why the folder cannot be written, so the store acts
        // as read-only although the temporary folder is writable. The text comes back unchanged as
        // ReadOnlyReason.
        using (var prefs = SqlitePreferences.Open(folder.Path, new DebugLog(sink), TimeProvider.System, _ => "read-only file system"))
        {
            Assert.Equal(2500, prefs.GetInt("score"));
            Assert.Equal("read-only file system", prefs.ReadOnlyReason);
            Assert.Equal(1, prefs.NoticeCount);
            Assert.Equal("The save folder is read-only: progress lasts only until you quit", prefs.Notice);
            // Nothing has been changed yet, so nothing is unsaved; the SetInt below is what turns
            // Saved false.
            Assert.True(prefs.Saved);

            prefs.SetInt("score", 3000);
            Assert.Equal(3000, prefs.GetInt("score"));
            Assert.False(prefs.Saved);
        }

        // Comparing bytes catches a write that leaves the values equal, and the folder listing
        // catches any side file created next to the save.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal([SqlitePreferences.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        Assert.Contains(sink.Lines, l => l.Contains("this run's changes are kept in memory only", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_blocked_by_another_program_is_reported_then_caught_up_when_the_lock_goes()
    {
        using var folder = new TempFolder();
        var sink = new MemoryLogSink();
        using var prefs = SqlitePreferences.Open(folder.Path, new DebugLog(sink));
        prefs.SetInt("score", 500);
        // The row must be in the file before the lock is taken, so that the UPDATE below has
        // something to match.
        Assert.True(prefs.Flush(Patience));

        using (var other = Connect(folder.File(SqlitePreferences.FileName)))
        {
            using var hold = other.BeginTransaction(System.Data.IsolationLevel.Serializable);
            using (var write = other.CreateCommand())
            {
                write.Transaction = hold;
                // Setting the value to itself changes no data but still holds SQLite's write lock
                // until the rollback.
                write.CommandText = "UPDATE prefs SET int_value = int_value WHERE key = 'score'";
                write.ExecuteNonQuery();
            }

            // The set returns with the value in hand; the write waits on its own thread and fails.
            prefs.SetInt("score", 1000);
            Assert.Equal(1000, prefs.GetInt("score"));
            // True here means that the pending work was dealt with in time, not that it succeeded;
            // Saved carries the outcome.
            Assert.True(prefs.Flush(Patience));
            Assert.False(prefs.Saved);
            Assert.Equal(1, prefs.NoticeCount);
            Assert.Equal("Progress could not be saved: it lasts only until you quit", prefs.Notice);
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Line.StartsWith("prefs: could not save 'score'", StringComparison.Ordinal));
            hold.Rollback();
        }

        // Setting another key gives the store a reason to write again, and that write must also
        // carry the 'score' that failed. Recovery adds no second notice.
        prefs.SetInt("Car_2", 1);
        Assert.True(prefs.Flush(Patience));
        Assert.True(prefs.Saved);
        Assert.Equal(1, prefs.NoticeCount);
        using var reader = Connect(folder.File(SqlitePreferences.FileName));
        using var read = reader.CreateCommand();
        // The inner query orders the rows by key, so that both values can be compared as one
        // string. 'score' reads 1000, not the 500 from before the lock.
        read.CommandText = "SELECT group_concat(key || '=' || int_value, ',') FROM (SELECT * FROM prefs ORDER BY key)";
        Assert.Equal("Car_2=1,score=1000", read.ExecuteScalar());
    }

    [Fact]
    public void Files_and_folders_the_game_creates_are_its_owners_only()
    {
        // Unix file modes cannot be read on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var temp = new TempFolder();
        // A path below the temporary folder is used so that the directory whose mode is checked is
        // made by the code under test.
        string folder = temp.File("data");
        using (var held = DataFolder.TryLock(folder))
        using (var prefs = SqlitePreferences.Open(folder, new DebugLog()))
        using (var log = new FileLogSink(folder))
        {
            prefs.SetInt("score", 1);
            prefs.Flush(Patience);
            log.Write(LogLevel.Info, "hello");
        }

        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // A folder also needs the execute bit, or its owner could not enter it: 700 in octal,
        // against 600 for the files.
        Assert.Equal(OwnerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        foreach (string file in Directory.GetFiles(folder))
        {
            Assert.True(File.GetUnixFileMode(file) == OwnerOnly, $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");
        }
    }

    [Fact]
    public void One_game_at_a_time_holds_a_data_folder()
    {
        using var folder = new TempFolder();

        using (var first = DataFolder.TryLock(folder.Path))
        {
            Assert.NotNull(first);
            // A second attempt answers null at once, without throwing, even inside the same
            // process; disposing the first holder frees the folder again.
            Assert.Null(DataFolder.TryLock(folder.Path));
        }

        using var again = DataFolder.TryLock(folder.Path);
        Assert.NotNull(again);
    }

    [Fact]
    public void The_log_moves_down_when_full_and_keeps_three_older_files()
    {
        using var folder = new TempFolder();
        using (var log = new FileLogSink(folder.Path, maxBytes: 1000))
        {
            for (int i = 0; i < 100; i++)
            {
                // Each line has 4 + 96 = 100 characters, so 100 lines make about 10,000 against a
                // limit of 1000. That is more than four files can hold, so the oldest lines have
                // to be dropped.
                log.Write(LogLevel.Info, $"{i:D3} " + new string('x', 96));
            }
        }

        string current = folder.File(FileLogSink.FileName);
        Assert.Equal([FileLogSink.FileName, "kerbside.log.1", "kerbside.log.2", "kerbside.log.3"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The upper bound leaves room for one line of about 100 characters beyond the limit.
        Assert.All(Directory.GetFiles(folder.Path), f => Assert.InRange(new FileInfo(f).Length, 0, 1100));
        Assert.StartsWith("099 ", File.ReadAllLines(current)[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Disposes the store before returning, so the three values are in the file when the caller
    /// damages or copies it.
    /// </summary>
    private static void WriteSave(string folder)
    {
        using var prefs = SqlitePreferences.Open(folder, new DebugLog());
        prefs.SetInt("score", 2500);
        prefs.SetInt("Car_2", 1);
        prefs.SetString("level2", "unlocked");
    }

    /// <summary>
    /// The caller owns the open connection. With pooling off, disposing it really closes the file,
    /// so no handle or lock outlives the test step; the timeout keeps a command from waiting long
    /// on a locked database.
    /// </summary>
    private static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 1 }.ToString());
        connection.Open();
        return connection;
    }

    private static void Sql(string path, string sql)
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
