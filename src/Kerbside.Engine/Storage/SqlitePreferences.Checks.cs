using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kerbside.Engine.Storage;

/// <summary>Checks, schema and loading of the store's file, shared by every way of opening it.</summary>
public sealed partial class SqlitePreferences
{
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

    /// <summary>Every value that reads as one int or one string. Any other (a text where an int
    /// is kept, an int beyond 32 bits) is left out and named to <paramref name="onBad"/>; with
    /// <paramref name="reset"/> its row is deleted too, so the key starts again from its default.</summary>
    private static PreferenceTable Load(SqliteConnection connection, Action<string> onBad, bool reset = false)
    {
        var table = new PreferenceTable();
        var bad = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT key, int_value, text_value, typeof(int_value), typeof(text_value) FROM prefs";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                if (ReadValue(reader) is { } value)
                {
                    table.Set(key, value);
                }
                else
                {
                    bad.Add(key);
                    onBad($"'{key}' holds {Describe(reader)}, not one 32-bit int or one string");
                }
            }
        }

        if (reset)
        {
            foreach (var key in bad)
            {
                using var delete = connection.CreateCommand();
                delete.CommandText = "DELETE FROM prefs WHERE key = $key";
                delete.Parameters.AddWithValue("$key", key);
                delete.ExecuteNonQuery();
            }
        }

        return table;
    }

    private static PreferenceValue? ReadValue(SqliteDataReader reader)
    {
        var intType = reader.GetString(3);
        var textType = reader.GetString(4);
        if (intType == "integer" && textType == "null")
        {
            var wide = reader.GetInt64(1);
            return wide is < int.MinValue or > int.MaxValue ? null : PreferenceValue.FromInt((int)wide);
        }

        return intType == "null" && textType == "text" ? PreferenceValue.FromString(reader.GetString(2)) : null;
    }

    private static string Describe(SqliteDataReader reader)
    {
        string Show(int column, string type) => type switch
        {
            "null" => "nothing",
            "integer" => reader.GetInt64(column).ToString(CultureInfo.InvariantCulture),
            "text" => $"the text \"{Shorten(reader.GetString(column))}\"",
            _ => $"a {type} value",
        };

        return $"{Show(1, reader.GetString(3))} as its number and {Show(2, reader.GetString(4))} as its text";
    }

    private static string Shorten(string s)
    {
        var printable = new string([.. s.Take(40).Select(ch => char.IsControl(ch) ? '?' : ch)]);
        return s.Length > 40 ? printable + "…" : printable;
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
