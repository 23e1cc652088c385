namespace Kerbside.Engine.Core;

/// <summary>
/// What one run of the game came to, read by the desktop shell when the run ends. The game's
/// result panels set <see cref="Outcome"/>; the driving code adds to <see cref="DistanceMeters"/>.
/// </summary>
public sealed class RunSummary
{
    /// <summary>"complete" or "fail" once a level has ended; null while nothing has.</summary>
    public string? Outcome { get; set; }

    /// <summary>Metres the player's bus has travelled this run.</summary>
    public double DistanceMeters { get; set; }
}
