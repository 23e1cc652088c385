using Kerbside.Cli;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;

namespace Kerbside.Desktop;

// The first scene: read on a worker from the start, then built behind the loading screen, with its
// colliders attached while the static batches go up.
public sealed partial class GameSession
{
    /// <summary>Builds the scene read early, behind the loading screen when one shows; false
    /// (with the reason written) when it cannot be built.</summary>
    /// <param name="settle">Compact the heap once the scene is built (windowed runs).</param>
    private bool LoadFirstScene(GameEngine engine, string first, bool settle)
    {
        try
        {
            // Windowed runs keep showing the loading screen while the files are read, and move its
            // bar as each part of the work is done; a menu that was ready at once shows no such screen.
            while (!early!.Wait(TimeSpan.FromMilliseconds(15)))
            {
                startupScreen?.Show(0f);
            }

            var screen = startupScreen is { IsShowing: true } ? startupScreen : null;

            var (source, prepared) = early.Result;

            // The prepared scene is only needed for this build; the run must not keep it alive.
            early = null;
            screen?.Show(StartupScreen.Prepared);
            engine.Scenes.Source = source;
            engine.Scenes.LoadNow(first, prepared);
            if (settle)
            {
                settler.SceneBuilt(engine.Scenes.SwitchCount);
            }

            screen?.Show(StartupScreen.Built);
            AttachColliders(engine.Scenes.Active!, screen);
            if (settle && screen is not null)
            {
                // Only there were the batches built ahead (see AttachColliders).
                settler.Batched();
            }

            screen?.Show(StartupScreen.Attached);
            GameHooks.ShowSaveNotices(engine.Scenes.Active!);
        }
#pragma warning disable CA1031 // whatever a broken scene throws, the run ends with a message and exit code 2
        catch (Exception e)
#pragma warning restore CA1031
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            engine.Log.Error($"scene '{first}' failed to load: {inner.Message}");
            errors.WriteLine($"scene '{first}' failed to load: {inner.Message}");
            return false;
        }

        return true;
    }

    /// <summary>Attaches the first scene's colliders to its physics world, which for a level's
    /// ground takes a few hundred milliseconds. Behind the loading screen that runs on a worker while
    /// the main thread merges and uploads the static batches, the other long job of a level's first
    /// frame, so the two no longer wait for each other. Nothing else touches the scene meanwhile, and
    /// every pose is settled first, so both sides only read it.</summary>
    private void AttachColliders(Kerbside.Engine.Core.Scene scene, StartupScreen? screen)
    {
        if (screen is null || firstPainter is null)
        {
            scene.Physics.AttachPending();
            return;
        }

        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            _ = objects[i].WorldMatrix;
        }

        var attaching = Task.Run(scene.Physics.AttachPending);
        try
        {
            firstPainter.PrepareStatic(scene);
            screen.Show(StartupScreen.Batched);
        }
        finally
        {
            // Also when the batches failed: the worker must be done with the scene before we go on.
            while (!((IAsyncResult)attaching).AsyncWaitHandle.WaitOne(TimeSpan.FromMilliseconds(15)))
            {
                screen.Show(StartupScreen.Batched);
            }
        }

        attaching.GetAwaiter().GetResult();
    }

    /// <summary>Starts reading the run's first scene on a worker: the menu, or the driving scene
    /// when the command line chose a level.</summary>
    private EarlyScene StartFirstScene(DebugLog log)
    {
        string first = options.Level is null ? MainScene : GameplayScene;
        string scenes = ContentFolder.Scenes(Content);
        var given = SceneSource;
        return new EarlyScene(first, () => given ?? new ContentSceneSource(scenes, GameHooks.CreateSceneFileSource(scenes), first, log));
    }
}
