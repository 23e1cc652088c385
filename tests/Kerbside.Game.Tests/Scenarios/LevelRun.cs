using System.Numerics;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Storage;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>
/// One level played by the autopilot (or by a player's input script) on the real scene files,
/// headless, in fixed 1/60 s frames, until a result panel shows or the game-time cap is reached.
/// </summary>
internal sealed class LevelRun
{
    public const float Frame = 1f / 60f;

    private static readonly string ScenesFolder = Path.Combine(AppContext.BaseDirectory, "scenes");

    /// <summary>The level driven by the autopilot.</summary>
    public LevelRun(int level)
        : this(level, null)
    {
    }

    /// <summary>The level driven by a player's timed actions instead of the autopilot. Their
    /// times count from the moment the driving scene is up, as they do when the game is started
    /// straight into the level, however long the background load takes here.</summary>
    public LevelRun(int level, IReadOnlyList<InputAction>? script)
    {
        Level = level;
        Log = new MemoryLogSink();
        Prefs = new MemoryPreferences();
        Audio = new NullAudioBackend();
        Engine = new GameEngine(new DebugLog(Log), Prefs, Audio);
        Engine.Scenes.Source = new SceneFileSource(ScenesFolder, [typeof(GameEngine).Assembly, typeof(Levels).Assembly]);
        Autopilot = (Autopilot)Kerbside.Game.Platform.Autopilot.Create(Engine);
        this.script = script;
        Engine.InputSource = script is null ? Autopilot : new ScriptedInputSource([]);
        _ = new DesktopHost(Engine);
    }

    public int Level { get; }

    public GameEngine Engine { get; }

    public MemoryLogSink Log { get; }

    public MemoryPreferences Prefs { get; }

    /// <summary>Every clip the level played, in order.</summary>
    public NullAudioBackend Audio { get; }

    /// <summary>Game time at which the first result panel showed.</summary>
    public float ResultAt { get; private set; } = float.NaN;

    public Autopilot Autopilot { get; }

    private readonly IReadOnlyList<InputAction>? script;

    public Scene Scene => Engine.Scenes.Active!;

    public float GameSeconds { get; private set; }

    public List<string> Trace { get; } = [];

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line);

    public bool Shows(string id) => Scene.FindIncludingInactive(id) is { ActiveInHierarchy: true };

    /// <summary>"complete", "fail" or null when the cap was reached first.</summary>
    public string? Result => Shows("complete-panel") ? "complete" : Shows("fail-panel") ? "fail" : null;

    /// <summary>Stops that began while an earlier stop's sequence still ran, as "t=… new (old)".</summary>
    public List<string> Overlaps { get; } = [];

    // The sequences a stop starts when the bus arrives, and those that end a stop after the bus
    // has left (the door that shuts behind boarded passengers).
    private static readonly HashSet<string> StopStarts = new(StringComparer.Ordinal)
    {
        "waitpick", "dropwait", "animstop", "animstop2", "animstop3", "animstop4", "animstopall", "animstopall2",
    };

    private static readonly HashSet<string> StopEnds = new(StringComparer.Ordinal) { "outcamera" };

    // Sequences that were running at the end of the last frame.
    private HashSet<Sequence> known = [];

    /// <summary>After each frame: a stop that began this frame while a sequence of an earlier
    /// stop still runs is an overlap (a door shutting on the next stop's passengers).</summary>
    private void WatchStops()
    {
        var running = Scene.Sequences.Running;
        foreach (var fresh in running)
        {
            if (known.Contains(fresh) || !StopStarts.Contains(fresh.Name))
            {
                continue;
            }

            foreach (var old in running)
            {
                if (known.Contains(old) && !old.Finished && (StopStarts.Contains(old.Name) || StopEnds.Contains(old.Name)))
                {
                    Overlaps.Add($"t={GameSeconds:F1} {fresh.Name} began while {old.Name} ran");
                }
            }
        }

        known = [.. running];
    }

    /// <summary>Called after every frame of <see cref="Play"/>, for probes that watch the whole run.</summary>
    public Action<LevelRun>? EachFrame { get; set; }

    /// <summary>Objects whose places the trace shows.</summary>
    public string[] Watched { get; set; } = [];

    private string Watch()
    {
        var text = new System.Text.StringBuilder();
        foreach (var id in Watched)
        {
            var o = Scene.FindIncludingInactive(id);
            if (o is not null)
            {
                text.Append($" {id}{(o.ActiveInHierarchy ? "" : "(off)")}=({o.Position.X:F1},{o.Position.Z:F1})");
            }
        }

        return text.ToString();
    }

    /// <summary>Loads "gameplay" for the level through the background loader, as the loading
    /// screen does, and plays until a result panel shows, then on for
    /// <paramref name="lingerSeconds"/> more, as a player who leaves the panel up would.</summary>
    public LevelRun Play(float capSeconds, float traceEvery = 0f, float lingerSeconds = 0f)
    {
        Levels.levelnum = Level;
        RotateBus.selectedCar = 0;
        Engine.Scenes.LoadInBackground(SceneNames.Gameplay);
        var loadLimit = DateTime.UtcNow.AddMinutes(2);
        while (Engine.Scenes.Active?.Name != SceneNames.Gameplay)
        {
            if (DateTime.UtcNow > loadLimit)
            {
                throw new TimeoutException($"level {Level}: the driving scene did not load");
            }

            Thread.Sleep(5);
            Engine.Step(Frame);
        }

        double loaded = Engine.Time.RealTime;
        if (script is not null)
        {
            Engine.InputSource = new ScriptedInputSource([.. script.Select(a => a with { Seconds = a.Seconds + loaded })]);
        }

        var bus = Scene.FindIncludingInactive("player")!;
        float nextTrace = 0f;
        int frames = (int)(capSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
            GameSeconds += Engine.Time.DeltaTime;
            WatchStops();
            EachFrame?.Invoke(this);
            if (traceEvery > 0f && Engine.Time.RealTime - loaded >= nextTrace)
            {
                nextTrace += traceEvery;
                Vector3 p = bus.Position;
                var vc = bus.GetComponent<VehicleController>()!;
                var g = Scene.FindIncludingInactive("level" + Level)?.GetComponent<Guidance>();
                Trace.Add($"t={Engine.Time.RealTime - loaded:F1} pos=({p.X:F1},{p.Y:F2},{p.Z:F1}) yaw={bus.EulerAngles.Y:F0} v={vc.SpeedKmh:F1} held={bus.GetComponent<Kerbside.Engine.Physics.RigidBody>()!.IsKinematic} step={g?.Current} along={Autopilot.Progress:F0} pick={Shows("PickButton")} ok={Shows("FuelOkButton")} say={g?.objective.Text}{Watch()}");
            }

            if (Result is not null)
            {
                ResultAt = GameSeconds;
                Linger(lingerSeconds);
                break;
            }
        }

        return this;
    }

    // A level frozen behind its panel gains no game time, so the wait is counted in frames: 60 s
    // of game time where the scene runs on behind the panel, 60 s of frames where it is frozen.
    private void Linger(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int k = 0; k < frames; k++)
        {
            Engine.Step(Frame);
            GameSeconds += Engine.Time.DeltaTime;
        }
    }
}
