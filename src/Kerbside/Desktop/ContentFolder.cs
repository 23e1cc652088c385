namespace Kerbside.Desktop;

/// <summary>
/// Where the game's scenes and sounds are read from: the folder given with <c>--content</c>, else
/// the one in <see cref="EnvironmentVariable"/>, else the program's own folder. A packager can so
/// keep the data apart from the executable (for example under <c>/usr/share/kerbside</c>).
/// </summary>
public static class ContentFolder
{
    public const string EnvironmentVariable = "KERBSIDE_CONTENT";

    /// <summary>The folder, as a full path. Throws <see cref="InvalidOperationException"/> with a
    /// message for the player when a folder that was asked for has no <c>scenes</c> folder.</summary>
    public static string Resolve(string? option, string? environment, string programFolder)
    {
        if (!string.IsNullOrWhiteSpace(option))
        {
            return Checked(option, "--content");
        }

        if (!string.IsNullOrWhiteSpace(environment))
        {
            return Checked(environment, EnvironmentVariable);
        }

        return Path.GetFullPath(programFolder);
    }

    /// <summary>The content folder of this process: the command line's option and the environment.</summary>
    public static string Resolve(string? option) =>
        Resolve(option, Environment.GetEnvironmentVariable(EnvironmentVariable), AppContext.BaseDirectory);

    public static string Scenes(string contentFolder) => Path.Combine(contentFolder, "scenes");

    public static string Sounds(string contentFolder) => Path.Combine(contentFolder, "sounds");

    private static string Checked(string folder, string source)
    {
        string full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            throw new InvalidOperationException($"{source}: content folder not found: {full}");
        }

        if (!Directory.Exists(Scenes(full)))
        {
            throw new InvalidOperationException($"{source}: {full} has no scenes folder; point it at the folder that holds scenes/ and sounds/");
        }

        return full;
    }
}
