using System.Diagnostics;
using System.Globalization;

namespace Kerbside.Bench;

/// <summary>
/// Start-up as a paired comparison: a bare raylib window that draws one frame, then the game to its
/// first frame of the menu and of a level, each run as a fresh process, taking turns so load on a
/// shared machine hits all alike. Run under Xvfb, on Release builds:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/Kerbside.Bench/bin/Release/net10.0/Kerbside.Bench.dll
/// startup --game DIR --bare DIR [--runs 7] [--level 2]</c>, where each DIR holds kerbside.dll and
/// Kerbside.BareWindow.dll. Prints min and median wall time of each and the ratios to the bare window.
/// </summary>
internal static class StartupBench
{
    public static int Run(string[] args)
    {
        string game = Path.Combine(Option(args, "--game") ?? AppContext.BaseDirectory, "kerbside.dll");
        string bare = Path.Combine(Option(args, "--bare") ?? AppContext.BaseDirectory, "Kerbside.BareWindow.dll");
        int runs = int.TryParse(Option(args, "--runs"), NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? r : 7;
        string level = Option(args, "--level") ?? "2";
        string data = Directory.CreateTempSubdirectory("kerbside-startup").FullName;

        // Consent given once, as a returning player has: the menu then opens straight away.
        var subjects = new (string Name, string Dll, string Args)[]
        {
            ("bare window", bare, ""),
            ("menu", game, $"--frames 1 --fast --data-dir {data}"),
            ($"level {level}", game, $"--level {level} --frames 1 --fast --data-dir {data}"),
        };
        var times = subjects.Select(_ => new List<double>()).ToArray();
        Time(subjects[1].Dll, subjects[1].Args); // first run: caches the disk and the data folder
        for (int i = 0; i < runs; i++)
        {
            for (int s = 0; s < subjects.Length; s++)
            {
                times[s].Add(Time(subjects[s].Dll, subjects[s].Args));
            }
        }

        double bareMin = times[0].Min(), bareMedian = Median(times[0]);
        Console.WriteLine($"{"start-up",-12} {"min ms",8} {"median ms",10} {"min x",6} {"median x",9}  ({runs} runs each, interleaved)");
        for (int s = 0; s < subjects.Length; s++)
        {
            double min = times[s].Min(), median = Median(times[s]);
            Console.WriteLine($"{subjects[s].Name,-12} {min,8:F0} {median,10:F0} {min / bareMin,6:F2} {median / bareMedian,9:F2}");
        }

        return 0;
    }

    private static double Time(string dll, string args)
    {
        var info = new ProcessStartInfo("dotnet", $"{dll} {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        double ms = clock.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{dll} {args} exited with {p.ExitCode}");
        }

        return ms;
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
