using Kerbside.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Kerbside.Engine.Storage;

public sealed partial class SqlitePreferences
{
    /// <summary>
    /// Owns the connection once the store is open and writes every set on its own thread, in
    /// order. A write that fails (full disk, another program's lock, a file made read-only) is
    /// kept and tried again before the next one, so the file catches up when the cause goes away.
    /// </summary>
    private sealed class StoreWriter
    {
        private readonly SqliteConnection connection;
        private readonly SqliteCommand upsert;
        private readonly SqliteParameter keyParameter;
        private readonly SqliteParameter intParameter;
        private readonly SqliteParameter textParameter;
        private readonly DebugLog log;
        private readonly Action<string> onFirstFailure;
        private readonly object gate = new();
        private readonly Queue<(string Key, PreferenceValue Value)> queue = new();
        private readonly Thread thread;

        // Writer thread only: values that failed, latest per key, tried again before new ones.
        private readonly Dictionary<string, PreferenceValue> unsaved = new(StringComparer.Ordinal);
        private long queued;
        private long written;
        private bool closing;
        private volatile bool failing;
        private int failures;

        public StoreWriter(SqliteConnection connection, DebugLog log, Action<string> onFirstFailure)
        {
            this.connection = connection;
            this.log = log;
            this.onFirstFailure = onFirstFailure;
            upsert = connection.CreateCommand();
            upsert.CommandText =
                "INSERT INTO prefs (key, int_value, text_value) VALUES ($key, $int, $text) " +
                "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value";
            keyParameter = upsert.Parameters.Add("$key", SqliteType.Text);
            intParameter = upsert.Parameters.Add("$int", SqliteType.Integer);
            textParameter = upsert.Parameters.Add("$text", SqliteType.Text);
            upsert.Prepare();
            thread = new Thread(Run) { IsBackground = true, Name = "prefs writer" };
            thread.Start();
        }

        /// <summary>True unless the latest attempt to write left a change behind.</summary>
        public bool AllSaved => !failing;

        public void Enqueue(string key, PreferenceValue value)
        {
            lock (gate)
            {
                queue.Enqueue((key, value));
                queued++;
                Monitor.PulseAll(gate);
            }
        }

        public bool Flush(TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (gate)
            {
                long target = queued;
                while (written < target)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                    {
                        return written >= target;
                    }
                }

                return true;
            }
        }

        /// <summary>Lets the queue drain for up to <paramref name="wait"/>, then closes. A writer
        /// still stuck behind a lock is left to the process's end rather than torn down under it.</summary>
        public void Close(TimeSpan wait)
        {
            lock (gate)
            {
                closing = true;
                Monitor.PulseAll(gate);
            }

            if (!thread.Join(wait))
            {
                log.Error($"prefs: {queued - written} change(s) could not be written before closing");
                return;
            }

            upsert.Dispose();
            connection.Dispose();
        }

        private void Run()
        {
            var batch = new List<(string Key, PreferenceValue Value)>();
            while (true)
            {
                lock (gate)
                {
                    while (queue.Count == 0 && !closing)
                    {
                        Monitor.Wait(gate);
                    }

                    if (queue.Count == 0)
                    {
                        return;
                    }

                    batch.Clear();
                    while (queue.TryDequeue(out var item))
                    {
                        batch.Add(item);
                    }
                }

                foreach (var (key, value) in batch)
                {
                    unsaved[key] = value;
                }

                WriteUnsaved();
                lock (gate)
                {
                    written += batch.Count;
                    Monitor.PulseAll(gate);
                }
            }
        }

        private void WriteUnsaved()
        {
            foreach (var (key, value) in unsaved.ToList())
            {
                try
                {
                    Write(key, value);
                    unsaved.Remove(key);
                }
                catch (SqliteException e)
                {
                    // The value still holds in memory; the rest waits for the next write, since
                    // whatever stopped this one (a lock, a full disk) would stop them too.
                    log.Error($"prefs: could not save '{key}' ({e.Message}); the change lasts only this run");
                    if (Interlocked.Increment(ref failures) == 1)
                    {
                        onFirstFailure(e.Message);
                    }

                    break;
                }
            }

            failing = unsaved.Count > 0;
        }

        private void Write(string key, PreferenceValue value)
        {
            keyParameter.Value = key;
            intParameter.Value = value.Text is null ? value.Int : DBNull.Value;
            textParameter.Value = (object?)value.Text ?? DBNull.Value;

            // Autocommit: the statement is its own transaction, committed (and, with
            // synchronous=FULL, synced) before ExecuteNonQuery returns.
            upsert.ExecuteNonQuery();
        }
    }
}
