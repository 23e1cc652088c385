/*
 * Feeds SqlitePreferences.Open files it cannot use and checks the recovery: the bad file is kept
 * under a damaged- name, one warning is logged, and an empty working store takes its place.
 * Damages maps a description to an action that ruins the file at a given path; the theory receives
 * only the description and runs the action inside its own temp folder. The remaining tests cover
 * an empty file, two damages within one second, and locations where no store can be created, where
 * OpenOrFallback returns in-memory preferences instead.
 */
using System.Text.RegularExpressions;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;
using Kerbside.Engine.Testing;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Kerbside.Engine.Tests.Storage;

public partial class DamagedStoreTests
{
    /// <summary>Ways a prefs.db left by a crash, a bad disk or another program can be unusable.</summary>
    private static readonly Dictionary<string, Action<string>> Damages = new()
    {
        ["garbage bytes, with a garbage WAL beside them"] = path =>
        {
            // The cast keeps the low byte, so the file starts 0, 31, 62 and lacks the header text
            // that SQLite expects at the start of a database.
            File.WriteAllBytes(path, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))]);
            // SQLite looks for a write-ahead log under the database path plus -wal, so this
            // garbage lies exactly where it would be picked up.
            File.WriteAllBytes(path + "-wal", [.. Enumerable.Repeat((byte)0xAB, 1000)]);
        },
        ["real store truncated to half"] = path =>
        {
            // The store is disposed before the cut below, so no open connection can write to the
            // file afterwards.
            using (var prefs = SqlitePreferences.Open(Path.GetDirectoryName(path)!, new DebugLog()))
            {
                // 300 values of 200 characters give at least 60,000 bytes, so halving the file
                // removes stored content.
                for (var i = 0; i < 300; i++)
                {
                    prefs.SetString($"route-{i}", new string('x', 200));
                }
            }

            using var file = new FileStream(path, FileMode.Open);
            // The start of the file survives, so it still carries a database header while later
            // pages are gone.
            file.SetLength(file.Length / 2);
        },
        ["index that disagrees with its table"] = path =>
        {
            using (var prefs = SqlitePreferences.Open(Path.GetDirectoryName(path)!, new DebugLog()))
            {
                // One text row and one int row make the two value columns differ, which the
                // mismatched index below depends on.
                prefs.SetString("a", "x");
                prefs.SetInt("b", 1);
            }

            Sql(path, "CREATE INDEX by_text ON prefs (text_value)");
            // Only the stored definition changes; the index entries built from text_value stay, so
            // they no longer match the column the schema now names.
            Sql(path, "PRAGMA writable_schema = ON; UPDATE sqlite_schema SET sql = 'CREATE INDEX by_text ON prefs (int_value)' WHERE name = 'by_text'");
        },
        ["another program's database"] = path => Sql(path, "CREATE TABLE scores (name TEXT, points INTEGER)"),
        ["store from a newer schema version"] = path => Sql(path,
            "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT); PRAGMA user_version = 2"),
        ["prefs table with the wrong columns"] = path => Sql(path,
            "CREATE TABLE prefs (key TEXT PRIMARY KEY, value BLOB); PRAGMA user_version = 1"),
    };

    /// <summary>
    /// Names are plain strings, which xUnit can serialize and list as separate cases; the actions
    /// themselves could not be.
    /// </summary>
    public static TheoryData<string> DamageNames() => [.. Damages.Keys];

    [Theory]
    [MemberData(nameof(DamageNames))]
    public void DamagedFileIsMovedAsideAndStoreStartsEmpty(string damage)
    {
        using var folder = new TempFolder();
        var path = folder.File(SqlitePreferences.FileName);
        Damages[damage](path);
        // Taken after the damage and before the open, so the later comparison shows that the file
        // was moved without a byte changing.
        var original = File.ReadAllBytes(path);
        var sink = new MemoryLogSink();

        using (var prefs = SqlitePreferences.Open(folder.Path, new DebugLog(sink)))
        {
            Assert.Empty(prefs.Snapshot());
            prefs.SetInt("fresh", 1);
        }

        var (level, line) = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, level);
        // The pattern would also match a log copy ending in -wal, so those are filtered out and
        // exactly one database copy must remain.
        var moved = Assert.Single(Directory.GetFiles(folder.Path, "prefs.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal));
        Assert.Matches(DamagedName(), Path.GetFileName(moved));
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains(moved, line, StringComparison.Ordinal);
        Assert.Equal(original, File.ReadAllBytes(moved));

        using var reopened = SqlitePreferences.Open(folder.Path, new DebugLog(sink));
        Assert.Equal(1, reopened.GetInt("fresh"));
        // The sink is shared by both opens, so a count still at one means the replacement store
        // reopened without a complaint.
        Assert.Single(sink.Entries);
    }

    [Fact]
    public void ZeroLengthFileIsAnEmptyStoreWithAWarningNotDamage()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File(SqlitePreferences.FileName), []);
        var sink = new MemoryLogSink();

        using (var prefs = SqlitePreferences.Open(folder.Path, new DebugLog(sink)))
        {
            Assert.Empty(prefs.Snapshot());
            prefs.SetString("bus", "solo");
        }

        using var reopened = SqlitePreferences.Open(folder.Path, new DebugLog(sink));
        Assert.Equal("solo", reopened.GetString("bus"));
        // Both opens log here; the single entry belongs to the first, because the second finds a
        // file that already holds a value.
        var (level, line) = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("is empty (0 bytes); starting a new save in it", line, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(folder.Path, "*damaged*"));
    }

    [Fact]
    public void DamageTwiceInOneSecondKeepsBothCopies()
    {
        using var folder = new TempFolder();
        var path = folder.File(SqlitePreferences.FileName);
        // A frozen clock gives both moves the same time stamp, forcing the name clash that the -2
        // suffix resolves.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 14, 15, 9, 26, TimeSpan.Zero));
        var log = new DebugLog();

        foreach (var content in new[] { "first", "second" })
        {
            File.WriteAllText(path, content);
            // Disposing closes the fresh store that took the path, so the next pass can overwrite
            // it with new damage.
            SqlitePreferences.Open(folder.Path, log, clock).Dispose();
        }

        Assert.Equal("first", File.ReadAllText(path + ".damaged-20260314-150926"));
        Assert.Equal("second", File.ReadAllText(path + ".damaged-20260314-150926-2"));
    }

    /// <summary>Places where not even an empty store can be made.</summary>
    public static TheoryData<string> Obstacles() => new("data folder is a file", "prefs.db is a folder");

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void WithoutAnyStoreTheGameStillGetsWorkingPreferences(string obstacle)
    {
        using var temp = new TempFolder();
        var dataFolder = temp.File("data");
        if (obstacle == "data folder is a file")
        {
            File.WriteAllText(dataFolder, "");
        }
        else
        {
            // Creates the data folder too, so here the folder is usable but the database's own
            // name is taken by a directory.
            Directory.CreateDirectory(Path.Combine(dataFolder, SqlitePreferences.FileName));
        }

        var sink = new MemoryLogSink();

        // Shows that the obstacle really defeats a plain open; it uses a separate log so the sink
        // below counts only the fallback's entry.
        Assert.ThrowsAny<IOException>(() => SqlitePreferences.Open(dataFolder, new DebugLog()));
        var prefs = SqlitePreferences.OpenOrFallback(dataFolder, new DebugLog(sink));

        Assert.IsType<MemoryPreferences>(prefs);
        var (level, line) = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(dataFolder, line, StringComparison.Ordinal);
        prefs.SetInt("k", 3);
        Assert.Equal(3, prefs.GetInt("k"));
    }

    /// <summary>
    /// Anchored at both ends, so a numbered suffix such as -2 fails; a fresh folder has no earlier
    /// copy to clash with.
    /// </summary>
    [GeneratedRegex(@"^prefs\.db\.damaged-\d{8}-\d{6}$")]
    private static partial Regex DamagedName();

    private static void Sql(string path, string sql)
    {
        // With pooling on, a disposed connection could keep the file open while the test reads or
        // moves it. Opening also creates a missing file, which the recipes without a prior store
        // rely on.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Pinning the zone makes local and UTC time equal, so the expected file names hold on
        /// machines in other zones.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override DateTimeOffset GetUtcNow() => now;
    }
}
