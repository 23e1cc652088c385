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

    /// <summary>Settles the first scene again once its static batches are on the GPU, before its
    /// first frame: the merges leave their scratch behind, and the meshes the batches were made of
    /// let go of their triangles (see <c>Mesh.ReleaseData</c>). Collected only at the second frame,
    /// that garbage sat under the first frame's draws, the highest point of a level's start.</summary>
    public void Batched() => Collect();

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

    /// <summary>glibc's mallopt parameters: the size from which a block gets pages of its own, and
    /// how much free memory the top of the heap keeps before it is handed back.</summary>
    private const int MmapThreshold = -3, TrimThreshold = -1;

    /// <summary>Blocks from this size up are mapped on their own and go back to the system when freed.</summary>
    internal const int OwnPagesFrom = 128 * 1024;

    /// <summary>Free memory the top of the heap may keep between frames.</summary>
    internal const int KeepAtTop = 4 * 1024 * 1024;

    /// <summary>
    /// Call once before the window opens. Gives every large native block (GL buffers, textures,
    /// the driver's work) pages of its own from <see cref="OwnPagesFrom"/> bytes up. glibc starts
    /// with that threshold but raises it each time such a block is freed, up to 32 MB, so after a
    /// level's uploads the big blocks came out of the arenas instead and left holes behind that
    /// were never handed back: a windowed level held 5-7 MB more at its peak.
    /// Fixing the threshold also stops glibc raising the top's trim threshold with it, and at its
    /// 128 KB default every frame handed the driver's freed work back and faulted it in again
    /// (0.3-0.6 ms a frame on the calling thread): the top keeps <see cref="KeepAtTop"/>, as it did
    /// once the threshold had grown. The settles still hand everything free back.
    /// </summary>
    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallOpt(MmapThreshold, OwnPagesFrom);
            _ = MallOpt(TrimThreshold, KeepAtTop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: nothing to set.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
