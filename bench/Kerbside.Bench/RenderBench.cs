/*
 * Times three ways of filling a frame in one window: the full scene renderer, the same triangles
 * as a single mesh, and a bare clear. Run reads the options, builds a scene from RenderScenes and
 * either hands over to SaveShot or passes each drawing action to Measure, then prints the figures
 * and the ratio. The window must exist before the renderer and the meshes, and they must be gone
 * before it closes.
 */
using System.Diagnostics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Rendering;
using Raylib_cs;

namespace Kerbside.Bench;

/// <summary>
/// Whole-run render figures at 1280×720 (run under Xvfb): the scene renderer on 2,000 static boxes,
/// terrain, sky, fog and 100 labels, against the floor of the same triangles in one draw call.
/// <c>render --shot file.png [--scene street|bench] [--variant day|dusk|night|snow]</c> instead
/// saves a screenshot.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Frames drawn but left out of the figures, so that first-use work such as uploads and JIT
    /// compilation doesn't count.
    /// </summary>
    private const int Warmup = 60;
    private const int Frames = 600;

    public static int Run(string[] args)
    {
        string? shot = Option(args, "--shot");
        string sceneName = Option(args, "--scene") ?? (shot is null ? "bench" : "street");
        string variant = Option(args, "--variant") ?? "day";
        // A missing or non-numeric --frames falls back to the default.
        int frames = int.TryParse(Option(args, "--frames"), out int f) ? f : Frames;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Kerbside render bench");
        // Zero lifts the frame cap; with a cap, EndDrawing would wait and the wait would be
        // counted as drawing time.
        Raylib.SetTargetFPS(0);
        try
        {
            var world = new TestWorld();
            var engine = world.Engine;
            // Only the bench scene returns merged triangles; the street leaves the floor mesh
            // empty. Names other than "street" build the bench scene.
            MeshData merged = sceneName == "street" ? new MeshData() : RenderScenes.Bench(world.Scene);
            if (sceneName == "street")
            {
                RenderScenes.Street(world.Scene, variant);
            }

            // Declared inside the try, so it is disposed before the finally block closes the
            // window and takes the graphics context with it.
            using var renderer = new SceneRenderer(engine.Log);
            if (shot is not null)
            {
                return SaveShot(engine, renderer, shot, Option(args, "--mouse"));
            }

            var ours = Measure(engine, frames, () => renderer.Draw(engine), out long bytes);
            // Printed before the floor run, which reports its own figure from the same DrawCalls
            // property.
            Console.WriteLine($"scene renderer: {renderer.DrawCalls} draw calls, {renderer.StaticBatches} static batches, {renderer.MergedRenderers} renderers merged");
            using var floorMesh = GpuMesh.Upload(merged);
            var floorMat = new Engine.Rendering.Material("floor");
            var floor = Measure(engine, frames, () => renderer.DrawFloor(engine, floorMesh, floorMat), out _);
            Console.WriteLine($"floor: {floorMesh.ChunkCount} mesh chunk(s), {floorMesh.TriangleCount} triangles, {renderer.DrawCalls} draw call(s)");
            // The share of a frame that belongs to clearing and presenting, which both other means
            // include.
            var empty = Measure(engine, frames, () => Raylib.ClearBackground(Raylib_cs.Color.SkyBlue), out _);
            Report("scene renderer", ours);
            Report("floor (one mesh)", floor);
            Report("clear + present", empty);
            Console.WriteLine($"ratio (mean): {ours.Mean / floor.Mean:F2}x   goal <= 1.5x and <= 16.7 ms mean");
            Console.WriteLine($"managed allocation in the renderer's steady state: {bytes / (double)frames:F1} bytes/frame ({bytes} over {frames} frames)");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // Thirty frames in, so animations and the widgets' first layout have run, then the screen to a file.
    private static int SaveShot(Kerbside.Engine.Core.GameEngine engine, SceneRenderer renderer, string shot, string? mouse)
    {
        // Needs exactly two comma-separated parts: "640,365" moves the pointer, "640" is ignored,
        // and two parts that aren't integers throw.
        if (mouse is { } m && m.Split(',') is [var mx, var my])
        {
            Raylib.SetMousePosition(int.Parse(mx), int.Parse(my));
        }

        for (int i = 0; i < 30; i++)
        {
            engine.Step(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(engine);
            Raylib.EndDrawing();
        }

        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.GetFullPath(shot));
        Raylib.UnloadImage(image);
        Console.WriteLine($"saved {shot}: {renderer.DrawCalls} draw calls, {renderer.StaticBatches} static batches ({renderer.MergedRenderers} renderers merged)");
        return 0;
    }

    private static (double Mean, double P99) Measure(Kerbside.Engine.Core.GameEngine engine, int frames, Action draw, out long allocated)
    {
        var times = new double[frames];
        allocated = 0;
        for (int i = 0; i < Warmup + frames; i++)
        {
            // The step stays outside both the clock and the allocation count, so only drawing and
            // presenting are measured.
            engine.Step(1f / 60f);
            // Counts this thread's allocations only. It is read before the first timestamp and
            // after the last, which keeps the reading itself out of the time.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            draw();
            Raylib.EndDrawing();
            long t1 = Stopwatch.GetTimestamp();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (i >= Warmup)
            {
                times[i - Warmup] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                allocated += after - before;
            }
        }

        Array.Sort(times);
        // Nearest-rank percentile of the sorted times: 600 frames give index 593, leaving six
        // slower frames above it. The Min keeps the index inside the array.
        return (times.Average(), times[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)]);
    }

    private static void Report(string what, (double Mean, double P99) r) =>
        Console.WriteLine($"{what,-18} mean {r.Mean,7:F2} ms   p99 {r.P99,7:F2} ms");

    private static string? Option(string[] args, string name)
    {
        // Gives the argument after the first match, or null when the name is absent or comes last,
        // which lets callers supply defaults with ??.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
