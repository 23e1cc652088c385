using System.Diagnostics;

namespace Kerbside.Bench;

/// <summary>
/// Twenty levels autoplayed one after another in a window, each as its own process, as a player
/// (or CI) would run them: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet
/// bench/Kerbside.Bench/bin/Release/net10.0/Kerbside.Bench.dll autoplay --game DIR [--headless]</c>.
/// Prints each level's summary line and the serial wall time of all twenty.
/// </summary>
internal static class AutoplayBench
{
    public static int Run(string[] args)
    {
        int i = Array.IndexOf(args, "--game");
        string game = Path.Combine(i >= 0 && i + 1 < args.Length ? args[i + 1] : AppContext.BaseDirectory, "kerbside.dll");
        string extra = args.Contains("--headless") ? " --headless" : "";
        var total = Stopwatch.StartNew();
        int failed = 0;
        for (int level = 1; level <= 20; level++)
        {
            string data = Directory.CreateTempSubdirectory("kerbside-autoplay").FullName;
            var info = new ProcessStartInfo("dotnet", $"{game} --level {level} --autoplay --fast --data-dir {data}{extra}")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            _ = stderr.Result;
            string summary = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            failed += summary.Contains("\"result\":\"complete\"", StringComparison.Ordinal) ? 0 : 1;
            Console.WriteLine($"level {level,2}: {clock.Elapsed.TotalSeconds,5:F2} s  {summary}");
        }

        Console.WriteLine($"20 levels in {total.Elapsed.TotalSeconds:F1} s wall time, {failed} not completed");
        return failed == 0 ? 0 : 1;
    }
}
