using System.Runtime.InteropServices;
using Kerbside.Engine.Core;

namespace Kerbside.Desktop;

/// <summary>
/// Compacts the managed heap and hands its free space back to the system twice for each new
/// scene: once it is built, before its first frame (so the renderer's uploads do not land on top
/// of the loading's garbage), and after its second frame (once its scripts have started and the
/// physics world exists). A steady level allocates nothing, so no collection would otherwise come.
/// The run's first scene is settled as soon as it is built (<see cref="SceneBuilt"/>), before its
/// colliders and batches are made behind the loading screen: half of what that build had
/// committed was garbage, and the uploads landed on top of it.
/// A scene that arrives mid-run is settled after the step that switched to it, once the renderer
/// has let go of the scene that left (see <see cref="IFrameRenderer.LetGo"/>): until its next draw
/// the renderer still held that scene and its meshes on the GPU, so the collection freed neither.
/// Each time, glibc's malloc is also asked to hand back the free pages of all its arenas: after a
/// level loads, its sixteen thread arenas sat on about 37 MB of free memory, most likely from work
/// allocated on pool threads (the artwork, the fonts) and freed on the main one.
/// Call <see cref="AfterStep"/> after each engine step and <see cref="AfterFrame"/> after each
/// frame is on screen.
/// </summary>
internal sealed partial class HeapSettler
{
    private int seenSwitch = -1;
    private int framesToSecond;

    /// <summary>Collections made so far.</summary>
    public int Collections { get; private set; }

    /// <summary>Settles a scene built outside the frame loop (the run's first), now; the step
    /// that follows with the same <paramref name="switchCount"/> does not settle it again.</summary>
    /// <param name="switchCount">The scene manager's switch count once the scene is active.</param>
    public void SceneBuilt(int switchCount)
    {
        seenSwitch = switchCount;
        framesToSecond = 2;
        Collect();
    }

    /// <param name="switchCount">The scene manager's switch count.</param>
    /// <param name="engine">With <paramref name="renderer"/>: when a new scene arrived, the
    /// renderer first drops what it kept of the scene that left, so this collection frees it.</param>
    /// <param name="renderer">The window's renderer, or null.</param>
    public void AfterStep(int switchCount, GameEngine? engine = null, IFrameRenderer? renderer = null)
    {
        if (switchCount == seenSwitch)
        {
            return;
        }

        seenSwitch = switchCount;
        framesToSecond = 2;
        if (engine is not null)
        {
            renderer?.LetGo(engine);
        }

        Collect();
    }

    public void AfterFrame()
    {
        if (framesToSecond > 0 && --framesToSecond == 0)
        {
            Collect();
        }
    }

    private void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        Collections++;
    }

    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator keeps no such arenas.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
