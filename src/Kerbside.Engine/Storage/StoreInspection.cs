using Microsoft.Data.Sqlite;

namespace Kerbside.Engine.Storage;

/// <summary>What a data folder holds, as <c>kerbside prefs</c> reports it.</summary>
public enum StoreState
{
    /// <summary>The data folder does not exist.</summary>
    NoFolder,

    /// <summary>The folder exists but holds no store yet.</summary>
    NoStore,

    /// <summary>The store is a 0-byte file: the game starts a new save in it.</summary>
    Empty,

    /// <summary>The store reads; <see cref="StoreInspection.Warnings"/> names any value the game would reset.</summary>
    Ok,

    /// <summary>The store is damaged: the game would move it aside and start a new one.</summary>
    Damaged,

    /// <summary>The store could not be read just now (permissions, a lock).</summary>
    Unreadable,
}

/// <summary>The store of a data folder read without changing anything: no folder or file is
/// created, renamed or written.</summary>
public sealed record StoreInspection(StoreState State, string Path, IReadOnlyDictionary<string, object> Values, IReadOnlyList<string> Warnings, string? Problem)
{
    public static StoreInspection Of(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        string folder = System.IO.Path.GetFullPath(dataFolder);
        string path = System.IO.Path.Combine(folder, SqlitePreferences.FileName);
        var none = new Dictionary<string, object>();
        if (!Directory.Exists(folder))
        {
            return new StoreInspection(StoreState.NoFolder, path, none, [], null);
        }

        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return new StoreInspection(Directory.Exists(path) ? StoreState.Damaged : StoreState.NoStore, path, none, [], Directory.Exists(path) ? "it is a folder" : null);
        }

        if (file.Length == 0)
        {
            return new StoreInspection(StoreState.Empty, path, none, [], null);
        }

        return SqlitePreferences.Inspect(path);
    }
}

public sealed partial class SqlitePreferences
{
    internal static StoreInspection Inspect(string path)
    {
        var warnings = new List<string>();
        try
        {
            using var connection = OpenForReading(path);
            CheckIntegrity(connection);
            if (CheckSchema(connection))
            {
                return new StoreInspection(StoreState.Damaged, path, new Dictionary<string, object>(), [], "it is an SQLite file without the game's table");
            }

            var table = Load(connection, warnings.Add);
            return new StoreInspection(StoreState.Ok, path, table.Snapshot(), warnings, null);
        }
        catch (DamagedStoreException e)
        {
            return new StoreInspection(StoreState.Damaged, path, new Dictionary<string, object>(), [], e.Message);
        }
        catch (SqliteException e) when (IsDamage(e) && e.SqliteErrorCode != 14)
        {
            return new StoreInspection(StoreState.Damaged, path, new Dictionary<string, object>(), [], e.Message);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return new StoreInspection(StoreState.Unreadable, path, new Dictionary<string, object>(), [], e.Message);
        }
    }
}
