namespace Kerbside.Engine.Core;

/// <summary>What a run reports when it ends; the game fills it, the executable prints it.</summary>
public sealed class RunSummary
{
    public string? Outcome { get; set; }

    public double DistanceMeters { get; set; }
}
