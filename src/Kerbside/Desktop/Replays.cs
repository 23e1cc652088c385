using System.Globalization;
using Kerbside.Cli;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Input;

namespace Kerbside.Desktop;

/// <summary>
/// A run's replay: every run records what was done (see <see cref="ReplayRecorder"/>); F9 saves
/// the current or last level's part into "replays/" in the data folder, and --record FILE saves
/// the whole run when it ends. A replay that names its level ("#! level N") starts that level
/// when played back with --input-script, as --level would.
/// </summary>
internal sealed class Replays
{
    private readonly ReplayRecorder recorder;
    private readonly string folder;
    private readonly DebugLog log;
    private Scene? seen;

    public Replays(ReplayRecorder recorder, string dataFolder, DebugLog log)
    {
        this.recorder = recorder;
        this.log = log;
        folder = Path.Combine(dataFolder, "replays");
    }

    /// <summary>The options with the level, bus and window size a replay names, unless the command
    /// line gave them.</summary>
    public static RunOptions StartOf(RunOptions options)
    {
        if (options.InputScript is not { } path || !File.Exists(path))
        {
            return options;
        }

        string text = File.ReadAllText(path);

        // The pointer lines are in the recorded window's pixels: play back in a window that size.
        if (!options.WindowGiven && !options.Fullscreen && ReplayRecorder.WindowOf(text) is (int w, int h))
        {
            options = options with { WindowWidth = w, WindowHeight = h, WindowGiven = true };
        }

        if (options.Level is not null)
        {
            return options;
        }

        int? level = ReplayRecorder.Directive(text, "level");
        if (level is not (>= 1 and <= 20))
        {
            return options;
        }

        int? bus = ReplayRecorder.Directive(text, "bus");
        return options with { Level = level, Bus = options.Bus ?? (bus is >= 1 and <= 5 ? bus : null) };
    }

    /// <summary>After each frame: a driving scene that just became active starts a new segment.</summary>
    public void Track(GameEngine engine)
    {
        recorder.WindowSize = engine.ScreenSize;
        var active = engine.Scenes.Active;
        if (ReferenceEquals(active, seen))
        {
            return;
        }

        seen = active;
        if (active?.Name == GameSession.GameplayScene)
        {
            recorder.BeginSegment(GameHooks.GetLevel(), GameHooks.GetBus() + 1, engine.Time.RealTime);
        }
    }

    /// <summary>Writes the current or last level's replay into replays/; returns the file name, or
    /// null (logged) when it could not be written or no level was played.</summary>
    public string? SaveLast()
    {
        if (recorder.SegmentLevel is not { } level)
        {
            log.Warning("replay: no level played yet, nothing to save");
            return null;
        }

        string name = string.Create(CultureInfo.InvariantCulture, $"kerbside-level{level}-{DateTime.Now:yyyyMMdd-HHmmss}.txt");
        return Write(Path.Combine(folder, name), recorder.Segment()) ? name : null;
    }

    /// <summary>The whole run, for --record; a run that ended without a result ends its replay
    /// with a quit at the same moment.</summary>
    public void SaveWhole(string path, int? level, int? bus, double? quitAt)
    {
        if (quitAt is { } t)
        {
            recorder.Ended(t);
        }

        Write(path, recorder.Whole(level, bus));
    }

    private bool Write(string path, string text)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            log.Write($"replay: saved {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"replay: could not write {path} ({e.Message})");
            return false;
        }
    }
}
