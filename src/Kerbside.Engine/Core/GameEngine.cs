using System.Collections.Concurrent;
using System.Reflection;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Storage;

namespace Kerbside.Engine.Core;

/// <summary>
/// One engine instance owns the clock, the scenes, input, audio, the store and the log, and is
/// passed down to everything that needs them. <see cref="Step"/> runs one frame:
/// <list type="number">
/// <item>input snapshot, button clicks and queued messages;</item>
/// <item>fixed physics steps of 1/60 s of game time (none at time scale 0): movers, the world, then
/// trigger and collision events;</item>
/// <item>pending start routines;</item>
/// <item>per-frame routines and animators;</item>
/// <item>timed sequences whose wait has passed;</item>
/// <item>late work (cameras);</item>
/// <item>deferred destroys, then a scene switch if one is due.</item>
/// </list>
/// The desktop shell draws after Step returns.
/// </summary>
public sealed class GameEngine
{
    private readonly ConcurrentQueue<(string Target, string Routine, string Argument)> messages = new();
    private readonly Dictionary<(Type, string), MethodInfo?> messageMethods = [];
    private const int MaxFixedSteps = 24;
    private double fixedAccumulator;

    public GameEngine(DebugLog? log = null, IPreferences? prefs = null, IAudioBackend? audio = null, IInputSource? input = null)
    {
        Log = log ?? new DebugLog();
        Prefs = prefs ?? new MemoryPreferences();
        Audio = new AudioSystem(audio ?? new NullAudioBackend());
        InputSource = input ?? new NullInputSource();
        Scenes = new SceneManager(this);
    }

    public GameClock Time { get; } = new();

    public DebugLog Log { get; }

    public IPreferences Prefs { get; }

    public AudioSystem Audio { get; }

    public SceneManager Scenes { get; }

    public RunSummary Run { get; } = new();

    /// <summary>The last ground mesh built for physics, reused by a next scene on the same ground.</summary>
    internal Physics.TerrainMeshCache TerrainMeshes { get; } = new();

    /// <summary>This frame's input, taken at the start of <see cref="Step"/>.</summary>
    public InputState Input { get; } = new();

    public IInputSource InputSource { get; set; }

    /// <summary>Window size in pixels; widgets lay out against a 1280×720 canvas scaled to it.</summary>
    public System.Numerics.Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Which keys and pad buttons do what; readers of driving and menu keys ask here.</summary>
    public Input.InputBindings Bindings { get; } = new();

    /// <summary>The player's settings as the engine and the desktop apply them.</summary>
    public PlayerOptions Options { get; } = new();

    /// <summary>True once a script asked the game to close (the menu's Quit); the desktop ends
    /// the run as "quit" after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Ends the run after the current frame, as the window's close button does.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>How much larger than laid out labels and captions draw: 1, 1.25 or 1.5 (the
    /// player's text size). Read by the desktop's painter every frame.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Seconds of real time the camera keeps shaking (device vibration on the desktop).</summary>
    public float VibrationRemaining { get; private set; }

    public Scene? ActiveScene => Scenes.Active;

    /// <summary>Asks for a short vibration: the desktop shakes the camera.</summary>
    public void Vibrate(float seconds = 0.4f) => VibrationRemaining = Math.Max(VibrationRemaining, seconds);

    /// <summary>Queues a call of a public routine with one string argument on the first active
    /// object with that name; delivered on the main loop at the start of the next frame. Safe to
    /// call from any thread.</summary>
    public void SendMessage(string objectName, string routine, string argument) =>
        messages.Enqueue((objectName, routine, argument));

    /// <summary>Runs one frame. <paramref name="realDelta"/> is real seconds since the last frame,
    /// clamped to <see cref="GameClock.MaxRealDelta"/>.</summary>
    public void Step(float realDelta)
    {
        Time.BeginFrame(realDelta);
        VibrationRemaining = Math.Max(0f, VibrationRemaining - Time.RealDeltaTime);
        InputSource.Poll(Input, Time);

        var scene = Scenes.Active;
        if (scene is not null)
        {
            scene.Ui.ProcessInput(Input);
            DeliverMessages(scene);
            RunFixedSteps(scene);
            scene.RunStarts();
            scene.RunUpdates();
            scene.Sequences.Run();
            scene.RunStarts();
            scene.RunLate();
            scene.FlushDestroys();
        }

        Audio.Update();
        Scenes.EndOfFrame();
    }

    /// <summary>Logs one line naming the component, the routine and the object, and carries on.
    /// The line is always a single line, so log readers can count errors by lines.</summary>
    public void ReportError(Component where, string routine, Exception e)
    {
        ArgumentNullException.ThrowIfNull(where);
        ArgumentNullException.ThrowIfNull(e);
        string objectName = SafeName(where);
        var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
        string message = inner.Message.ReplaceLineEndings(" ");
        Log.Error($"error in {where.GetType().Name}.{routine} on '{objectName}': {inner.GetType().Name}: {message}");
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.Object.Name;
        }
        catch (InvalidOperationException)
        {
            return "(detached)";
        }
    }

    private void RunFixedSteps(Scene scene)
    {
        fixedAccumulator += Time.DeltaTime;

        // MaxRealDelta bounds DeltaTime already, but a time scale above 1 could still pile steps
        // up: past MaxFixedSteps in one frame the rest is dropped rather than carried over.
        int steps = 0;
        while (fixedAccumulator >= GameClock.FixedStep - 1e-9)
        {
            if (steps == MaxFixedSteps)
            {
                fixedAccumulator = 0;
                break;
            }

            fixedAccumulator -= GameClock.FixedStep;
            scene.RunFixed(GameClock.FixedStep);
            steps++;
        }
    }

    private void DeliverMessages(Scene scene)
    {
        while (messages.TryDequeue(out var m))
        {
            var target = scene.Find(m.Target);
            if (target is null)
            {
                Log.Warning($"message '{m.Routine}' for '{m.Target}': no such active object");
                continue;
            }

            bool delivered = false;

            // By index: the routine may add components to its own object.
            var components = target.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                var method = FindMessageMethod(c.GetType(), m.Routine);
                if (method is null)
                {
                    continue;
                }

                delivered = true;
                try
                {
                    method.Invoke(c, [m.Argument]);
                }
                catch (Exception e)
                {
                    ReportError(c, m.Routine, e);
                }
            }

            if (!delivered)
            {
                Log.Warning($"message '{m.Routine}' for '{m.Target}': no component has that routine");
            }
        }
    }

    private MethodInfo? FindMessageMethod(Type type, string routine)
    {
        if (!messageMethods.TryGetValue((type, routine), out var method))
        {
            method = type.GetMethod(routine, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            messageMethods[(type, routine)] = method;
        }

        return method;
    }
}
