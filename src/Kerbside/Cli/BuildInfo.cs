using System.Reflection;
using System.Runtime.InteropServices;

namespace Kerbside.Cli;

/// <summary>What this build is and what it runs on, for <c>--version</c> and the log's first line.</summary>
public static class BuildInfo
{
    /// <summary>The version set once for the whole solution, e.g. "0.2.0".</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>What <c>kerbside --version</c> prints.</summary>
    public static string VersionLine => "kerbside " + Version;

    /// <summary>The log's first line: version, system, GL renderer and audio state.</summary>
    public static string Headline(string gl, string audio) =>
        $"{VersionLine} | os: {OperatingSystemName()} | gl: {gl} | audio: {audio}";

    /// <summary>The distribution's name and the kernel, e.g. "Debian GNU/Linux 12 (bookworm), Linux 6.1.0-18-amd64".</summary>
    public static string OperatingSystemName() =>
        OperatingSystemName(ReadFirst("/etc/os-release", "/usr/lib/os-release"), ReadFirst("/proc/sys/kernel/osrelease"), RuntimeInformation.OSDescription);

    /// <param name="osRelease">The text of os-release, or null.</param>
    /// <param name="kernelRelease">The kernel's release ("6.1.0-18-amd64"), or null.</param>
    /// <param name="fallback">What the runtime says the system is, used when both are missing.</param>
    internal static string OperatingSystemName(string? osRelease, string? kernelRelease, string fallback)
    {
        string? pretty = null;
        foreach (var line in (osRelease ?? "").Split('\n'))
        {
            if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
            {
                pretty = line["PRETTY_NAME=".Length..].Trim().Trim('"');
            }
        }

        string? kernel = string.IsNullOrWhiteSpace(kernelRelease) ? null : "Linux " + kernelRelease.Trim();
        return (pretty, kernel) switch
        {
            ({ Length: > 0 }, not null) => $"{pretty}, {kernel}",
            ({ Length: > 0 }, null) => pretty,
            (_, not null) => kernel,
            _ => fallback,
        };
    }

    private static string? ReadFirst(params string[] paths)
    {
        foreach (var path in paths)
        {
            try
            {
                if (File.Exists(path))
                {
                    return File.ReadAllText(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The line is informative only; the next source will do.
            }
        }

        return null;
    }

    private static string ReadVersion()
    {
        string? informational = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational))
        {
            return typeof(BuildInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        }

        // A build that adds source metadata ("+abc123") still reports the plain version.
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? informational : informational[..plus];
    }
}
