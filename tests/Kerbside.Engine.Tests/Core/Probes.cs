/*
 * Provides the scripts, input and scenes that the engine tests share. Probe counts its callbacks
 * and runs hooks that let a test act from inside Start or Update. ScriptedPointer supplies input
 * for single frames, CodeScenes builds scenes from delegates stored by name, and Worlds pairs a
 * new world with one probe.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.Testing;

namespace Kerbside.Engine.Tests.Core;

/// <summary>A script that records every callback it gets, and can be told to do something in them.</summary>
internal sealed class Probe : Script, IStartable, IUpdatable, ILateUpdatable, IFixedUpdatable
{
    /// <summary>
    /// Holds the different callbacks in one list, so a test can check their order as well as their
    /// number.
    /// </summary>
    public List<string> Events { get; } = [];

    public int Starts { get; private set; }

    public int Updates { get; private set; }

    public int Fixed { get; private set; }

    public int Lates { get; private set; }

    public Action<Probe>? OnStart { get; set; }

    public Action<Probe>? OnUpdate { get; set; }

    public void Start()
    {
        Starts++;
        Events.Add("start");
        OnStart?.Invoke(this);
    }

    public void Update()
    {
        // Counted before the hook runs, so a hook that tests for Updates == 1 acts during the
        // first Update.
        Updates++;
        Events.Add("update");
        OnUpdate?.Invoke(this);
    }

    public void LateUpdate()
    {
        Lates++;
        Events.Add("late");
    }

    public void FixedUpdate(float step)
    {
        Fixed++;
        Events.Add("fixed");
    }

    /// <summary>Lets tests start sequences as a script would.</summary>
    public Sequence Run(IEnumerator<WaitFor> routine, string name = "routine") => StartSequence(routine, name);

    /// <summary>
    /// Makes a script's Wait available to iterators written inside test methods.
    /// </summary>
    public static WaitFor W(float seconds) => Wait(seconds);
}

/// <summary>An input source a test scripts frame by frame.</summary>
internal sealed class ScriptedPointer : IInputSource
{
    public Action<InputState>? Next { get; set; }

    public void Poll(InputState state, GameClock clock)
    {
        state.BeginFrame();
        Next?.Invoke(state);
        // An action serves one poll. Without a new one, the following frame begins with no further
        // input from the test.
        Next = null;
    }
}

/// <summary>Builds named scenes from code for scene-switch tests.</summary>
internal sealed class CodeScenes : ISceneSource
{
    public Dictionary<string, Action<Scene>> Builders { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Looks up the delegate and hands it over as a plain object, which Build casts back. An
    /// unknown name throws here, before anything is built, and names match by exact case.
    /// </summary>
    public object Prepare(string sceneName) =>
        Builders.TryGetValue(sceneName, out var b) ? b : throw new KeyNotFoundException(sceneName);

    public void Build(object prepared, Scene scene) => ((Action<Scene>)prepared)(scene);
}

internal static class Worlds
{
    /// <summary>
    /// Runs no frame, so a caller that needs the probe already started has to run one first.
    /// </summary>
    public static (TestWorld World, Probe Probe) WithProbe(string name = "probe")
    {
        var w = new TestWorld();
        var p = w.Create(name).AddComponent<Probe>();
        return (w, p);
    }
}
