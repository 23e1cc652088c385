using Kerbside.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Kerbside.Engine.Storage;

/// <summary>
/// Preferences kept in <c>prefs.db</c> (SQLite) in the data folder. Every value is loaded into
/// memory at open, so reads never touch the database and do not allocate. A set changes the value
/// at once and hands the write to a writer thread, so a slow disk or another program's lock never
/// holds up a frame; <see cref="Flush"/> waits for the writes. Not thread-safe: use it from the
/// main thread.
/// </summary>
public sealed partial class SqlitePreferences : IPreferences, ISaveStatus, IDisposable
{
    public const string FileName = "prefs.db";

    private const int SchemaVersion = 1;

    // The writer's wait for another program's lock; it never runs on the main loop.
    private const int BusyTimeoutSeconds = 2;

    /// <summary>How long closing waits for writes still queued.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private readonly PreferenceTable table;
    private readonly DebugLog log;
    private readonly StoreWriter? writer;
    private string? notice;
    private int noticeCount;
    private bool changedWhileReadOnly;
    private bool disposed;

    private SqlitePreferences(string path, PreferenceTable table, DebugLog log, SqliteConnection? connection, string? readOnlyReason)
    {
        FilePath = path;
        this.table = table;
        this.log = log;
        ReadOnlyReason = readOnlyReason;
        if (connection is not null)
        {
            writer = new StoreWriter(connection, log, OnFirstFailure);
        }
        else
        {
            Notify("The save folder is read-only: progress lasts only until you quit");
        }
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Why nothing is written this run (a read-only folder or file), or null.</summary>
    public string? ReadOnlyReason { get; }

    /// <summary>True while every change of this run is on disk or on its way there without a failure.</summary>
    public bool Saved => writer is null ? !changedWhileReadOnly : writer.AllSaved;

    public string? Notice => Volatile.Read(ref notice);

    public int NoticeCount => Volatile.Read(ref noticeCount);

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

    /// <summary>Waits until every set so far has been written (or has failed). False when the
    /// writes are still not done after <paramref name="timeout"/>; true at once for a read-only store.</summary>
    public bool Flush(TimeSpan timeout) => writer?.Flush(timeout) ?? true;

    /// <summary>Waits for the writes still queued (a few seconds at most), then closes the file.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        writer?.Close(CloseWait);
    }

    private void Save(string key, PreferenceValue value)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        table.Set(key, value);
        if (writer is not null)
        {
            writer.Enqueue(key, value);
        }
        else
        {
            changedWhileReadOnly = true;
        }
    }

    // The reason is in the log; on screen the player needs only what it means for them.
    private void OnFirstFailure(string reason) => Notify("Progress could not be saved: it lasts only until you quit");

    private void Notify(string text)
    {
        Volatile.Write(ref notice, text);
        Interlocked.Increment(ref noticeCount);
    }
}
