using Kerbside.Cli;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;

namespace Kerbside.Desktop;

// The first scene: read on a worker from the start. In a window the menu is built on a worker while
// the window opens, and so is a level whose scene was read back from the cache by then; a level
// read from its files is built behind its loading screen. The colliders attach on a worker while
// the main thread puts up the static batches.
public sealed partial class GameSession
{
    /// <summary>Builds the scene read early and attaches its colliders (headless runs); false (with
    /// the reason written) when it cannot be built.</summary>
    private bool LoadFirstScene(GameEngine engine, string first) => Guarded(engine, first, () =>
    {
        var (source, prepared) = early!.Result;

        // The prepared scene is only needed for this build; the run must not keep it alive.
        early = null;
        engine.Scenes.Source = source;
        engine.Scenes.LoadNow(first, prepared);
        engine.Scenes.Active!.Physics.AttachPending();
        GameHooks.ShowSaveNotices(engine.Scenes.Active!);
        return true;
    });

    /// <summary>On the worker while the window opens (the menu), or behind the loading screen (a
    /// level): builds the scene read early, settles the heap, and settles every pose so that the
    /// batches and the colliders, made side by side next, both only read the scene. False (with
    /// the reason written) when it cannot be built.</summary>
    private bool BuildFirstScene(GameEngine engine, string first) => BuildFirstScene(engine, first, settle: true);

    /// <summary>What the worker behind the window builds: the menu, or a level read in time.</summary>
    private Func<GameEngine, string, bool?> FirstSceneBuild(WaitHandle windowUp) => options.Level is null
        ? (engine, first) => BuildFirstScene(engine, first)
        : (engine, first) => BuildLevelIfRead(engine, first, windowUp);

    /// <summary>On the worker while the window opens: a level's scene, when it has been read back
    /// from the cache before the window is up (it is, with 50-100 ms to spare); else null, and the
    /// main thread builds it behind the loading screen as it would have. Read from its files, the
    /// scene is ready about when the window comes up, and its build beside the renderer's set-up
    /// put the loading screen 31-35 ms later (fresh data folders, interleaved, load 90). The heap
    /// is settled on the main thread once the loading screen shows: settled here, the collection
    /// would stop the main thread as it makes the renderer.</summary>
    private bool? BuildLevelIfRead(GameEngine engine, string first, WaitHandle windowUp) =>
        WaitHandle.WaitAny([windowUp, early!.Done]) == 1 && early.ReadBack ? BuildFirstScene(engine, first, settle: false) : null;

    private bool BuildFirstScene(GameEngine engine, string first, bool settle) => Guarded(engine, first, () =>
    {
        var (source, prepared) = early!.Result;
        engine.Scenes.Source = source;
        engine.Scenes.LoadNow(first, prepared);
        if (settle)
        {
            settler.SceneBuilt(engine.Scenes.SwitchCount);
        }

        var objects = engine.Scenes.Active!.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            _ = objects[i].WorldMatrix;
        }

        return true;
    });

    /// <summary>On the main thread, once the window is up: waits for the first scene, behind the
    /// loading screen when one shows, and moves its bar as each part of the work is done; then
    /// merges and uploads the static batches while the worker attaches the colliders (a level's
    /// ground takes a few hundred milliseconds). False (with the reason written) when the scene
    /// cannot be built.</summary>
    private bool FinishFirstScene(BehindWindow behind, GameEngine engine, string first) => Guarded(engine, first, () =>
    {
        if (!BuiltBehindScreen(behind, engine, first))
        {
            return false;
        }

        var screen = startupScreen is { IsShowing: true } ? startupScreen : null;
        var shares = behind.BuildsScene ? StartupScreen.BuiltBefore : StartupScreen.BuiltOnScreen;
        screen?.Show(shares.Built);
        var scene = engine.Scenes.Active!;
        var attaching = behind.BuildsScene ? null : Task.Run(scene.Physics.AttachPending);
        try
        {
            firstPainter?.PrepareStatic(scene);
            screen?.Show(shares.Batched);
        }
        finally
        {
            // Also when the batches failed: the worker must be done with the scene before we go on.
            while (!(attaching is null ? behind.WaitAttached(LoadingFrame) : ((IAsyncResult)attaching).AsyncWaitHandle.WaitOne(LoadingFrame)))
            {
                screen?.Show(shares.Batched);
            }
        }

        behind.Attached();
        attaching?.GetAwaiter().GetResult();
        if (screen is not null)
        {
            // The meshes the batches let go of are garbage under the first draws, the start's highest point.
            settler.Batched();
        }

        screen?.Show(shares.Attached);
        GameHooks.ShowSaveNotices(scene);
        return true;
    });

    /// <summary>The first scene built, by the worker or (a level's) here; false (with the reason
    /// written) when it cannot be. The loading screen stays up meanwhile.</summary>
    private bool BuiltBehindScreen(BehindWindow behind, GameEngine engine, string first)
    {
        ShowWhileWaiting(behind.WaitBuilt);

        bool built;
        if (behind.Built is { } byWorker)
        {
            built = byWorker;
            if (built && options.Level is not null)
            {
                settler.SceneBuilt(engine.Scenes.SwitchCount);
            }
        }
        else
        {
            ShowWhileWaiting(early!.Wait);
            built = BuildOnScreen(engine, first);
        }

        // The prepared scene is only needed for the build; the run must not keep it alive.
        early = null;
        return built;
    }

    /// <summary>How long the loading screen waits for a step before it is drawn again.</summary>
    private static readonly TimeSpan LoadingFrame = TimeSpan.FromMilliseconds(15);

    /// <summary>Keeps the loading screen drawn, its bar at the scene's reading, until
    /// <paramref name="done"/> (waiting up to the time it is given) says the step is over.</summary>
    private void ShowWhileWaiting(Func<TimeSpan, bool> done)
    {
        while (!done(LoadingFrame))
        {
            startupScreen?.Show(early!.IsReady ? StartupScreen.Prepared : 0f);
        }
    }

    private bool BuildOnScreen(GameEngine engine, string first)
    {
        startupScreen?.Show(StartupScreen.Prepared);
        return BuildFirstScene(engine, first);
    }

    /// <summary>Runs one step of the first scene's start. Whatever a broken scene throws, the run
    /// ends with a message and exit code 2: the reason is written and the step reports false.</summary>
    private bool Guarded(GameEngine engine, string first, Func<bool> step)
    {
        try
        {
            return step();
        }
#pragma warning disable CA1031 // a scene file can make any part of the build throw
        catch (Exception e)
#pragma warning restore CA1031
        {
            ReportLoadFailure(engine, first, e);
            return false;
        }
    }

    private void ReportLoadFailure(GameEngine engine, string first, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        engine.Log.Error($"scene '{first}' failed to load: {inner.Message}");
        errors.WriteLine($"scene '{first}' failed to load: {inner.Message}");
    }

    /// <summary>Starts reading the run's first scene on a worker: the menu, or the driving scene
    /// when the command line chose a level. What it prepares is kept in the data folder's
    /// <see cref="CacheFolderName"/>, so the next start with the same files and build skips the reading.</summary>
    private EarlyScene StartFirstScene(DebugLog log, string dataFolder)
    {
        string first = options.Level is null ? MainScene : GameplayScene;
        string scenes = ContentFolder.Scenes(Content);
        string cache = Path.Combine(dataFolder, CacheFolderName);
        var given = SceneSource;
        return new EarlyScene(first, () => given ?? new ContentSceneSource(scenes, GameHooks.CreateSceneFileSource(scenes, cache, log), first, log));
    }

    /// <summary>The data folder's folder of things kept only to start faster; never part of the save.</summary>
    internal const string CacheFolderName = "cache";
}
