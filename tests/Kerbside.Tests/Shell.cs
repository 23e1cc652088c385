using System.Diagnostics;
using Kerbside.Cli;

namespace Kerbside.Tests;

/// <summary>Runs the game's command line, in this process or as the built executable.</summary>
internal static class Shell
{
    /// <summary>The executable's assembly, copied next to the tests by the project reference.</summary>
    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "kerbside.dll");

    public static (int Code, string Out, string Err) InProcess(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = KerbsideCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Runs <paramref name="program"/> with the arguments; DISPLAY is removed unless kept.</summary>
    public static (int Code, string Out, string Err) Child(string program, IEnumerable<string> args, bool keepDisplay = false)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (!keepDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();

        // A guard against a hung child, not a measurement.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The executable run through the dotnet host the tests run under.</summary>
    public static (int Code, string Out, string Err) Executable(params string[] args) =>
        Child(DotnetHost, [ExecutablePath, .. args]);

    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>The one JSON line on standard output.</summary>
    public static System.Text.Json.JsonElement ResultLine(string stdout)
    {
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        return System.Text.Json.JsonDocument.Parse(lines[0]).RootElement;
    }
}
