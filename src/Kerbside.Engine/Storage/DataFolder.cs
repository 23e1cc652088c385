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

    /// <summary>Name of the file a running game holds locked in its data folder.</summary>
    public const string LockFileName = "kerbside.lock";

    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and any missing parents) readable by its owner only: the save
    /// and the log are nobody else's business.</summary>
    public static void Create(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        Directory.CreateDirectory(folder, OwnerOnlyFolder);
    }

    /// <summary>Creates an empty file readable by its owner only, unless it exists already.</summary>
    public static void CreatePrivateFile(string path)
    {
        using (OpenPrivate(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite))
        {
        }
    }

    /// <summary>Opens a file that is created owner-only when it does not exist yet.</summary>
    public static FileStream OpenPrivate(string path, FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode is FileMode.CreateNew or FileMode.Create or FileMode.OpenOrCreate or FileMode.Append)
        {
            options.UnixCreateMode = OwnerOnlyFile;
        }

        return new FileStream(path, options);
    }

    /// <summary>
    /// Takes the folder for this process: a lock on <see cref="LockFileName"/> that the system drops
    /// when the process ends, however it ends. Null when another running game holds it; a folder
    /// where no lock file can be made (read-only) is not locked, since nothing will be written there.
    /// </summary>
    public static IDisposable? TryLock(string folder)
    {
        try
        {
            Create(folder);
            return OpenPrivate(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(Path.Combine(folder, LockFileName)) && IsHeld(Path.Combine(folder, LockFileName)))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new NoLock();
        }
    }

    private static bool IsHeld(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None))
            {
            }

            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    private sealed class NoLock : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
