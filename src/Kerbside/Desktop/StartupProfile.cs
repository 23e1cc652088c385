using System.Runtime;

namespace Kerbside.Desktop;

/// <summary>
/// The runtime's record of which methods a windowed start had to compile, kept in the data folder
/// and compiled on a spare core at the next start of the same kind, ahead of the threads that call
/// them. The published program is precompiled, but the shared library code instantiated over the
/// game's own types (a list of vectors, a dictionary keyed by a look) cannot be: a menu start
/// compiled about 970 such methods, 400 of them on the main thread, 20-30 ms of its path to the
/// first frame. A menu start and a level start compile different methods, so each kind keeps its
/// own record. A missing, stale or damaged record costs only that time again: the runtime checks
/// it against the loaded code and starts a new one.
/// </summary>
internal static class StartupProfile
{
    public const string MenuFile = "start-menu.jitprofile";
    public const string LevelFile = "start-level.jitprofile";

    /// <summary>Replays the record of the last start of this kind and records this one. Call once
    /// a process, with the data folder locked, so no other copy writes the same file.</summary>
    public static void Start(string dataFolder, bool menuFirst)
    {
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(menuFirst ? MenuFile : LevelFile);
    }
}
