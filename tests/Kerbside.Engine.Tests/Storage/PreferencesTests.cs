/*
 * Holds the in-memory and SQLite preferences to one contract by running the same tests over each
 * kind of store. A test writes through the harness's Prefs, calls AfterWrites, and reads from what
 * that returns, which for one kind is a newly opened store on the same folder. The cases pin down
 * how int and string values under one key replace each other and when defaults apply; further
 * tests cover snapshots and allocation-free reads.
 */
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Storage;

public class PreferencesTests
{
    private const string Key = "k";

    /// <summary>What a sequence of sets leaves under <see cref="Key"/>, read with defaults 7 and "d".</summary>
    private static readonly Dictionary<string, (Action<IPreferences> Arrange, bool Has, int Int, string Text)> Cases = new()
    {
        ["absent"] = (_ => { }, false, 7, "d"),
        ["int"] = (p => p.SetInt(Key, 42), true, 42, "d"),
        ["zero int is a value, not absence"] = (p => p.SetInt(Key, 0), true, 0, "d"),
        ["int min"] = (p => p.SetInt(Key, int.MinValue), true, int.MinValue, "d"),
        ["int max"] = (p => p.SetInt(Key, int.MaxValue), true, int.MaxValue, "d"),
        ["string"] = (p => p.SetString(Key, "hello"), true, 7, "hello"),
        ["empty string is a value"] = (p => p.SetString(Key, ""), true, 7, ""),
        ["non-ASCII string"] = (p => p.SetString(Key, "Zürich – Łódź 🚏"), true, 7, "Zürich – Łódź 🚏"),
        ["string that looks like an int stays a string"] = (p => p.SetString(Key, "42"), true, 7, "42"),
        ["string replaces int"] = (p => { p.SetInt(Key, 1); p.SetString(Key, "s"); }, true, 7, "s"),
        ["int replaces string"] = (p => { p.SetString(Key, "s"); p.SetInt(Key, 5); }, true, 5, "d"),
        ["last int wins"] = (p => { p.SetInt(Key, 1); p.SetInt(Key, 2); }, true, 2, "d"),
        ["other keys do not leak"] = (p => { p.SetInt("k2", 1); p.SetString("K", "x"); }, false, 7, "d"),
    };

    /// <summary>
    /// Crosses 3 store kinds with 13 cases into 39 rows, passing names only because the arranging
    /// delegates cannot be serialized by xUnit.
    /// </summary>
    public static TheoryData<string, string> StoresAndCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in StoreHarness.Kinds)
        {
            foreach (var name in Cases.Keys)
            {
                data.Add(store, name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(StoresAndCases))]
    public void KindsAndDefaults(string store, string caseName)
    {
        var (arrange, has, expectedInt, expectedText) = Cases[caseName];
        using var harness = new StoreHarness(store);

        arrange(harness.Prefs);
        // Reads must use this result, since the instance written to may have been disposed by now.
        var prefs = harness.AfterWrites();

        Assert.Equal(has, prefs.HasKey(Key));
        // A key holding the other kind reads as the default: after a string "42", GetInt gives 7
        // although HasKey is true.
        Assert.Equal(expectedInt, prefs.GetInt(Key, 7));
        Assert.Equal(expectedText, prefs.GetString(Key, "d"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void SnapshotHoldsEveryKeyBoxedInOrdinalOrder(string store)
    {
        using var harness = new StoreHarness(store);
        harness.Prefs.SetString("b", "old");
        harness.Prefs.SetInt("b", 2);
        harness.Prefs.SetString("a", "one");
        harness.Prefs.SetInt("B", -3);
        var prefs = harness.AfterWrites();

        var snapshot = prefs.Snapshot();
        // Written after the snapshot was taken; its absence from the keys below shows that the
        // snapshot does not follow later changes.
        prefs.SetInt("later", 1);

        // Ordinal order compares character codes, B 66, a 97, b 98, so the capital comes first.
        // The string first stored under b is gone, leaving only its int.
        Assert.Equal(["B", "a", "b"], snapshot.Keys);
        Assert.Equal([-3, "one", 2], snapshot.Values);
        Assert.IsType<int>(snapshot["b"]);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void ReadsDoNotAllocate(string store)
    {
        using var harness = new StoreHarness(store);
        harness.Prefs.SetInt("volume", 80);
        harness.Prefs.SetString("bus", "citaro");
        var prefs = harness.AfterWrites();
        var sink = 0;

        void Read()
        {
            // Covers a hit, a key holding the other kind, and a missing key, since each could
            // allocate on its own path.
            sink += prefs.GetInt("volume") + prefs.GetInt("bus") + prefs.GetInt("missing", 3);
            sink += prefs.GetString("bus").Length + prefs.GetString("volume", "x").Length;
            sink += prefs.HasKey("volume") ? 1 : 0;
        }

        // One unmeasured pass lets JIT compilation and first-use setup happen before counting
        // starts.
        Read();
        // The counter is per thread, so tests running in parallel on other threads do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            Read();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Using the sum keeps the reads from being dropped as dead code.
        Assert.NotEqual(0, sink);
    }

    public static TheoryData<string> Stores() => [.. StoreHarness.Kinds];

    /// <summary>
    /// One store under test. "sqlite-reopened" checks reads on a store reopened after the writes,
    /// so every table case also proves the values survive dispose and reopen.
    /// </summary>
    private sealed class StoreHarness : IDisposable
    {
        public static readonly string[] Kinds = ["memory", "sqlite", "sqlite-reopened"];

        private readonly string kind;
        private readonly TempFolder folder = new();
        private readonly MemoryLogSink logSink = new();

        public StoreHarness(string kind)
        {
            this.kind = kind;
            Prefs = kind == "memory" ? new MemoryPreferences() : SqlitePreferences.Open(folder.Path, new DebugLog(logSink));
        }

        public IPreferences Prefs { get; private set; }

        /// <summary>
        /// Call once the writes are done; for sqlite-reopened it replaces Prefs, and references
        /// taken earlier point to a disposed store.
        /// </summary>
        public IPreferences AfterWrites()
        {
            if (kind == "sqlite-reopened")
            {
                ((IDisposable)Prefs).Dispose();
                Prefs = SqlitePreferences.Open(folder.Path, new DebugLog(logSink));
                // The log is shared by both opens, so this also fails if the first one logged
                // anything.
                Assert.Empty(logSink.Lines);
            }

            return Prefs;
        }

        public void Dispose()
        {
            (Prefs as IDisposable)?.Dispose();
            // The folder goes last, after the store has released its files in it.
            folder.Dispose();
        }
    }
}
