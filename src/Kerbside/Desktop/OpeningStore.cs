using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;

namespace Kerbside.Desktop;

/// <summary>
/// The run's save store, opened exactly as <see cref="SqlitePreferences.OpenOrFallback"/> opens
/// it, either at once or, at a windowed first start, on a worker while the window opens. A first
/// start (no store in the data folder yet) has nothing stored that its window could be chosen
/// from, so the window is chosen from what a new store holds: nothing. Making the store (SQLite's
/// first connection, the file, the switch to WAL and the schema, each synced) then no longer
/// comes before the window: the menu's first frame came 11-19 ms sooner (medians of interleaved
/// first starts). The engine, the first to use the store, waits for it on its own worker. Every
/// other start opens the store at once, on the calling thread: its window is chosen from it.
/// </summary>
internal sealed class OpeningStore
{
    private readonly Task<IPreferences> opening;
    private readonly IPreferences? nothingStored;

    private OpeningStore(Task<IPreferences> opening, bool behindWindow)
    {
        this.opening = opening;
        nothingStored = behindWindow ? new MemoryPreferences() : null;
    }

    /// <summary>True when the store is being made on a worker while the window opens.</summary>
    public bool BehindWindow => nothingStored is not null;

    /// <summary>The store, waiting for it if it is still being opened. Dispose it (if it is
    /// <see cref="IDisposable"/>) once the run is over.</summary>
    public IPreferences Prefs => opening.GetAwaiter().GetResult();

    /// <summary>What the window is chosen from before it opens: the store, or at a first start
    /// what a new store holds (nothing), without waiting for it. Read it only.</summary>
    public IPreferences WindowSettings => nothingStored ?? Prefs;

    /// <summary>Starts opening the store in <paramref name="dataFolder"/>; on a worker when
    /// <paramref name="window"/> and the folder holds no store yet, else here and now.</summary>
    public static OpeningStore Open(string dataFolder, DebugLog log, bool window)
    {
        if (window && HoldsNoStore(dataFolder))
        {
            return new OpeningStore(Task.Run(() => SqlitePreferences.OpenOrFallback(dataFolder, log)), behindWindow: true);
        }

        return new OpeningStore(Task.FromResult(SqlitePreferences.OpenOrFallback(dataFolder, log)), behindWindow: false);
    }

    /// <summary>True when there is neither a store nor the log of writes a store keeps beside it:
    /// anything there, even an empty or damaged file, is opened first, as always.</summary>
    internal static bool HoldsNoStore(string dataFolder)
    {
        string path = Path.Combine(dataFolder, SqlitePreferences.FileName);
        return !Path.Exists(path) && !Path.Exists(path + "-wal");
    }
}
