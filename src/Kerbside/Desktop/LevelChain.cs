using System.Diagnostics;
using Kerbside.Cli;
using Kerbside.Engine.Core;
using Kerbside.Engine.Storage;
using Kerbside.Game.Platform;

namespace Kerbside.Desktop;

/// <summary>
/// Levels autoplayed one after another in one run (<c>--autoplay --through N</c>): when a level
/// has completed and lingered, its report is taken and the autopilot goes on with Next, through
/// the menu where Next leads there; the next level's figures count from the frame its scene is up,
/// so each level reports what a run of that level alone would.
/// </summary>
internal sealed class LevelChain
{
    /// <summary>Wall seconds the way from one level to the next may take before the run gives up.</summary>
    public const double TransitLimitSeconds = 60;

    private readonly Autopilot autopilot;
    private readonly int last;
    private readonly Stopwatch transit = new();
    private int switchesAtLeave;

    public LevelChain(Autopilot autopilot, int first, int last)
    {
        this.autopilot = autopilot;
        this.last = last;
        Level = first;
    }

    /// <summary>The level being played, or the one on the way to.</summary>
    public int Level { get; private set; }

    /// <summary>True between a level's report and the next level's first frame.</summary>
    public bool InTransit => transit.IsRunning;

    /// <summary>True when the way to the next level has taken longer than it ever should.</summary>
    public bool TransitStuck => transit.Elapsed.TotalSeconds > TransitLimitSeconds;

    /// <summary>Whether a level that ended with <paramref name="outcome"/> is followed by another.</summary>
    public bool GoesOnAfter(string? outcome) => outcome == RunReport.Complete && Level < last;

    /// <summary>After the finished level's report: sends the autopilot on to the next level.</summary>
    public void Leave(GameEngine engine)
    {
        Level++;
        switchesAtLeave = engine.Scenes.SwitchCount;
        autopilot.GoOn(Level);
        transit.Restart();
    }

    /// <summary>After a frame in transit: true when that frame switched to the next level's scene.
    /// The level's counts then start from here.</summary>
    public bool Arrived(GameEngine engine)
    {
        if (!InTransit || engine.Scenes.SwitchCount == switchesAtLeave || engine.Scenes.Active?.Name != GameSession.GameplayScene || GameHooks.GetLevel() != Level)
        {
            return false;
        }

        transit.Reset();
        engine.Run.Reset();
        return true;
    }
}

/// <summary>Where a level's counts start: the run's frames, game time, error lines and the save's
/// coins and unlocked levels at its first frame.</summary>
internal sealed record LevelStart(long Frames, double GameTime, int Errors, int Coins, HashSet<string> Unlocked)
{
    public static LevelStart Now(long frames, GameEngine engine, IPreferences prefs) =>
        new(frames, engine.Time.GameTime, engine.Log.ErrorCount, RunReport.Coins(prefs), RunReport.UnlockedLevels(prefs));
}
