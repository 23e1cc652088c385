using Kerbside.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Kerbside.Engine.Storage;

public sealed partial class SqlitePreferences
{
    /// <summary>
    /// Opens (or creates) <c>prefs.db</c> in <paramref name="dataFolder"/>, creating the folder if
    /// needed (owner-only, as is a new file). Called once at start-up. A damaged file is moved aside
    /// to <c>prefs.db.damaged-yyyyMMdd-HHmmss</c> with a warning on <paramref name="log"/>, and the
    /// store starts empty; a single value of the wrong kind is reset on its own, with a warning
    /// naming its key. A folder or file that cannot be written is read as it is and the store keeps
    /// this run's changes in memory (<see cref="ReadOnlyReason"/>).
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
            return new MemoryPreferences(notice: "Progress cannot be saved: it lasts only until you quit");
        }
    }

    /// <summary>Loads SQLite's managed and native libraries on a worker thread (tens of
    /// milliseconds on a cold start), so that <see cref="Open(string, DebugLog)"/> finds them
    /// ready. Call at process start; skipping it changes nothing but the time the open takes.</summary>
    public static Task LoadLibraryInBackground() => Task.Run(static () =>
    {
#pragma warning disable CA1031 // the real open reports whatever is wrong with SQLite
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:");
            connection.Open();
        }
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    });

    /// <param name="writable">Whether the folder and file may be written; null asks the file system.</param>
    internal static SqlitePreferences Open(string dataFolder, DebugLog log, TimeProvider clock, Func<string, string?>? writable = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        string folder = Path.GetFullPath(dataFolder);
        var path = Path.Combine(folder, FileName);
        if (!Directory.Exists(folder))
        {
            DataFolder.Create(folder);
        }

        if (new FileInfo(path) is { Exists: true, Length: 0 })
        {
            log.Warning($"prefs: {path} is empty (0 bytes); starting a new save in it");
        }

        if ((writable ?? WhyNotWritable)(path) is { } reason)
        {
            return OpenReadOnly(path, reason, log);
        }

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

    /// <summary>Null when the store's folder, and the file if there is one, may be written; else why not.
    /// Asks by trying, since permissions alone do not tell (a read-only mount, root, ACLs).</summary>
    private static string? WhyNotWritable(string path)
    {
        string folder = Path.GetDirectoryName(path)!;
        try
        {
            using (new FileStream(Path.Combine(folder, $".write-check-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            if (File.Exists(path))
            {
                using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
                {
                }
            }

            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "permission denied";
        }
        catch (IOException e) when (e.HResult == 30 || e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
        {
            return "read-only file system";
        }
        catch (IOException)
        {
            // Anything else (a name clash, a full disk) is for the normal open to report.
            return null;
        }
    }

    /// <summary>What is on disk, for a run that cannot write: read without changing a byte.</summary>
    private static SqlitePreferences OpenReadOnly(string path, string reason, DebugLog log)
    {
        var table = new PreferenceTable();
        if (File.Exists(path) && new FileInfo(path).Length > 0)
        {
            try
            {
                using var connection = OpenForReading(path);
                CheckIntegrity(connection);
                if (!CheckSchema(connection))
                {
                    table = Load(connection, bad => log.Warning($"prefs: {bad}; it reads as unset this run"));
                }
            }
            catch (Exception e) when (e is SqliteException or DamagedStoreException)
            {
                log.Warning($"prefs: cannot read {path} ({e.Message}); starting empty");
            }
        }

        log.Warning($"prefs: {Path.GetDirectoryName(path)} cannot be written ({reason}); this run's changes are kept in memory only");
        return new SqlitePreferences(path, table, log, connection: null, readOnlyReason: reason);
    }

    /// <summary>A read-only connection that writes nothing beside the file: without a WAL the file
    /// holds every committed value and can be read as immutable.</summary>
    internal static SqliteConnection OpenForReading(string path)
    {
        bool wal = File.Exists(path + "-wal");
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = wal ? path : new Uri(path).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static SqlitePreferences OpenFile(string path, DebugLog log)
    {
        bool created = !File.Exists(path);
        if (created)
        {
            DataFolder.CreatePrivateFile(path);
        }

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

            var table = Load(connection, bad => log.Warning($"prefs: {bad}; reset it"), reset: true);
            return new SqlitePreferences(path, table, log, connection, readOnlyReason: null);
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
}
