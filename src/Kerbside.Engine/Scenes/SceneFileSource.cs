using System.Reflection;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Scenes read from YAML files in one folder: <c>&lt;folder&gt;/&lt;name&gt;.yaml</c>, its includes
/// (paths relative to the folder) and prefabs from <c>&lt;folder&gt;/prefabs/</c>. Component
/// types are found by simple class name in the engine and in the given assemblies. See
/// <c>Scenes/FORMAT.md</c> for the file format.
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    private readonly ComponentCatalog catalog;

    // The last scene prepared, with the state of the folder's files it was read from: every level
    // is the same driving scene, so Next and Restart need not read and resolve its files again.
    private readonly Lock keep = new();
    private (string Name, long Stamp, PreparedScene Scene)? last;

    private readonly PreparedSceneCache? cache;

    /// <summary>Throws <see cref="SceneLoadException"/> when two component classes share a simple name.</summary>
    /// <param name="cache">Where scenes prepared before are kept between runs; null to always read the files.</param>
    public SceneFileSource(string folder, IEnumerable<Assembly>? componentAssemblies = null, PreparedSceneCache? cache = null)
    {
        Folder = Path.GetFullPath(folder);
        this.cache = cache;
        catalog = new ComponentCatalog(componentAssemblies ?? []);
        if (catalog.RegistrationProblems.Count > 0)
        {
            throw new SceneLoadException("(component types)", catalog.RegistrationProblems);
        }
    }

    public string Folder { get; }

    /// <summary>Reads, checks and resolves a scene; any thread. Returns a <see cref="PreparedScene"/>
    /// that can be built any number of times. Throws <see cref="SceneLoadException"/> listing every
    /// problem of every file involved.</summary>
    public object Prepare(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        long stamp = FilesStamp();
        lock (keep)
        {
            if (last is { } kept && kept.Name == sceneName && kept.Stamp == stamp)
            {
                return kept.Scene;
            }
        }

        var scene = cache is null ? new ScenePreparer(Folder, catalog).PrepareScene(sceneName) : PrepareThroughCache(sceneName);
        lock (keep)
        {
            last = (sceneName, stamp, scene);
        }

        return scene;
    }

    /// <summary>True when the last <see cref="Prepare"/> that read anything took the stored scene.</summary>
    internal bool LastFromCache { get; private set; }

    /// <summary>The stored scene when it matches the files and this build; else the files read and
    /// the result stored (unless the files changed while they were read).</summary>
    private PreparedScene PrepareThroughCache(string sceneName)
    {
        PreparedSceneCache.Key key;
        try
        {
            key = PreparedSceneCache.KeyOf(Folder, sceneName, catalog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The files' own problems are the preparer's to report.
            LastFromCache = false;
            return new ScenePreparer(Folder, catalog).PrepareScene(sceneName);
        }

        if (cache!.TryRead(sceneName, key, catalog) is { } stored)
        {
            LastFromCache = true;
            return stored;
        }

        LastFromCache = false;
        var scene = new ScenePreparer(Folder, catalog).PrepareScene(sceneName);

        // Stored beside whatever comes next (on a first start, the build): only the next start needs it.
        Storing = Task.Run(() => Store(sceneName, key, scene));
        return scene;
    }

    /// <summary>The storing of the last scene read from its files, or a finished task (tests wait for it).</summary>
    internal Task Storing { get; private set; } = Task.CompletedTask;

    private void Store(string sceneName, PreparedSceneCache.Key key, PreparedScene scene)
    {
        try
        {
            // Unless a file changed while the scene was read: it would be stored under the wrong files.
            if (PreparedSceneCache.KeyOf(Folder, sceneName, catalog) == key)
            {
                cache!.Write(sceneName, key, scene, catalog);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file went away while the scene was read: nothing is stored this time.
        }
    }

    /// <summary>A fingerprint of every file under the folder (path, size, last write): any edit,
    /// new or removed file changes it.</summary>
    private long FilesStamp()
    {
        var hash = new HashCode();
        if (Directory.Exists(Folder))
        {
            foreach (var f in new DirectoryInfo(Folder).EnumerateFiles("*", SearchOption.AllDirectories).OrderBy(f => f.FullName, StringComparer.Ordinal))
            {
                hash.Add(f.FullName, StringComparer.Ordinal);
                hash.Add(f.Length);
                hash.Add(f.LastWriteTimeUtc.Ticks);
            }
        }

        return hash.ToHashCode();
    }

    /// <summary>Creates the prepared scene's objects in <paramref name="scene"/> (unloaded), wires
    /// them and runs the generators; main loop only. Throws <see cref="SceneLoadException"/> when a
    /// component cannot be created, a setter or a generator throws.</summary>
    public void Build(object prepared, Scene scene)
    {
        if (prepared is not PreparedScene p)
        {
            throw new ArgumentException("not a scene prepared by this source", nameof(prepared));
        }

        SceneBuilder.Build(p, scene, catalog, null);
    }

    /// <summary>Prepares and builds every scene file at the top of <paramref name="folder"/> and every
    /// prefab on its own into throwaway scenes; never throws. A prefab checked alone may refer to
    /// objects of the scenes that use it: such references are not problems there (the scenes check them).</summary>
    /// <param name="requiredScenes">Scene names that must have a file; each missing one is a problem.</param>
    /// <param name="assets">The clips, textures and icons the game can resolve; without them only
    /// animator flags are checked among the names a scene gives.</param>
    public static SceneReport Validate(string folder, IEnumerable<Assembly> assemblies, IEnumerable<string>? requiredScenes = null, IAssetNames? assets = null)
    {
        var problems = new List<SceneProblem>();
        var unwired = new List<UnwiredField>();
        var checkedFiles = new List<string>();
        SceneFileSource source;
        try
        {
            source = new SceneFileSource(folder, assemblies);
        }
        catch (SceneLoadException e)
        {
            return new SceneReport(checkedFiles, e.Problems, unwired);
        }

        if (!Directory.Exists(source.Folder))
        {
            problems.Add(new SceneProblem(folder, 0, null, null, "scenes folder not found: the game cannot start without its scene files"));
            return new SceneReport(checkedFiles, problems, unwired);
        }

        foreach (string name in requiredScenes ?? [])
        {
            if (!File.Exists(Path.Combine(source.Folder, name + ".yaml")))
            {
                problems.Add(new SceneProblem(name + ".yaml", 0, null, null, $"scene file not found in {source.Folder}: the game cannot start without scene '{name}'"));
            }
        }

        var engine = new GameEngine();
        foreach (string path in Directory.GetFiles(source.Folder, "*.yaml").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            checkedFiles.Add(name + ".yaml");
            Check(source, engine, name + ".yaml", () => new ScenePreparer(source.Folder, source.catalog).PrepareScene(name), problems, unwired, assets);
        }

        string prefabs = Path.Combine(source.Folder, "prefabs");
        if (Directory.Exists(prefabs))
        {
            foreach (string path in Directory.GetFiles(prefabs, "*.yaml").Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileNameWithoutExtension(path);
                checkedFiles.Add($"prefabs/{name}.yaml");
                Check(source, engine, $"prefabs/{name}.yaml", () => new ScenePreparer(source.Folder, source.catalog).PreparePrefab(name), problems, unwired, assets);
            }
        }

        return new SceneReport(checkedFiles, ScenePreparer.Deduplicate(problems), [.. unwired.Distinct()]);
    }

    private static void Check(SceneFileSource source, GameEngine engine, string file, Func<PreparedScene> prepare, List<SceneProblem> problems, List<UnwiredField> unwired, IAssetNames? assets)
    {
        string name = file;
        try
        {
            var prepared = prepare();
            var scene = new Scene(engine, name);
            SceneBuilder.Build(prepared, scene, source.catalog, unwired);
            SceneAssets.Check(scene, file, assets, problems);
        }
        catch (SceneLoadException e)
        {
            problems.AddRange(e.Problems);
        }
        catch (Exception e)
        {
            // Validate reports whatever goes wrong and carries on with the next file.
            problems.Add(new SceneProblem(name, 0, null, null, $"internal error while checking: {e.GetType().Name}: {e.Message}"));
        }
    }
}
