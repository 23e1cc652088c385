using System.Text;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Scenes;

/// <summary>A type that is no component, its full name as long as <see cref="ScnProbe"/>'s: a stored
/// scene edited to name it must not make the builder create one.</summary>
public sealed class ScnPrxbe
{
}

/// <summary>Scenes stored between runs: a stored scene builds exactly what its files build, and a
/// stored file that is damaged, stale or foreign is ignored with a log line and written again.</summary>
public sealed class PreparedSceneCacheTests : IDisposable
{
    private const int HeaderBytes = 36;
    private readonly SceneFolder folder = new();
    private readonly string cacheFolder = Directory.CreateTempSubdirectory("kerbside-cache-").FullName;
    private readonly MemoryLogSink lines = new();

    public PreparedSceneCacheTests()
    {
        // The small scene's every kind of field and reference, click listeners of every argument
        // kind, and prefab instances with overrides.
        folder.Write("level.yaml", "include: [menu.yaml, street.yaml]\n" + SceneLoadingTests.Small)
            .Write("menu.yaml", SceneLoadingTests.Menu)
            .Write("street.yaml", SceneLoadingTests.Street)
            .Write("prefabs/walker.yaml", SceneLoadingTests.Walker);
    }

    public void Dispose()
    {
        folder.Dispose();
        Directory.Delete(cacheFolder, recursive: true);
    }

    private SceneFileSource Cached() => new(folder.Root, [typeof(SceneFolder).Assembly], new PreparedSceneCache(cacheFolder, new DebugLog(lines)));

    private static List<string> Built(SceneFileSource source, out bool fromCache)
    {
        var scene = new Scene(new GameEngine(), "level");
        var prepared = (PreparedScene)source.Prepare("level");
        source.Build(prepared, scene);
        WaitStored(source);
        fromCache = source.LastFromCache;
        Assert.Equal(fromCache, prepared.ReadBack);
        return SceneDump.Of(scene);
    }

    /// <summary>A scene read from its files is stored on a worker; the next start is what reads it.</summary>
    private static void WaitStored(SceneFileSource source) => source.Storing.Wait();

    private string StoredFile => Assert.Single(Directory.GetFiles(cacheFolder));

    [Fact]
    public void A_stored_scene_builds_what_its_files_build_and_its_clicks_still_run()
    {
        var fromFiles = SceneDump.Of(folder.Build("level"));

        Assert.Equal(fromFiles, Built(Cached(), out bool first));
        Assert.False(first);
        Assert.Equal(fromFiles, Built(Cached(), out bool second));
        Assert.True(second);
        Assert.StartsWith("scene cache: 'level' read back from scene-", Assert.Single(lines.Lines), StringComparison.Ordinal);

        var world = new TestWorld();
        var source = Cached();
        world.Engine.Scenes.Source = source;
        var scene = world.Engine.Scenes.LoadNow("level");
        Assert.True(source.LastFromCache);
        Assert.True(scene.Find("play")!.GetComponent<Kerbside.Engine.UI.Button>()!.Click());
        Assert.Equal(["level 3", "scale 0.5", "scale 2", "say 12", "home"], scene.Find("menu")!.GetComponent<ScnLevels>()!.Calls);
        Assert.False(scene.FindIncludingInactive("panel")!.ActiveSelf);
    }

    public static TheoryData<string, string> Spoilt => new()
    {
        // How the stored file is spoilt, and what the log line says of it.
        { "cut short", "is damaged" },
        { "a byte of the scene changed", "its checksum does not match" },
        { "another format", "another format" },
        { "another build", "another build" },
        { "not a stored scene", "is not a stored scene" },
        { "empty", "is not a stored scene" },
        { "a non-component named, checksum made to fit", "ScnPrxbe" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_spoilt_stored_scene_is_ignored_with_a_log_line_and_written_again(string how, string said)
    {
        var fromFiles = SceneDump.Of(folder.Build("level"));
        Built(Cached(), out _);
        string path = StoredFile;
        File.WriteAllBytes(path, Spoil(File.ReadAllBytes(path), how));

        Assert.Equal(fromFiles, Built(Cached(), out bool spoilt));
        Assert.False(spoilt);
        Assert.Contains(said, Assert.Single(lines.Lines), StringComparison.Ordinal);
        Assert.Contains("reading the scene files", lines.Lines.Single(), StringComparison.Ordinal);
        Assert.Equal(fromFiles, Built(Cached(), out bool again));
        Assert.True(again);
    }

    private static byte[] Spoil(byte[] b, string how)
    {
        switch (how)
        {
            case "cut short":
                // With the header's length and checksum made to fit, so the reading itself must notice.
                var cut = b[..(HeaderBytes + ((b.Length - HeaderBytes) / 2))];
                return Refit(cut);
            case "a byte of the scene changed":
                b[^10] ^= 0x40;
                return b;
            case "another format":
                b[4]++;
                return b;
            case "another build":
                b[8] ^= 1;
                return b;
            case "not a stored scene":
                return Encoding.UTF8.GetBytes("objects: []\n");
            case "empty":
                return [];
            default:
                return Refit(Replace(b, "ScnProbe", "ScnPrxbe"));
        }
    }

    private static byte[] Replace(byte[] b, string from, string to)
    {
        byte[] f = Encoding.UTF8.GetBytes("Kerbside.Engine.Tests.Scenes." + from);
        int at = b.AsSpan().IndexOf(f);
        Assert.True(at > 0);
        Encoding.UTF8.GetBytes("Kerbside.Engine.Tests.Scenes." + to).CopyTo(b, at);
        return b;
    }

    /// <summary>The header's length and checksum made to fit the payload, as a careful forger would.</summary>
    private static byte[] Refit(byte[] b)
    {
        var payload = b.AsSpan(HeaderBytes);
        BitConverter.GetBytes(payload.Length).CopyTo(b, 24);
        BitConverter.GetBytes(PreparedSceneCache.Checksum(payload)).CopyTo(b, 28);
        return b;
    }

    [Fact]
    public void An_edited_scene_file_is_read_again_and_stored_anew()
    {
        Built(Cached(), out _);
        folder.Write("menu.yaml", SceneLoadingTests.Menu + "\n  - id: added\n");

        var source = Cached();
        var scene = new Scene(new GameEngine(), "level");
        source.Build(source.Prepare("level"), scene);
        WaitStored(source);

        Assert.False(source.LastFromCache);
        Assert.NotNull(scene.FindIncludingInactive("added"));
        Assert.Contains("other scene files", Assert.Single(lines.Lines), StringComparison.Ordinal);
        Built(Cached(), out bool again);
        Assert.True(again);
    }

    [Fact]
    public void What_an_ended_run_left_half_written_goes_at_the_next_write_and_fresh_writes_stay()
    {
        string final = new PreparedSceneCache(cacheFolder).PathOf("level");
        string old = final + ".k3j2h1g0.x9y";
        string fresh = final + ".a1b2c3d4.e5f";
        File.WriteAllText(old, "half a scene");
        File.WriteAllText(fresh, "another write under way");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));

        Built(Cached(), out _);

        Assert.Equal([final, fresh], Directory.GetFiles(cacheFolder).Order(StringComparer.Ordinal));
        Built(Cached(), out bool hit);
        Assert.True(hit);
    }

    [Fact]
    public void A_scene_with_problems_is_not_stored_and_reports_them_each_time()
    {
        folder.Write("broken.yaml", "objects:\n  - id: a\n    components: [NoSuchThing]\n");
        var expected = folder.Fails("broken").Problems;

        for (int i = 0; i < 2; i++)
        {
            var source = Cached();
            var e = Assert.Throws<SceneLoadException>(() => source.Prepare("broken"));
            Assert.Equal(expected, e.Problems);
            WaitStored(source);
        }

        Assert.Empty(Directory.GetFiles(cacheFolder));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_costs_only_the_shortcut()
    {
        Directory.Delete(cacheFolder);
        File.WriteAllText(cacheFolder, "a file where the folder should be");
        try
        {
            var fromFiles = SceneDump.Of(folder.Build("level"));
            Assert.Equal(fromFiles, Built(Cached(), out bool first));
            Assert.Equal(fromFiles, Built(Cached(), out bool second));

            Assert.False(first || second);
            Assert.All(lines.Entries, e => Assert.Equal((LogLevel.Warning, true), (e.Level, e.Line.Contains("cannot store 'level'", StringComparison.Ordinal))));
        }
        finally
        {
            File.Delete(cacheFolder);
            Directory.CreateDirectory(cacheFolder);
        }
    }

    [Fact]
    public void A_stored_file_nesting_values_past_any_scene_is_refused_before_the_stack_runs_out()
    {
        var catalog = new ComponentCatalog([typeof(ScnProbe).Assembly]);

        // The same payload three deep reads (the reader does not look at what an array holds).
        Assert.Single(PreparedSceneReader.Read(Nested(3), catalog).Environment);
        var e = Assert.Throws<StoredSceneException>(() => PreparedSceneReader.Read(Nested(100_000), catalog));
        Assert.Contains("nested too deep", e.Message, StringComparison.Ordinal);
    }

    /// <summary>A hand-made payload: one environment field (ScnProbe.weights, a float[]) whose value
    /// is an array holding an array holding an array ... <paramref name="depth"/> deep.</summary>
    private static byte[] Nested(int depth)
    {
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes))
        {
            // Strings, then types (float, known; ScnProbe, named in the catalog's second assembly),
            // members, routines.
            w.Write(2);
            w.Write("Kerbside.Engine.Tests.Scenes.ScnProbe");
            w.Write("weights");
            w.Write(2);
            w.Write(PreparedSceneFormat.TypeKnown);
            w.Write(System.Array.IndexOf(PreparedSceneFormat.Known, typeof(float)));
            w.Write(PreparedSceneFormat.TypeNamed);
            w.Write(1);
            w.Write(0);
            w.Write(1);
            w.Write(1);
            w.Write(1);
            w.Write(0);

            // The scene's name, no materials, no objects, one environment field.
            w.Write(0);
            w.Write(0);
            w.Write(0);
            w.Write(1);
            w.Write(0);
            for (int i = 0; i < depth; i++)
            {
                w.Write(PreparedSceneFormat.Array);
                w.Write(0);
                w.Write(1);
            }

            w.Write(PreparedSceneFormat.Null);

            // The field's file, line and label.
            w.Write(0);
            w.Write(0);
            w.Write(0);
        }

        return bytes.ToArray();
    }

    [Fact]
    public void Stored_files_are_named_by_a_hash_of_the_scene_name_inside_the_cache_folder()
    {
        var cache = new PreparedSceneCache(cacheFolder);
        foreach (string name in new[] { "level", "../../etc/passwd", "a/b", "" })
        {
            string path = cache.PathOf(name);
            Assert.Equal(cacheFolder, Path.GetDirectoryName(path));
            Assert.Matches("^scene-[0-9a-f]{16}\\.bin$", Path.GetFileName(path));
        }

        Assert.NotEqual(cache.PathOf("level"), cache.PathOf("Level"));
    }
}
