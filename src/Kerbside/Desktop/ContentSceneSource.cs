using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;

namespace Kerbside.Desktop;

/// <summary>
/// The game's scene files, with the built-in showcase standing in for the first scene while its
/// file does not exist. Any other missing scene is an error, as it would be in a finished game.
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
        if (files is not null && HasSceneFile(sceneName))
        {
            return files.Prepare(sceneName);
        }

        if (sceneName == startScene || sceneName == Showcase.SceneName)
        {
            log.Warning(files is null
                ? $"scenes: no scene file reader in this build; showing the built-in showcase instead of '{sceneName}'"
                : $"scenes: no file for scene '{sceneName}' in {folder}; showing the built-in showcase");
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
