using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Raylib_cs;
using GamepadAxis = Kerbside.Engine.Input.GamepadAxis;
using GamepadButton = Kerbside.Engine.Input.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Kerbside.Desktop;

/// <summary>
/// The player's keyboard, mouse and gamepad, plus the window's focus and close button. The pad
/// is the first one connected, looked for every frame, so a pad plugged in (or swapped) while the
/// game runs works at once. Polled once at the start of every frame on the main loop.
/// </summary>
public sealed class RaylibInputSource(PlayerOptions? options = null) : IInputSource
{
    /// <summary>The deadzone when the settings give none.</summary>
    public const float DefaultDeadzone = 0.15f;

    private const int MaxPads = 4;

    private int pad = -1;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    /// <summary>Which raylib key each of ours reads.</summary>
    internal static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMapping => Keys;

    private static readonly (GamepadButton Button, RlButton Raylib)[] Buttons =
    [
        (GamepadButton.South, RlButton.RightFaceDown),
        (GamepadButton.East, RlButton.RightFaceRight),
        (GamepadButton.West, RlButton.RightFaceLeft),
        (GamepadButton.North, RlButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.Select, RlButton.MiddleLeft),
        (GamepadButton.DPadUp, RlButton.LeftFaceUp),
        (GamepadButton.DPadDown, RlButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RlButton.LeftFaceRight),
    ];

    /// <summary>The pad in use, or -1 when none is connected.</summary>
    public int Pad => pad;

    public void Poll(InputState state, GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.BeginFrame();
        foreach (var (key, raylibKey) in Keys)
        {
            if (raylibKey != KeyboardKey.F12)
            {
                state.SetKey(key, Raylib.IsKeyDown(raylibKey));
            }
        }

        // F12 is held down for raylib (see HoldF12), so its presses come from the key queue.
        bool f12 = false;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            f12 |= k == KeyboardKey.F12;
        }

        state.SetKey(Key.F12, f12);

        state.PointerPosition = Raylib.GetMousePosition();
        state.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Left));
        PollGamepad(state);
        WindowEvents.Poll(state);
    }

    /// <summary>Applies the deadzone to a stick value in -1..1: 0 inside it, the rest rescaled so the
    /// edge of the deadzone is 0 and full travel is still 1.</summary>
    public static float ApplyDeadzone(float value, float deadzone = DefaultDeadzone)
    {
        if (!float.IsFinite(value))
        {
            return 0f;
        }

        float magnitude = Math.Abs(value);
        deadzone = Math.Clamp(deadzone, 0f, 0.9f);
        if (magnitude <= deadzone)
        {
            return 0f;
        }

        return Math.Sign(value) * Math.Min(1f, (magnitude - deadzone) / (1f - deadzone));
    }

    /// <summary>Raylib reports a released trigger as -1 and a full pull as 1; we want 0..1.</summary>
    public static float TriggerValue(float raw, float deadzone = DefaultDeadzone) => ApplyDeadzone(Math.Clamp((raw + 1f) * 0.5f, 0f, 1f), deadzone);

    /// <summary>
    /// raylib saves a screenshot into the working folder whenever F12 goes down; the game saves its
    /// own into the data folder instead. Called just before EndDrawing, this tells raylib F12 is
    /// already held, so its own check never sees a fresh press; the game reads real F12 presses
    /// from raylib's key queue, which this does not touch past the next poll.
    /// </summary>
    public static void HoldF12()
    {
        var hold = new AutomationEvent { Frame = 0, Type = 2 };
        unsafe
        {
            hold.Params[0] = (int)KeyboardKey.F12;
        }

        Raylib.PlayAutomationEvent(hold);
    }

    /// <summary>Rumbles the pad in use for <paramref name="seconds"/>, where it can.</summary>
    public void Rumble(float strength, float seconds)
    {
        if (pad >= 0)
        {
            Raylib.SetGamepadVibration(pad, strength, strength, seconds);
        }
    }

    private static int FindPad(int current)
    {
        if (current >= 0 && Raylib.IsGamepadAvailable(current))
        {
            return current;
        }

        for (int i = 0; i < MaxPads; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                return i;
            }
        }

        return -1;
    }

    private void PollGamepad(InputState state)
    {
        int found = FindPad(pad);
        if (found != pad && found >= 0)
        {
            Raylib.TraceLog(TraceLogLevel.Info, $"input: gamepad {found} ({Raylib.GetGamepadName_(found)}) in use");
        }

        pad = found;
        if (pad < 0)
        {
            for (int i = 0; i < 6; i++)
            {
                state.SetAxis((GamepadAxis)i, 0f);
            }

            foreach (var (button, _) in Buttons)
            {
                state.SetButton(button, false);
            }

            return;
        }

        float dz = options?.Deadzone ?? DefaultDeadzone;
        state.SetAxis(GamepadAxis.LeftX, ApplyDeadzone(Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftX), dz));
        state.SetAxis(GamepadAxis.LeftY, ApplyDeadzone(Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftY), dz));
        state.SetAxis(GamepadAxis.RightX, ApplyDeadzone(Raylib.GetGamepadAxisMovement(pad, RlAxis.RightX), dz));
        state.SetAxis(GamepadAxis.RightY, ApplyDeadzone(Raylib.GetGamepadAxisMovement(pad, RlAxis.RightY), dz));
        state.SetAxis(GamepadAxis.LeftTrigger, TriggerValue(Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftTrigger), dz));
        state.SetAxis(GamepadAxis.RightTrigger, TriggerValue(Raylib.GetGamepadAxisMovement(pad, RlAxis.RightTrigger), dz));
        foreach (var (button, raylibButton) in Buttons)
        {
            state.SetButton(button, Raylib.IsGamepadButtonDown(pad, raylibButton));
        }
    }

    /// <summary>Our key names are raylib's, so the map is made by name once.</summary>
    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key != Key.None && Enum.TryParse<KeyboardKey>(key.ToString(), out var raylibKey))
            {
                map.Add((key, raylibKey));
            }
        }

        return [.. map];
    }
}

/// <summary>The window's part of a frame's input, shared by every source used with a window.</summary>
public static class WindowEvents
{
    /// <summary>Reports focus, minimising and a close request. Scripted runs pass
    /// <paramref name="reportFocus"/> false so an unfocused test display cannot pause them.</summary>
    public static void Poll(InputState state, bool reportFocus = true)
    {
        state.HasFocus = !reportFocus || Raylib.IsWindowFocused();
        state.IsMinimized = reportFocus && Raylib.IsWindowMinimized();
        if (Raylib.WindowShouldClose())
        {
            state.QuitRequested = true;
        }
    }
}

/// <summary>Wraps a scripted source (input script, autopilot) for a windowed run so the close button
/// still ends it.</summary>
public sealed class WindowedScriptSource(IInputSource inner) : IInputSource
{
    public void Poll(InputState state, GameClock clock)
    {
        inner.Poll(state, clock);
        WindowEvents.Poll(state, reportFocus: false);
    }
}
