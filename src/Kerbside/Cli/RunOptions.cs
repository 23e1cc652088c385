namespace Kerbside.Cli;

/// <summary>One run of the game as the command line asked for it, already checked.</summary>
public sealed record RunOptions
{
    /// <summary>1 to 20, or null to start at the menu.</summary>
    public int? Level { get; init; }

    /// <summary>1 to 5 (garage index + 1), or null to keep the garage's choice.</summary>
    public int? Bus { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Full path of the folder holding scenes/ and sounds/, or null for the program's folder.</summary>
    public string? ContentDir { get; init; }

    public bool Headless { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the last level of a run that goes on with Next from
    /// <see cref="Level"/> to this one, or null for one level.</summary>
    public int? Through { get; init; }

    /// <summary>Full path of an existing input script, or null.</summary>
    public string? InputScript { get; init; }

    /// <summary>Stop after this many frames, or null to run until the game ends.</summary>
    public int? Frames { get; init; }

    /// <summary>Full path of the PNG to write from the last frame drawn, or null.</summary>
    public string? Screenshot { get; init; }

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>True when --window was given: it wins over the stored window size for this run.</summary>
    public bool WindowGiven { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Fixed 1/60 s frames as fast as the machine can (no vsync).</summary>
    public bool Fast { get; init; }

    /// <summary>Headless only: pace frames to the wall clock instead of running flat out.</summary>
    public bool RealTime { get; init; }

    /// <summary>Fixed 1/60 s frames: fast runs, and headless runs unless real time is asked.</summary>
    public bool FixedFrames => Fast || (Headless && !RealTime);

    /// <summary>The run stops a moment after the level's result, instead of leaving it on screen.</summary>
    public bool EndsOnOutcome => Autoplay || (Headless && Level is not null);

    /// <summary>Seconds of the run's clock a run that ends on its result goes on after the first
    /// result panel: the scene keeps running and the input script keeps playing meanwhile.</summary>
    public double Linger { get; init; } = 1.0;

    /// <summary>Full path of the replay to write when the run ends, or null.</summary>
    public string? Record { get; init; }

    /// <summary>A windowed run keeps the record of what its start compiled in the data folder and
    /// uses the last one (<see cref="Desktop.StartupProfile"/>). Not an option: only the program's
    /// own entry sets it, since the record is per process and a test host runs many sessions.</summary>
    public bool StartupProfile { get; init; }
}
