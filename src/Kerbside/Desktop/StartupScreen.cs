using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.UI;
using Kerbside.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbside.Desktop;

/// <summary>
/// The run's first scene, read and resolved on a worker thread from the moment the run starts, so
/// the scene files are parsed while the window opens and the renderer sets up.
/// </summary>
internal sealed class EarlyScene
{
    private readonly Task<(ISceneSource Source, object Prepared)> preparing;

    /// <param name="name">The scene to prepare.</param>
    /// <param name="makeSource">Builds the scene source; runs on the worker too, since finding the
    /// component types takes a while.</param>
    public EarlyScene(string name, Func<ISceneSource> makeSource)
    {
        Name = name;
        preparing = Task.Run(() =>
        {
            var source = makeSource();
            return (source, source.Prepare(name));
        });
    }

    public string Name { get; }

    public bool IsReady => preparing.IsCompleted;

    /// <summary>True once the scene has been prepared from the scene cache (not from its files).</summary>
    public bool ReadBack => preparing.IsCompletedSuccessfully && preparing.Result.Prepared is Kerbside.Engine.Scenes.PreparedScene { ReadBack: true };

    /// <summary>Set once the scene is prepared (or failed).</summary>
    public WaitHandle Done => ((IAsyncResult)preparing).AsyncWaitHandle;

    /// <summary>Waits up to <paramref name="timeout"/>; true once the scene is prepared (or failed).</summary>
    public bool Wait(TimeSpan timeout) => ((IAsyncResult)preparing).AsyncWaitHandle.WaitOne(timeout);

    /// <summary>The source and the prepared scene; throws what preparing threw.</summary>
    public (ISceneSource Source, object Prepared) Result => preparing.GetAwaiter().GetResult();
}

/// <summary>Where the loading bar stands once the scene is built (and its heap settled), once its
/// static batches are up, and once the heap is settled again.</summary>
internal readonly record struct Shares(float Built, float Batched, float Attached);

/// <summary>
/// What a windowed run shows before its first scene is up: the game's loading screen (the same
/// dark panel and "Loading..." as the level's own loading overlay) with a bar that moves as the
/// start-up work gets done. Also notes when the first frame reached the screen.
/// </summary>
internal sealed class StartupScreen
{
    // Shares of a level's start-up behind this screen, from its first frame to the level's (five
    // level-2 first starts, load 23): the files are read while the window opens; building the
    // objects and their generated meshes, and settling the heap, is about 44 %, the static batches
    // merged (on workers) and uploaded while the colliders attach take it to 75 %, the heap settled
    // after them to 81 %, then the first frame (the rest, less since the batches' programs are
    // built while they merge). The bar stands at the share of the work done.
    public const float Prepared = 0.05f;
    public static readonly Shares BuiltOnScreen = new(0.44f, 0.75f, 0.81f);

    // A level read back from the cache is built on a worker while the window opens: the rest of
    // that build and settling its heap is about 20 % of what is left after the first frame, the
    // batches take it to 70 %, the second settle to 77 % (six level-2 starts on a busy machine; on
    // a quiet one the build is done sooner, and the first share is smaller; five more at load 23
    // gave 21, 68 and 76 %).
    public static readonly Shares BuiltBefore = new(0.20f, 0.70f, 0.77f);

    private static readonly RColor Panel = new(0x0e, 0x15, 0x22, 0xff);
    private static readonly RColor BarBack = new(0xff, 0xff, 0xff, 0x33);
    private static readonly RColor BarFill = new(0xff, 0xd2, 0x3a, 0xff);
    /// <summary>The least time between two frames of the screen once it is up. Nothing on it
    /// moves but the bar, and under a software GL a frame of it took the main thread 1-4 ms on a
    /// quiet machine and about 20 on a busy one, in the middle of the work the bar reports on (a
    /// level's start drew five in about 200 ms).</summary>
    internal static readonly TimeSpan FrameEvery = TimeSpan.FromMilliseconds(50);

    private readonly TextPainter text;
    private readonly DebugLog log;
    private readonly Stopwatch sinceDrawn = new();
    private bool shown;

    public StartupScreen(TextPainter text, DebugLog log)
    {
        this.text = text;
        this.log = log;
    }

    /// <summary>True once the screen has been drawn: the run is showing it until its first scene is up.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Draws one frame of the screen with the bar at <paramref name="done"/> (0 to 1),
    /// unless one was drawn less than <see cref="FrameEvery"/> ago: the bar then moves with the next.</summary>
    public void Show(float done)
    {
        if (!Due(IsShowing, sinceDrawn.Elapsed))
        {
            return;
        }

        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var (scale, offset) = UiSystem.CanvasTransform(screen);
        Rectangle Box(float x, float y, float w, float h) => new(offset.X + (x * scale), offset.Y + (y * scale), w * scale, h * scale);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Panel);
        text.Draw("Loading...", Box(0, 330, 1280, 60), 40 * scale, TextAlign.Center, RColor.White, true);
        var back = Box(340, 480, 600, 28);
        Raylib.DrawRectangleRounded(back, 1f, 8, BarBack);
        float share = Math.Clamp(done, 0f, 1f);
        if (share > 0f)
        {
            var fill = back with { Width = MathF.Max(back.Height, back.Width * share) };
            Raylib.DrawRectangleRounded(fill, 1f, 8, BarFill);
        }

        text.Shapes.End();
        Raylib.EndDrawing();
        IsShowing = true;
        sinceDrawn.Restart();
        NoteFirstFrame();
    }

    /// <summary>Whether a frame is drawn now: always the first, then once <see cref="FrameEvery"/>
    /// has passed since the last one.</summary>
    internal static bool Due(bool drawnBefore, TimeSpan sinceLast) => !drawnBefore || sinceLast >= FrameEvery;

    /// <summary>Called after every frame the run shows until the first one is noted.</summary>
    public void NoteFirstFrame()
    {
        if (!shown)
        {
            shown = true;
            log.Write($"start-up: first frame on screen after {SinceProcessStart():F0} ms");
        }
    }

    /// <summary>Milliseconds since the process started, as the system counts it.</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
