using System.Globalization;
using Kerbside.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Kerbside.Engine.Storage;

/// <summary>
/// Preferences kept in <c>prefs.db</c> (SQLite) in the data folder. Every value is loaded into
/// memory at open, so reads never touch the database and do not allocate; each set is written
/// and committed before it returns. Not thread-safe: use it from the main thread.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "prefs.db";

    private const int SchemaVersion = 1;

    // Command timeout doubles as SQLite's busy wait; a second instance of the game holding a
    // write lock should delay start-up briefly, not for the 30 s default.
    private const int BusyTimeoutSeconds = 2;

    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter keyParameter;
    private readonly SqliteParameter intParameter;
    private readonly SqliteParameter textParameter;
    private readonly PreferenceTable table;
    private readonly DebugLog log;
    private bool disposed;

    private SqlitePreferences(string path, SqliteConnection connection, PreferenceTable table, DebugLog log)
    {
        FilePath = path;
        this.connection = connection;
        this.table = table;
        this.log = log;
        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO prefs (key, int_value, text_value) VALUES ($key, $int, $text) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value";
        keyParameter = upsert.Parameters.Add("$key", SqliteType.Text);
        intParameter = upsert.Parameters.Add("$int", SqliteType.Integer);
        textParameter = upsert.Parameters.Add("$text", SqliteType.Text);
        upsert.Prepare();
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens (or creates) <c>prefs.db</c> in <paramref name="dataFolder"/>, creating the folder if
    /// needed. Called once at start-up. A damaged file is moved aside to
    /// <c>prefs.db.damaged-yyyyMMdd-HHmmss</c> with a warning on <paramref name="log"/>, and the
    /// store starts empty.
    /// </summary>
    /// <exception cref="IOException">Even a fresh store could not be created, or the damaged file could not be moved.</exception>
    /// <exception cref="UnauthorizedAccessException">Even a fresh store could not be created.</exception>
    /// <exception cref="SqliteException">Even a fresh store could not be created, or the file is locked.</exception>
    public static SqlitePreferences Open(string dataFolder, DebugLog log) =>
        Open(dataFolder, log, TimeProvider.System);

    /// <summary>
    /// As <see cref="Open(string, DebugLog)"/>, but never throws: when no store can be opened it logs
    /// an error and returns preferences that last only for this run. Dispose the result if it is
    /// <see cref="IDisposable"/>.
    /// </summary>
    public static IPreferences OpenOrFallback(string dataFolder, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            return Open(dataFolder, log);
        }
#pragma warning disable CA1031 // The game must start whatever is wrong with its save, even a missing native SQLite.
        catch (Exception e)
#pragma warning restore CA1031
        {
            log.Error($"prefs: cannot open a store in {dataFolder} ({e.Message}); settings will not be saved this run");
            return new MemoryPreferences();
        }
    }

    internal static SqlitePreferences Open(string dataFolder, DebugLog log, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(Path.GetFullPath(dataFolder), FileName);

        try
        {
            return OpenFile(path, log);
        }
        catch (DamagedStoreException e) when (File.Exists(path))
        {
            var moved = MoveAside(path, clock);
            log.Warning($"prefs: {path} is damaged ({e.Message}); moved {moved} and started empty preferences");
        }
        catch (DamagedStoreException e)
        {
            throw new IOException($"cannot create {path}: {e.Message}", e);
        }

        try
        {
            return OpenFile(path, log);
        }
        catch (DamagedStoreException e)
        {
            // Not about the old file any more: the folder itself will not hold a store.
            throw new IOException($"cannot create a fresh {path}: {e.Message}", e);
        }
    }

    public bool HasKey(string key) => table.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Save(key, PreferenceValue.FromInt(value));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Save(key, PreferenceValue.FromString(value));
    }

    public IReadOnlyDictionary<string, object> Snapshot() => table.Snapshot();

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        upsert.Dispose();
        connection.Dispose();
    }

    private void Save(string key, PreferenceValue value)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        keyParameter.Value = key;
        intParameter.Value = value.Text is null ? value.Int : DBNull.Value;
        textParameter.Value = (object?)value.Text ?? DBNull.Value;
        try
        {
            // Autocommit: the statement is its own transaction, committed (and, with
            // synchronous=FULL, synced) before ExecuteNonQuery returns.
            upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // A full disk must not end the drive; the value still holds for this run.
            log.Error($"prefs: could not save '{key}' ({e.Message}); the change lasts only this run");
        }

        table.Set(key, value);
    }

    private static SqlitePreferences OpenFile(string path, DebugLog log)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The store holds its one connection for the whole run; a pooled handle would keep the
            // file open after Dispose and stop a damaged file from being moved aside.
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();

            // Check before configuring: switching to WAL rewrites the header, and a file that turns
            // out to be damaged or someone else's should be moved aside exactly as it was found.
            CheckIntegrity(connection);
            var isNew = CheckSchema(connection);
            Configure(connection);
            if (isNew)
            {
                CreateSchema(connection);
            }

            var table = Load(connection);
            return new SqlitePreferences(path, connection, table, log);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            connection.Dispose();
            throw new DamagedStoreException(e.Message, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Configure(SqliteConnection connection)
    {
        // WAL so a commit appends to one file instead of rewriting pages in place. synchronous=FULL
        // because a returned set must survive more than a process kill: NORMAL in WAL already
        // survives a kill (the committed frames are in the OS cache), but it syncs only at
        // checkpoints, so an OS crash or power cut could drop the last sets. FULL syncs the WAL on
        // every commit; that one fsync per set is affordable because sets come from menus and
        // end-of-run saves, never from frames.
        Execute(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = FULL");
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check(1)";
        var result = command.ExecuteScalar() as string;
        if (result != "ok")
        {
            throw new DamagedStoreException($"integrity check: {result}");
        }
    }

    /// <summary>True for an empty file that still needs the schema; throws if the file is not a store of ours.</summary>
    private static bool CheckSchema(SqliteConnection connection)
    {
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version == 0)
        {
            var objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
            return objects == 0 ? true : throw new DamagedStoreException("schema: tables present but no schema version");
        }

        if (version != SchemaVersion)
        {
            throw new DamagedStoreException($"schema: version {version}, expected {SchemaVersion}");
        }

        CheckColumns(connection);
        return false;
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        // One transaction so a kill mid-creation leaves either no schema or all of it.
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText =
            "CREATE TABLE prefs (" +
            "key TEXT PRIMARY KEY NOT NULL, " +
            "int_value INTEGER, " +
            "text_value TEXT, " +
            "CHECK ((int_value IS NULL) <> (text_value IS NULL))" +
            ") WITHOUT ROWID; " +
            $"PRAGMA user_version = {SchemaVersion};";
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    private static void CheckColumns(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, type FROM pragma_table_info('prefs') ORDER BY cid";
        using var reader = command.ExecuteReader();
        var columns = new List<string>();
        while (reader.Read())
        {
            columns.Add($"{reader.GetString(0)} {reader.GetString(1)}");
        }

        var found = string.Join(", ", columns);
        const string Expected = "key TEXT, int_value INTEGER, text_value TEXT";
        if (found != Expected)
        {
            throw new DamagedStoreException($"schema: prefs columns are '{found}', expected '{Expected}'");
        }
    }

    private static PreferenceTable Load(SqliteConnection connection)
    {
        var table = new PreferenceTable();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, int_value, text_value, typeof(int_value), typeof(text_value) FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var intType = reader.GetString(3);
            var textType = reader.GetString(4);
            if (intType == "integer" && textType == "null")
            {
                var wide = reader.GetInt64(1);
                if (wide is < int.MinValue or > int.MaxValue)
                {
                    throw new DamagedStoreException($"'{key}' holds {wide}, outside the 32-bit range");
                }

                table.Set(key, PreferenceValue.FromInt((int)wide));
            }
            else if (intType == "null" && textType == "text")
            {
                table.Set(key, PreferenceValue.FromString(reader.GetString(2)));
            }
            else
            {
                throw new DamagedStoreException($"'{key}' holds {intType}/{textType} instead of one int or one string");
            }
        }

        return table;
    }

    /// <summary>Errors that mean the file itself is bad, as opposed to locked, full or unreadable right now.</summary>
    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode switch
    {
        11 => true, // SQLITE_CORRUPT
        14 => true, // SQLITE_CANTOPEN: damage only if the file exists; Open tells the cases apart
        24 => true, // SQLITE_FORMAT
        26 => true, // SQLITE_NOTADB
        _ => false,
    };

    /// <summary>Renames the database and its -wal/-shm companions to one free damaged-stamp name; says what went where.</summary>
    private static string MoveAside(string path, TimeProvider clock)
    {
        var stamp = clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 2; AnyExists(target); n++)
        {
            target = $"{path}.damaged-{stamp}-{n}";
        }

        var moved = new List<string>();

        // Companions keep their suffix so the set can still be opened together for inspection, and
        // they must go too: SQLite would otherwise replay an old WAL into the fresh file. (SQLite may
        // already have deleted a WAL it could make no sense of while the file was being checked.)
        foreach (var suffix in Companions)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
                moved.Add($"{Path.GetFileName(path + suffix)} to {target + suffix}");
            }
        }

        return moved.Count == 0 ? "nothing (the file had already gone)" : string.Join(", ", moved);
    }

    private static readonly string[] Companions = ["", "-wal", "-shm"];

    private static bool AnyExists(string target) => Companions.Any(suffix => File.Exists(target + suffix));

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private sealed class DamagedStoreException : Exception
    {
        public DamagedStoreException(string message)
            : base(message)
        {
        }

        public DamagedStoreException(string message, Exception inner)
            : base(message, inner)
        {
        }
    }
}
