using System.Diagnostics;
using System.Globalization;

namespace Kerbside.Bench;

/// <summary>
/// Start-up as a paired comparison: a bare raylib window that draws one frame, then the game to its
/// first frame of the menu and of a level, each run as a fresh process, taking turns so load on a
/// shared machine hits all alike. Run under Xvfb, on Release builds:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/Kerbside.Bench/bin/Release/net10.0/Kerbside.Bench.dll
/// startup --game DIR --bare DIR [--runs 7] [--level 2] [--cold]</c>, where each DIR holds kerbside.dll and
/// Kerbside.BareWindow.dll. Times are wall milliseconds from starting the process until its
/// "start-up: first frame on screen" line arrives (for the level run the first frame is its loading
/// screen; "level on screen" is its first frame of the level itself, "start-up: level N on screen")
/// and until it has exited (a build that writes no such line counts its exit as its first frame).
/// <c>--before DIR</c> adds another build of the game to the same interleaved runs, for a
/// before/after comparison on a busy machine. Prints min and median of each and the ratios to the
/// bare window, and the machine's load average before and after. The game's runs share one data
/// folder, as a returning player's starts do (the save, and what a start keeps for the next one);
/// <c>--cold</c> gives each run a fresh one, as at a player's first start or the first after an update.
/// </summary>
internal static class StartupBench
{
    private const string FirstFrame = "start-up: first frame on screen";
    private const string LevelShown = "start-up: level ";

    public static int Run(string[] args)
    {
        string game = Path.Combine(Option(args, "--game") ?? AppContext.BaseDirectory, "kerbside.dll");
        string bare = Path.Combine(Option(args, "--bare") ?? AppContext.BaseDirectory, "Kerbside.BareWindow.dll");
        int runs = int.TryParse(Option(args, "--runs"), NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? r : 7;
        string level = Option(args, "--level") ?? "2";
        bool cold = args.Contains("--cold");
        string data = Directory.CreateTempSubdirectory("kerbside-startup").FullName;

        // Consent given once, as a returning player has: the menu then opens straight away.
        var subjects = new List<(string Name, string Dll, string Args)>
        {
            ("bare window", bare, ""),
            ("menu", game, $"--frames 1 --fast --data-dir {data}"),
            ($"level {level}", game, $"--level {level} --frames 1 --fast --data-dir {data}"),
        };
        if (Option(args, "--before") is { } before)
        {
            string old = Path.Combine(before, "kerbside.dll");
            subjects.Add(("menu (before)", old, $"--frames 1 --fast --data-dir {data}"));
            subjects.Add(($"level {level} (before)", old, $"--level {level} --frames 1 --fast --data-dir {data}"));
        }

        string loadBefore = LoadAverage();
        var times = subjects.Select(_ => new List<Marks>()).ToArray();
        Time(subjects[1].Dll, subjects[1].Args); // first run: caches the disk and the data folder
        for (int i = 0; i < runs; i++)
        {
            for (int s = 0; s < subjects.Count; s++)
            {
                times[s].Add(cold ? TimeCold(subjects[s].Dll, subjects[s].Args, data) : Time(subjects[s].Dll, subjects[s].Args));
            }
        }

        var bareFirst = times[0].Select(t => t.FirstFrame).ToList();
        double bareMin = bareFirst.Min(), bareMedian = Median(bareFirst);
        string folders = cold ? "a fresh data folder each" : "one data folder";
        Console.WriteLine($"{"start-up",-33} {"min ms",8} {"median ms",10} {"min x",6} {"median x",9}  ({runs} runs each, interleaved, {folders}; x = to the bare window's first frame)");
        for (int s = 0; s < subjects.Count; s++)
        {
            Row($"{subjects[s].Name}: first frame", times[s].Select(t => t.FirstFrame).ToList(), bareMin, bareMedian);
            if (times[s].All(t => t.LevelShown is not null))
            {
                Row($"{subjects[s].Name}: level on screen", times[s].Select(t => t.LevelShown!.Value).ToList(), bareMin, bareMedian);
            }

            Row($"{subjects[s].Name}: exited", times[s].Select(t => t.Exited).ToList(), bareMin, bareMedian);
        }

        // On a shared machine the figures mean little without the load they were taken under.
        Console.WriteLine($"load average (1, 5, 15 min): {loadBefore} before, {LoadAverage()} after");
        return 0;
    }

    private static void Row(string name, List<double> values, double bareMin, double bareMedian)
    {
        double min = values.Min(), median = Median(values);
        Console.WriteLine($"{name,-33} {min,8:F0} {median,10:F0} {min / bareMin,6:F2} {median / bareMedian,9:F2}");
    }

    /// <summary>Wall milliseconds from the start to the first frame, to the level's first frame
    /// (level runs only) and to the exit.</summary>
    private readonly record struct Marks(double FirstFrame, double? LevelShown, double Exited);

    /// <summary><see cref="Time"/> with a new, empty data folder in place of <paramref name="shared"/>,
    /// removed afterwards.</summary>
    private static Marks TimeCold(string dll, string args, string shared)
    {
        string fresh = Directory.CreateTempSubdirectory("kerbside-startup-cold").FullName;
        try
        {
            return Time(dll, args.Replace(shared, fresh, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(fresh, recursive: true);
        }
    }

    private static Marks Time(string dll, string args)
    {
        var info = new ProcessStartInfo("dotnet", $"{dll} {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        double? first = null, shown = null;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        while (p.StandardError.ReadLine() is { } line)
        {
            if (first is null && line.Contains(FirstFrame, StringComparison.Ordinal))
            {
                first = clock.Elapsed.TotalMilliseconds;
            }
            else if (shown is null && line.Contains(LevelShown, StringComparison.Ordinal) && line.Contains(" on screen", StringComparison.Ordinal))
            {
                shown = clock.Elapsed.TotalMilliseconds;
            }
        }

        p.WaitForExit();
        _ = stdout.Result;
        double exited = clock.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{dll} {args} exited with {p.ExitCode}");
        }

        return new Marks(first ?? exited, shown, exited);
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
