using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Storage;

public class CrashDurabilityTests
{
    private const string Key = "counter";
    private const int Runs = 20;

    // Guards against a writer that hangs; not a speed expectation.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task EverySetThatReturnedSurvivesKillingTheWriter()
    {
        using var folder = new TempFolder();
        var sink = new MemoryLogSink();
        var stored = 0;

        for (var run = 0; run < Runs; run++)
        {
            // Vary how long the writer lives so kills land at different points of a commit.
            var linesBeforeKill = 1 + (run * 37 % 150);
            var (firstPrinted, lastPrinted) = await RunWriterAndKill(folder.Path, linesBeforeKill);

            using var prefs = SqlitePreferences.Open(folder.Path, new DebugLog(sink));
            var previous = stored;
            stored = prefs.GetInt(Key);

            Assert.True(firstPrinted == previous + 1, $"run {run}: writer resumed at {firstPrinted} after {previous} was stored");
            // The writer prints a value only after its set returned, and may have committed one more
            // before the kill landed; anything else is a lost commit or an invented value.
            Assert.InRange(stored, lastPrinted, lastPrinted + 1);
        }

        Assert.Empty(sink.Entries);
    }

    /// <summary>Starts the writer, kills it with SIGKILL after it has printed some values, and returns the first and last complete values it printed.</summary>
    private static async Task<(int First, int Last)> RunWriterAndKill(string dataFolder, int linesBeforeKill)
    {
        using var process = new Process { StartInfo = WriterStartInfo(dataFolder) };
        var stderr = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (stderr)
            {
                stderr.AppendLine(e.Data);
            }
        };

        using var guard = new CancellationTokenSource(HangGuard);
        process.Start();
        process.BeginErrorReadLine();
        var printed = new List<int>();
        try
        {
            while (printed.Count < linesBeforeKill)
            {
                var line = await process.StandardOutput.ReadLineAsync(guard.Token);
                if (line is null)
                {
                    lock (stderr)
                    {
                        Assert.Fail($"writer stopped before it was killed: {stderr}");
                    }
                }

                printed.Add(int.Parse(line!, CultureInfo.InvariantCulture));
            }
        }
        finally
        {
            process.Kill();
        }

        // Values printed between the last read and the kill are still in the pipe. A final piece
        // without a newline may be a torn write, so only complete lines count.
        var rest = await process.StandardOutput.ReadToEndAsync(guard.Token);
        var pieces = rest.Split('\n');
        printed.AddRange(pieces[..^1].Select(p => int.Parse(p, CultureInfo.InvariantCulture)));
        await process.WaitForExitAsync(guard.Token);

        return (printed[0], printed[^1]);
    }

    private static ProcessStartInfo WriterStartInfo(string dataFolder)
    {
        var writer = typeof(CrashDurabilityTests).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreCrashWriterPath").Value!;
        Assert.True(File.Exists(writer), $"crash writer not built at {writer}");

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(dataFolder);
        start.ArgumentList.Add(Key);
        return start;
    }

    /// <summary>The dotnet host running this test, so the writer gets the same runtime.</summary>
    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }

        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}
