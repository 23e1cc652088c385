using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Raylib_cs;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;
using GamepadAxis = Kerbside.Engine.Input.GamepadAxis;
using GamepadButton = Kerbside.Engine.Input.GamepadButton;

namespace Kerbside.Desktop;

/// <summary>
/// The player's keyboard, mouse and first gamepad, plus the window's focus and close button.
/// Polled once at the start of every frame on the main loop.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>Stick travel below this counts as centred; the rest is rescaled to 0..1.</summary>
    public const float Deadzone = 0.15f;

    private const int Pad = 0;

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
    ];

    public void Poll(InputState state, GameClock clock)
    {
        state.BeginFrame();
        foreach (var (key, raylibKey) in Keys)
        {
            state.SetKey(key, Raylib.IsKeyDown(raylibKey));
        }

        state.PointerPosition = Raylib.GetMousePosition();
        state.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Left));
        PollGamepad(state);
        WindowEvents.Poll(state);
    }

    /// <summary>Applies the deadzone to a stick value in -1..1: 0 inside it, the rest rescaled so the
    /// edge of the deadzone is 0 and full travel is still 1.</summary>
    public static float ApplyDeadzone(float value)
    {
        if (!float.IsFinite(value))
        {
            return 0f;
        }

        float magnitude = Math.Abs(value);
        if (magnitude <= Deadzone)
        {
            return 0f;
        }

        return Math.Sign(value) * Math.Min(1f, (magnitude - Deadzone) / (1f - Deadzone));
    }

    /// <summary>Raylib reports a released trigger as -1 and a full pull as 1; we want 0..1.</summary>
    public static float TriggerValue(float raw) => ApplyDeadzone(Math.Clamp((raw + 1f) * 0.5f, 0f, 1f));

    private static void PollGamepad(InputState state)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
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

        state.SetAxis(GamepadAxis.LeftX, ApplyDeadzone(Raylib.GetGamepadAxisMovement(Pad, RlAxis.LeftX)));
        state.SetAxis(GamepadAxis.LeftY, ApplyDeadzone(Raylib.GetGamepadAxisMovement(Pad, RlAxis.LeftY)));
        state.SetAxis(GamepadAxis.RightX, ApplyDeadzone(Raylib.GetGamepadAxisMovement(Pad, RlAxis.RightX)));
        state.SetAxis(GamepadAxis.RightY, ApplyDeadzone(Raylib.GetGamepadAxisMovement(Pad, RlAxis.RightY)));
        state.SetAxis(GamepadAxis.LeftTrigger, TriggerValue(Raylib.GetGamepadAxisMovement(Pad, RlAxis.LeftTrigger)));
        state.SetAxis(GamepadAxis.RightTrigger, TriggerValue(Raylib.GetGamepadAxisMovement(Pad, RlAxis.RightTrigger)));
        foreach (var (button, raylibButton) in Buttons)
        {
            state.SetButton(button, Raylib.IsGamepadButtonDown(Pad, raylibButton));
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
