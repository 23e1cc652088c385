namespace Kerbside.Engine.Storage;

/// <summary>Where the game keeps its preferences and log file.</summary>
public static class DataFolder
{
    private const string AppFolderName = "kerbside";

    /// <summary>
    /// The data folder for this run, from the command-line override and the environment
    /// (XDG_DATA_HOME, HOME). Called once at start-up; does not create the folder.
    /// </summary>
    /// <exception cref="InvalidOperationException">No override and no home folder is known.</exception>
    public static string Resolve(string? overrideFolder) =>
        Resolve(
            overrideFolder,
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            HomeFolder(),
            Directory.Exists);

    // HOME as set, even when it names no folder: the framework's own look-up turns a missing home
    // into an empty string, which would blame an unset HOME for a mistyped one.
    private static string? HomeFolder() =>
        Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home
            ? home
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);

    /// <summary>
    /// As <see cref="Resolve(string?)"/> with the environment passed in: <paramref name="xdgDataHome"/>
    /// is XDG_DATA_HOME's value and <paramref name="homeFolder"/> the user's home folder.
    /// </summary>
    /// <param name="homeExists">Tells whether the home folder exists; null takes it on trust.</param>
    public static string Resolve(string? overrideFolder, string? xdgDataHome, string? homeFolder, Func<string, bool>? homeExists = null)
    {
        if (!string.IsNullOrEmpty(overrideFolder))
        {
            return Path.GetFullPath(overrideFolder);
        }

        // The XDG base directory rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, AppFolderName);
        }

        if (string.IsNullOrEmpty(homeFolder))
        {
            throw new InvalidOperationException(
                "No data folder: pass one with --data-dir DIR, or set HOME or XDG_DATA_HOME.");
        }

        if (homeExists is not null && !homeExists(homeFolder))
        {
            throw new InvalidOperationException(
                $"No data folder: HOME is {homeFolder}, which does not exist; create it, or pass --data-dir DIR.");
        }

        return Path.Combine(homeFolder, ".local", "share", AppFolderName);
    }
}
