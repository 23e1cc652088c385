namespace Kerbside.Engine.Core;

/// <summary>
/// Turns scene names into scenes. <see cref="Prepare"/> may run on a worker thread (read and parse
/// files); <see cref="Build"/> runs on the main loop and creates the objects into an unloaded scene.
/// </summary>
public interface ISceneSource
{
    /// <summary>Thread-safe: reads and checks everything that does not touch live objects.</summary>
    object Prepare(string sceneName);

    /// <summary>Main loop only: creates the prepared content in <paramref name="scene"/>.</summary>
    void Build(object prepared, Scene scene);
}

/// <summary>
/// Loads scenes by name. A load at once switches at the end of the frame; a background load
/// prepares off the main loop, builds on it, and switches at the end of the frame in which it is
/// ready, the current scene running until then. A switch unloads every object and sequence of the
/// old scene except root objects kept across loads.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine engine;
    private string? pendingName;
    private Task<object>? background;
    private string? backgroundName;

    internal SceneManager(GameEngine engine) => this.engine = engine;

    public ISceneSource? Source { get; set; }

    public Scene? Active { get; private set; }

    /// <summary>True while a background load runs.</summary>
    public bool IsLoading => background is not null;

    /// <summary>True from a call of <see cref="Load"/> or <see cref="LoadInBackground"/> until
    /// the new scene is current or its load has failed. Navigation buttons check it so that a
    /// second press while a scene is on its way does nothing.</summary>
    public bool IsSwitching => pendingName is not null || background is not null;

    /// <summary>Number of scene switches so far; tests wait on it.</summary>
    public int SwitchCount { get; private set; }

    /// <summary>Raised on the main loop right after a new scene became current.</summary>
    public event Action<Scene>? SceneSwitched;

    /// <summary>Switches to the named scene at the end of this frame.</summary>
    public void Load(string name) => pendingName = name;

    /// <summary>Prepares the named scene off the main loop; the current scene runs until it is ready.</summary>
    public void LoadInBackground(string name)
    {
        var source = Source ?? throw new InvalidOperationException("no scene source");
        backgroundName = name;
        background = Task.Run(() => source.Prepare(name));
    }

    /// <summary>Waits up to <paramref name="timeout"/> while a background load runs, and returns at
    /// once when none does. A run that steps frames as fast as it can calls it each frame, so the
    /// scene on its way out does not race through thousands of frames (taking the loader's CPU)
    /// while the next one is read.</summary>
    public void WaitForBackgroundLoad(TimeSpan timeout)
    {
        if (background is { IsCompleted: false } task)
        {
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne(timeout);
        }
    }

    /// <summary>Loads a scene now, outside the frame loop (start-up, tests).</summary>
    public Scene LoadNow(string name)
    {
        var source = Source ?? throw new InvalidOperationException("no scene source");
        return SwitchTo(name, source.Prepare(name));
    }

    /// <summary>Builds and switches to a scene prepared beforehand (start-up prepares its first
    /// scene on a worker while the window opens); outside the frame loop.</summary>
    public Scene LoadNow(string name, object prepared)
    {
        _ = Source ?? throw new InvalidOperationException("no scene source");
        return SwitchTo(name, prepared);
    }

    /// <summary>Makes an already built scene current now (tests build scenes in code).</summary>
    public Scene Activate(Scene scene)
    {
        Replace(scene);
        return scene;
    }

    internal void EndOfFrame()
    {
        if (pendingName is not null)
        {
            string name = pendingName;
            pendingName = null;
            background = null;
            try
            {
                var source = Source ?? throw new InvalidOperationException("no scene source");
                SwitchTo(name, source.Prepare(name));
            }
            catch (Exception e)
            {
                engine.Log.Error($"scene '{name}' failed to load: {e.Message}");
            }

            return;
        }

        if (background is { IsCompleted: true } task)
        {
            string name = backgroundName!;
            background = null;
            try
            {
                SwitchTo(name, task.Result);
            }
            catch (Exception e)
            {
                engine.Log.Error($"scene '{name}' failed to load: {(e is AggregateException a ? a.InnerException?.Message : e.Message)}");
            }
        }
    }

    private Scene SwitchTo(string name, object prepared)
    {
        var scene = new Scene(engine, name);
        Source!.Build(prepared, scene);
        Replace(scene);
        return scene;
    }

    private void Replace(Scene scene)
    {
        var survivors = Active?.Unload() ?? [];
        Active = scene;
        foreach (var s in survivors)
        {
            scene.Adopt(s);
        }

        scene.MarkLoaded();
        SwitchCount++;
        SceneSwitched?.Invoke(scene);
    }
}
