namespace Kerbside.Engine.Core;

/// <summary>
/// What one run of the game came to, read by the desktop shell when the run ends. The game's
/// result panels set <see cref="Outcome"/> and add to <see cref="Panels"/>; the driving code adds
/// to <see cref="DistanceMeters"/>.
/// </summary>
public sealed class RunSummary
{
    private readonly List<ShownPanel> panels = [];

    /// <summary>"complete" or "fail" once a level has ended; null while nothing has.</summary>
    public string? Outcome { get; set; }

    /// <summary>Metres the player's bus has travelled this run.</summary>
    public double DistanceMeters { get; set; }

    /// <summary>Every result panel shown this run, in the order they went up.</summary>
    public IReadOnlyList<ShownPanel> Panels => panels;

    /// <summary>Notes that a result panel went up at <paramref name="gameTime"/> seconds of the
    /// run's game time. Called once per panel, when it is shown.</summary>
    public void RecordPanel(string panel, double gameTime) => panels.Add(new ShownPanel(panel, gameTime));

    /// <summary>Starts afresh for the next level of a run that plays several: no outcome, no
    /// panels, no distance.</summary>
    public void Reset()
    {
        Outcome = null;
        DistanceMeters = 0;
        panels.Clear();
    }
}

/// <summary>A result panel ("complete" or "fail") and the run's game time in seconds when it showed.</summary>
public readonly record struct ShownPanel(string Panel, double GameTime);
