using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Input;

/// <summary>
/// Replays an input script on top of another source (the keyboard, or nothing when headless).
/// Actions apply on the first frame whose <see cref="GameClock.RealTime"/> has reached their time:
/// the run's own unscaled clock, so a pause (time scale 0) does not hold the script back.
/// A key set down stays down until the script sets it up; clicks go to
/// <see cref="InputState.ScriptedClicks"/> for that frame only.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly IReadOnlyList<InputAction> actions;
    private readonly IInputSource? inner;
    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    private readonly float?[] axes = new float?[Enum.GetValues<GamepadAxis>().Length];
    private readonly bool[] buttons = new bool[Enum.GetValues<GamepadButton>().Length];
    private Vector2? pointer;
    private bool pointerDown;
    private int next;

    public ScriptedInputSource(IReadOnlyList<InputAction> actions, IInputSource? inner = null)
    {
        ArgumentNullException.ThrowIfNull(actions);
        this.actions = actions;
        this.inner = inner;
    }

    /// <summary>True once every action has been applied.</summary>
    public bool Finished => next >= actions.Count;

    /// <summary>Called at the start of every frame, on the main loop.</summary>
    public void Poll(InputState state, GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(clock);
        if (inner is null)
        {
            state.BeginFrame();
        }
        else
        {
            inner.Poll(state, clock);
        }

        ReapplyHolds(state);

        double now = clock.RealTime;
        while (next < actions.Count && actions[next].Seconds <= now)
        {
            Apply(actions[next++], state);
        }
    }

    private void ReapplyHolds(InputState state)
    {
        // The wrapped source rewrites keys from the hardware each frame; scripted holds win.
        for (int k = 0; k < held.Length; k++)
        {
            if (held[k])
            {
                state.SetKey((Key)k, true);
            }
        }

        for (int i = 0; i < axes.Length; i++)
        {
            if (axes[i] is { } v)
            {
                state.SetAxis((GamepadAxis)i, v);
            }
        }

        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i])
            {
                state.SetButton((GamepadButton)i, true);
            }
        }

        // Once the script has moved the pointer it owns it, as it owns a key it holds.
        if (pointer is { } at)
        {
            state.PointerPosition = at;
            state.SetPointer(pointerDown);
        }
    }

    private void Apply(InputAction a, InputState state)
    {
        switch (a.Verb)
        {
            case InputVerb.Click:
                state.ScriptedClicks.Add(a.Target);
                break;
            case InputVerb.Key:
                held[(int)a.Key] = a.Down;
                state.SetKey(a.Key, a.Down);
                break;
            case InputVerb.Quit:
                state.QuitRequested = true;
                break;
            case InputVerb.Axis:
                var axis = Enum.Parse<GamepadAxis>(a.Target);
                axes[(int)axis] = a.Value;
                state.SetAxis(axis, a.Value);
                break;
            case InputVerb.Button:
                buttons[(int)a.Value] = a.Down;
                state.SetButton((GamepadButton)(int)a.Value, a.Down);
                break;
            case InputVerb.Pointer:
                pointer = a.Point;
                pointerDown = a.Down;
                state.PointerPosition = a.Point;
                state.SetPointer(a.Down);
                break;
        }
    }
}
