using Kerbside.Engine.Core;

namespace Kerbside.Desktop;

/// <summary>
/// The engine and the first scene of a windowed run, made on one worker while the main thread
/// opens the window and sets up the renderer: the engine first, then (unless the build leaves it
/// to the main thread) the scene built, with every pose settled, then its colliders attached. The
/// main thread waits for each step as it needs it.
/// </summary>
internal sealed class BehindWindow : IDisposable
{
    private readonly TaskCompletionSource<Made> made = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<bool?> built = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task work;
    private bool disposed;

    /// <param name="makeEngine">Makes the engine; its <see cref="Made.First"/> is null when the run
    /// cannot start (the reason written).</param>
    /// <param name="build">Builds the first scene in the engine; false (with the reason written)
    /// when it cannot be built, null when it leaves the build to the main thread after all. Null
    /// when the main thread builds it: the worker then only makes the engine. Either way
    /// <see cref="Built"/> is then null.</param>
    public BehindWindow(Func<Made> makeEngine, Func<GameEngine, string, bool?>? build)
    {
        work = Task.Run(() =>
        {
            Made m;
#pragma warning disable CA1031 // thrown again on the main thread, where the run ends on it
            try
            {
                m = makeEngine();
                made.SetResult(m);
            }
            catch (Exception e)
            {
                made.SetException(e);
                built.SetException(e);
                return;
            }

            bool? ok;
            try
            {
                ok = build is null ? null : m.First is { } first ? build(m.Engine, first) : false;
                built.SetResult(ok);
            }
            catch (Exception e)
            {
                built.SetException(e);
                return;
            }
#pragma warning restore CA1031

            if (ok == true)
            {
                m.Engine.Scenes.Active!.Physics.AttachPending();
            }
        });
    }

    /// <summary>What the worker made first.</summary>
    /// <param name="Engine">The run's engine.</param>
    /// <param name="Audio">Its sound, closed by <see cref="Dispose"/>.</param>
    /// <param name="Pad">The keys and pads it reads.</param>
    /// <param name="First">The scene to start in, or null when the run cannot start.</param>
    public sealed record Made(GameEngine Engine, RaylibAudioBackend Audio, RaylibInputSource Pad, string? First);

    /// <summary>True once the worker has built the first scene (and attaches its colliders), or
    /// failed to; false until then, and when the main thread builds it.</summary>
    public bool BuildsScene => built.Task.IsCompletedSuccessfully && built.Task.Result is not null;

    /// <summary>True once the first scene is built, or failed to be, or left to the main thread.</summary>
    public bool IsBuilt => built.Task.IsCompleted;

    /// <summary>The engine, waiting for it if need be; throws what making it threw.</summary>
    public Made Engine => made.Task.GetAwaiter().GetResult();

    /// <summary>Whether the worker built the first scene, or null when it left that to the main
    /// thread; throws what building it threw.</summary>
    public bool? Built => built.Task.GetAwaiter().GetResult();

    /// <summary>Waits up to <paramref name="timeout"/>; true once the first scene is built (or
    /// failed, or left to the main thread).</summary>
    public bool WaitBuilt(TimeSpan timeout) => ((IAsyncResult)built.Task).AsyncWaitHandle.WaitOne(timeout);

    /// <summary>Waits up to <paramref name="timeout"/>; true once the worker is done.</summary>
    public bool WaitAttached(TimeSpan timeout) => ((IAsyncResult)work).AsyncWaitHandle.WaitOne(timeout);

    /// <summary>Throws what attaching the colliders threw, once the worker is done.</summary>
    public void Attached() => work.GetAwaiter().GetResult();

    /// <summary>Waits for the worker to let go of the engine, then closes the sound.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        ((IAsyncResult)work).AsyncWaitHandle.WaitOne();
        if (made.Task.IsCompletedSuccessfully)
        {
            made.Task.Result.Audio.Dispose();
        }
    }
}
