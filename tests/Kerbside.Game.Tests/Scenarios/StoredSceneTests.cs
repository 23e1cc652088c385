/*
 * Builds each named scene three times, once straight from its files and twice through a cache
 * folder, and compares the dumps. Each case gets its own empty folder, so the first cached build
 * has to miss and store, and the second has to read that back. The level number is static state
 * that outlives a case, which is why Dispose sets it to 0 again.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>The game's own scenes, stored between runs, build object for object and field for
/// field what their files build: a start from the stored scene plays the same level.</summary>
[Collection("ProcessWide")]
public sealed class StoredSceneTests : IDisposable
{
    private static readonly string Scenes = Path.Combine(AppContext.BaseDirectory, "scenes");
    private readonly string cacheFolder = Directory.CreateTempSubdirectory("kerbside-cache-").FullName;

    public void Dispose()
    {
        Levels.levelnum = 0;
        Directory.Delete(cacheFolder, recursive: true);
    }

    [Theory]
    [InlineData("Main", 0)]
    [InlineData("gameplay", 2)]
    [InlineData("gameplay", 12)]
    public void A_stored_game_scene_builds_what_its_files_build(string name, int level)
    {
        Levels.levelnum = level;
        var fromFiles = Dump(new SceneFileSource(Scenes, [typeof(Levels).Assembly]), name, out _);
        var log = new MemoryLogSink();
        var first = Dump(Cached(log), name, out bool firstFromCache);
        // A new source over the same folder, so a hit can only come from what the first one stored
        // there.
        var second = Dump(Cached(log), name, out bool secondFromCache);

        Assert.Equal((false, true), (firstFromCache, secondFromCache));
        Assert.Equal(fromFiles, first);
        Assert.Equal(fromFiles, second);
        // Exactly one line for both cached builds, so the miss logs nothing; the file name's 26
        // characters are cut off, as only their number is fixed.
        Assert.Equal([$"scene cache: '{name}' read back from "], log.Lines.Select(l => l[..^"scene-0123456789abcdef.bin".Length]));
    }

    private SceneFileSource Cached(MemoryLogSink log) =>
        new(Scenes, [typeof(Levels).Assembly], new PreparedSceneCache(cacheFolder, new Kerbside.Engine.Diagnostics.DebugLog(log)));

    private static List<string> Dump(SceneFileSource source, string name, out bool fromCache)
    {
        var scene = new Scene(new GameEngine(), name);
        source.Build(source.Prepare(name), scene);
        // Storing can run on after Build; without the wait the next build could look before the
        // file is there.
        source.Storing.Wait();
        fromCache = source.LastFromCache;
        return SceneDump.Of(scene);
    }
}
