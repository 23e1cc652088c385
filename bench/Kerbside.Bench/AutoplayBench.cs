using System.Diagnostics;
using System.Text.Json;

namespace Kerbside.Bench;

/// <summary>
/// Twenty levels autoplayed one after another: <c>dotnet bench/Kerbside.Bench/bin/Release/net10.0/Kerbside.Bench.dll
/// autoplay --game DIR [--headless] [--per-process | --both]</c> (a window needs xvfb-run).
/// By default one process plays all twenty, going on with Next as a player does
/// (<c>--level 1 --through 20</c>); <c>--per-process</c> starts a process for each level, and
/// <c>--both</c> runs the two side by side and checks that every level reports the same figures.
/// Prints each level's summary line and the serial wall time.
/// </summary>
internal static class AutoplayBench
{
    // What a level itself did; the coins before and after carry over from level to level in one run.
    private static readonly string[] SameFields = ["level", "result", "unlocked", "game_seconds", "frames", "distance_m", "errors", "panels"];

    public static int Run(string[] args)
    {
        int i = Array.IndexOf(args, "--game");
        string game = Path.Combine(i >= 0 && i + 1 < args.Length ? args[i + 1] : AppContext.BaseDirectory, "kerbside.dll");
        string extra = args.Contains("--headless") ? " --headless" : "";
        bool both = args.Contains("--both");
        List<string>? apart = both || args.Contains("--per-process") ? PerProcess(game, extra) : null;
        List<string>? together = both || apart is null ? OneProcess(game, extra) : null;
        var lines = together ?? apart!;
        int failed = 20 - lines.Count(l => l.Contains("\"result\":\"complete\"", StringComparison.Ordinal));
        if (apart is not null && together is not null)
        {
            failed += Compare(apart, together);
        }

        return failed == 0 ? 0 : 1;
    }

    private static List<string> PerProcess(string game, string extra)
    {
        var total = Stopwatch.StartNew();
        var lines = new List<string>();
        for (int level = 1; level <= 20; level++)
        {
            var clock = Stopwatch.StartNew();
            string summary = Play(game, $"--level {level} --autoplay --fast{extra}").LastOrDefault() ?? "";
            lines.Add(summary);
            Console.WriteLine($"level {level,2}: {clock.Elapsed.TotalSeconds,5:F2} s  {summary}");
        }

        Console.WriteLine($"20 levels, one process each: {total.Elapsed.TotalSeconds:F1} s wall time");
        return lines;
    }

    private static List<string> OneProcess(string game, string extra)
    {
        var total = Stopwatch.StartNew();
        var lines = Play(game, $"--level 1 --through 20 --autoplay --fast{extra}");
        foreach (var line in lines)
        {
            Console.WriteLine(line);
        }

        Console.WriteLine($"20 levels in one process (--through 20): {total.Elapsed.TotalSeconds:F1} s wall time, {lines.Count} result lines");
        return lines;
    }

    /// <summary>Runs the game with a fresh data folder; its result lines.</summary>
    private static List<string> Play(string game, string options)
    {
        string data = Directory.CreateTempSubdirectory("kerbside-autoplay").FullName;
        var info = new ProcessStartInfo("dotnet", $"{game} {options} --data-dir {data}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = stderr.Result;
        Directory.Delete(data, recursive: true);
        return [.. stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
    }

    /// <summary>Levels whose figures differ between the two ways of playing them.</summary>
    private static int Compare(List<string> apart, List<string> together)
    {
        int differ = 0;
        for (int k = 0; k < 20; k++)
        {
            if (k >= apart.Count || k >= together.Count)
            {
                Console.WriteLine($"level {k + 1}: missing from one of the runs");
                differ++;
                continue;
            }

            using var a = JsonDocument.Parse(apart[k]);
            using var t = JsonDocument.Parse(together[k]);
            var fields = SameFields.Where(f => a.RootElement.GetProperty(f).GetRawText() != t.RootElement.GetProperty(f).GetRawText()).ToList();
            if (fields.Count > 0)
            {
                Console.WriteLine($"level {k + 1}: {string.Join(", ", fields)} differ");
                differ++;
            }
        }

        Console.WriteLine(differ == 0 ? "every level reports the same figures both ways" : $"{differ} level(s) differ");
        return differ;
    }
}
