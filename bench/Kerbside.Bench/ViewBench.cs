using System.Diagnostics;
using System.Globalization;
using Kerbside.Desktop;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Testing;
using Kerbside.Game;
using Kerbside.Game.Platform;
using Kerbside.Rendering;
using Raylib_cs;

namespace Kerbside.Bench;

/// <summary>
/// The game's own views through the real renderer, each beside its floor (the same triangles in one
/// mesh, see <see cref="FloorPass"/>), in one run at 1280×720. Run it under Xvfb:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kerbside.Bench -- views</c>
/// Options: <c>--levels 1,2,8</c> (default all twenty), <c>--rounds R</c> (default 5),
/// <c>--frames F</c> per side per round (default 20), <c>--msaa on|off</c> (default: as the game
/// decides for this machine). The views are the menu, and for each level
/// its start (4 s in) and a mid-route view (40 s of autoplay). Each view's frame is frozen, then the
/// renderer and the floor take turns, round by round, so load on a shared machine hits both alike.
/// "lit floor" draws the floor's mesh through the game's own lighting shader: the gap between it
/// and the floor is the shader's, the gap between the renderer and it is everything else.
/// </summary>
internal static class ViewBench
{
    private const float StartSeconds = 4f;
    private const float RouteSeconds = 40f;

    public static int Run(string[] args)
    {
        int rounds = IntOption(args, "--rounds", 5);
        int frames = IntOption(args, "--frames", 20);
        var levels = Option(args, "--levels") is { } list
            ? list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : [.. Enumerable.Range(1, 20)];

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool msaa = Option(args, "--msaa") switch
        {
            "on" => true,
            "off" => false,
            _ => WindowSetup.WantsMultisampling(new Kerbside.Engine.Storage.MemoryPreferences()),
        };
        // As the game opens its window, so the bench's driver keeps its memory the same way.
        Kerbside.Desktop.HeapSettler.KeepLargeBlocksApart();
        Raylib.SetConfigFlags(WindowSetup.Flags(vsync: false, msaa));
        Raylib.InitWindow(1280, 720, "Kerbside view bench");
        Raylib.SetTargetFPS(0);
        try
        {
            Console.WriteLine($"window: 1280x720, {(msaa ? "4x multisampled" : "one sample per pixel")}");
            var rows = new List<Row>();
            Console.WriteLine($"{"view",-16} {"calls",6} {"tris",7} {"floor tris",10} {"ours ms",8} {"floor ms",9} {"ratio",6} {"lit floor",9} {"ours cpu",8} {"floor cpu",9} {"cpu x",6} {"ours sub",7} {"fl sub",7} {"lit sub",7}");
            Console.WriteLine($"  (wall: median ms of {rounds}x{frames} frames a side; cpu: mean CPU ms per frame, all threads; sub: median ms before the swap)");
            rows.Add(Measure("menu", Menu, rounds, frames));
            foreach (int level in levels)
            {
                rows.Add(Measure($"level{level}-start", () => Level(level, StartSeconds, autoplay: false), rounds, frames));
                rows.Add(Measure($"level{level}-route", () => Level(level, RouteSeconds, autoplay: true), rounds, frames));
            }

            var ratios = rows.Select(r => r.Ratio).Order().ToArray();
            var cpuRatios = rows.Select(r => r.CpuRatio).Order().ToArray();
            var worst = rows.MaxBy(r => r.Ratio)!;
            var slowest = rows.MaxBy(r => r.OursMs)!;
            Console.WriteLine($"ratio: median {ratios[ratios.Length / 2]:F2}x, worst {worst.Ratio:F2}x ({worst.View}); slowest view {slowest.OursMs:F2} ms ({slowest.View}); cpu ratio median {cpuRatios[cpuRatios.Length / 2]:F2}x, worst {cpuRatios[^1]:F2}x");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static Row Measure(string view, Func<TestWorld> build, int rounds, int frames)
    {
        var world = build();
        var engine = world.Engine;
        var scene = engine.Scenes.Active!;
        using var renderer = new SceneRenderer(engine.Log) { KeepGeometry = true };
        using var floor = new FloorPass();

        // The first frames upload meshes and build the static batches.
        for (int i = 0; i < 5; i++)
        {
            Frame(() => renderer.Draw(engine));
        }

        int calls = renderer.DrawCalls, tris = renderer.Triangles;
        floor.Capture(renderer);
        for (int i = 0; i < 5; i++)
        {
            Frame(() => floor.Draw(scene));
        }

        var white = new Kerbside.Engine.Rendering.Material("floor");
        var sides = new Action[] { () => renderer.Draw(engine), () => floor.Draw(scene), () => renderer.DrawFloor(engine, floor.Mesh!, white) };
        var wall = sides.Select(_ => new List<double>()).ToArray();
        var submit = sides.Select(_ => new List<double>()).ToArray();
        var cpu = new double[sides.Length];
        using var self = Process.GetCurrentProcess();
        for (int r = 0; r < rounds; r++)
        {
            for (int s = 0; s < sides.Length; s++)
            {
                self.Refresh();
                var before = self.TotalProcessorTime;
                for (int i = 0; i < frames; i++)
                {
                    wall[s].Add(Frame(sides[s], out double sub));
                    submit[s].Add(sub);
                }

                self.Refresh();
                cpu[s] += (self.TotalProcessorTime - before).TotalMilliseconds / (rounds * frames);
            }
        }

        double o = Median(wall[0]), f = Median(wall[1]), l = Median(wall[2]);
        var row = new Row(view, calls, tris, floor.Triangles, o, f, o / f, cpu[0] / cpu[1]);
        Console.WriteLine($"{view,-16} {calls,6} {tris,7} {floor.Triangles,10} {o,8:F2} {f,9:F2} {o / f,6:F2} {l,9:F2} {cpu[0],8:F2} {cpu[1],9:F2} {cpu[0] / cpu[1],6:F2} {Median(submit[0]),7:F2} {Median(submit[1]),7:F2} {Median(submit[2]),7:F2}");
        Levels.levelnum = 0;
        return row;
    }

    private static double Frame(Action draw) => Frame(draw, out _);

    /// <summary>One frame; <paramref name="submitMs"/> is the part before the buffer swap (the
    /// calling thread's work, which for a software GL includes the vertex shading).</summary>
    private static double Frame(Action draw, out double submitMs)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        draw();
        submitMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static TestWorld Menu()
    {
        var world = NewWorld(null);
        world.Engine.Scenes.LoadNow(GameSession.MainScene);
        world.AdvanceWorld(5.5f);
        return world;
    }

    private static TestWorld Level(int level, float seconds, bool autoplay)
    {
        Levels.levelnum = level;
        RotateBus.selectedCar = 0;
        var world = NewWorld(autoplay ? Autopilot.Create : null);
        world.Engine.Scenes.LoadNow(GameSession.GameplayScene);
        for (int i = 0; i < seconds * 60f && world.Engine.Run.Outcome is null; i++)
        {
            world.Frames(1);
        }

        return world;
    }

    private static TestWorld NewWorld(Func<GameEngine, IInputSource>? input)
    {
        AndroidTool._single = null;
        var world = new TestWorld();
        _ = new DesktopHost(world.Engine);
        if (input is not null)
        {
            world.Engine.InputSource = input(world.Engine);
        }

        string scenes = Path.Combine(AppContext.BaseDirectory, "scenes");
        world.Engine.Scenes.Source = new SceneFileSource(scenes, [typeof(Levels).Assembly]);
        return world;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static int IntOption(string[] args, string name, int fallback) =>
        int.TryParse(Option(args, name), NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private sealed record Row(string View, int Calls, int Triangles, int FloorTriangles, double OursMs, double FloorMs, double Ratio, double CpuRatio);
}
