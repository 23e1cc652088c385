using System.Diagnostics.CodeAnalysis;
using Kerbside.Engine.Storage;

namespace Kerbside.Desktop;

// A run's first steps, before its log opens: where its data folder is, and what it keeps there
// from the last start of the same kind.
public sealed partial class GameSession
{
    /// <summary>The run's data folder; false, with the reason written, when it cannot be used.</summary>
    private bool TryResolveDataFolder([NotNullWhen(true)] out string? dataFolder)
    {
        try
        {
            dataFolder = DataFolder.Resolve(options.DataDir);
            return true;
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine(e.Message);
            dataFolder = null;
            return false;
        }
    }

    /// <summary>Replays and records what this kind of start compiles (<see cref="StartupProfile"/>):
    /// windowed runs of the program's own process only.</summary>
    private void StartRecord(string dataFolder)
    {
        if (options.StartupProfile && !options.Headless)
        {
            StartupProfile.Start(dataFolder, menuFirst: options.Level is null);
        }
    }
}
