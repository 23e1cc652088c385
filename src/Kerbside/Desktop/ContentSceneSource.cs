using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;

namespace Kerbside.Desktop;

/// <summary>
/// The game's scene files. A missing file or scenes folder is an error; only a build without a
/// scene file reader shows the built-in showcase as its first scene.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    private static readonly object ShowcaseMarker = new();
    private readonly string folder;
    private readonly ISceneSource? files;
    private readonly string startScene;
    private readonly DebugLog log;

    /// <param name="folder">The output folder's scenes/.</param>
    /// <param name="files">The scene file reader, or null when this build has none.</param>
    /// <param name="startScene">The scene the run starts with; only it falls back to the showcase.</param>
    public ContentSceneSource(string folder, ISceneSource? files, string startScene, DebugLog log)
    {
        this.folder = folder;
        this.files = files;
        this.startScene = startScene;
        this.log = log;
    }

    /// <summary>True when a file for the scene (any extension) is in the folder.</summary>
    public bool HasSceneFile(string name) =>
        Directory.Exists(folder) && Directory.EnumerateFiles(folder, name + ".*").Any(f => Path.GetFileNameWithoutExtension(f) == name);

    public object Prepare(string sceneName)
    {
        if (files is not null)
        {
            // A game without its scene files is broken, not a demo: say what is missing.
            if (!Directory.Exists(folder))
            {
                throw new DirectoryNotFoundException($"the scenes folder {folder} is missing");
            }

            return HasSceneFile(sceneName)
                ? files.Prepare(sceneName)
                : throw new FileNotFoundException($"no scene file for '{sceneName}' in {folder}");
        }

        if (sceneName == startScene || sceneName == Showcase.SceneName)
        {
            log.Warning($"scenes: no scene file reader in this build; showing the built-in showcase instead of '{sceneName}'");
            return ShowcaseMarker;
        }

        throw new FileNotFoundException($"no scene file for '{sceneName}' in {folder}");
    }

    public void Build(object prepared, Scene scene)
    {
        if (ReferenceEquals(prepared, ShowcaseMarker))
        {
            Showcase.Build(scene);
            return;
        }

        files!.Build(prepared, scene);
    }
}
