using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Input;

/// <summary>Keys the game reads; names follow raylib's without the KEY_ prefix.</summary>
public enum Key
{
    None,
    W, A, S, D, H, C, P, R, M, F, E, Q,
    Up, Down, Left, Right,
    Space, Escape, Enter, Tab, Backspace,
    LeftShift, RightShift,
    One, Two, Three, Four, Five,

    // Appended so the values above keep their numbers.
    B, G, I, J, K, L, N, O, T, U, V, X, Y, Z,
    Zero, Six, Seven, Eight, Nine,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftControl, RightControl, LeftAlt, RightAlt,
    Insert, Delete, Home, End, PageUp, PageDown,
}

public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Start,
    Select,

    // Appended so the values above keep their numbers.
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}

/// <summary>One frame's input, filled by an <see cref="IInputSource"/> at the start of the frame.</summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] wasDown = new bool[KeyCount];
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    private readonly bool[] handled = new bool[KeyCount];
    private readonly float[] axes = new float[6];
    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly bool[] buttonsWas = new bool[ButtonCount];
    private readonly bool[] buttonsHandled = new bool[ButtonCount];

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public bool HasFocus { get; set; } = true;

    /// <summary>True while the window is minimised (some window managers leave it focused).</summary>
    public bool IsMinimized { get; set; }

    /// <summary>Names of buttons a script asked to click this frame (input scripts, the autopilot).</summary>
    public List<string> ScriptedClicks { get; } = [];

    /// <summary>Names of buttons the pointer clicked this frame, filled by the UI after the poll
    /// (replays record them as clicks).</summary>
    public List<string> PointerClicks { get; } = [];

    /// <summary>True when the window was asked to close.</summary>
    public bool QuitRequested { get; set; }

    public bool IsDown(Key key) => down[(int)key];

    /// <summary>True on the frame the key went down, unless something earlier in the frame took
    /// the press (<see cref="Handle(Key)"/>): the menus' Enter is not also the driving action.</summary>
    public bool WasPressed(Key key) => down[(int)key] && !wasDown[(int)key] && !handled[(int)key];

    /// <summary>Marks this frame's press of the key as used; later readers see no press.</summary>
    public void Handle(Key key) => handled[(int)key] = true;

    /// <summary>Marks this frame's press of the pad button as used.</summary>
    public void Handle(GamepadButton button) => buttonsHandled[(int)button] = true;

    public bool WasReleased(Key key) => !down[(int)key] && wasDown[(int)key];

    /// <summary>-1..1 for sticks, 0..1 for triggers, after the deadzone.</summary>
    public float Axis(GamepadAxis axis) => axes[(int)axis];

    public bool IsDown(GamepadButton button) => buttons[(int)button];

    public bool WasPressed(GamepadButton button) => buttons[(int)button] && !buttonsWas[(int)button] && !buttonsHandled[(int)button];

    /// <summary>Sources call this first each frame so edges are measured against last frame.</summary>
    public void BeginFrame()
    {
        Array.Copy(down, wasDown, down.Length);
        Array.Copy(buttons, buttonsWas, buttons.Length);
        Array.Clear(handled);
        Array.Clear(buttonsHandled);
        PointerPressed = false;
        PointerReleased = false;
        ScriptedClicks.Clear();
        PointerClicks.Clear();
    }

    public void SetKey(Key key, bool isDown) => down[(int)key] = isDown;

    public void SetAxis(GamepadAxis axis, float value) => axes[(int)axis] = value;

    public void SetButton(GamepadButton button, bool isDown) => buttons[(int)button] = isDown;

    public void SetPointer(bool isDown)
    {
        PointerPressed |= isDown && !PointerDown;
        PointerReleased |= !isDown && PointerDown;
        PointerDown = isDown;
    }
}

/// <summary>Fills the frame's <see cref="InputState"/>; the desktop polls raylib, tests script it.</summary>
public interface IInputSource
{
    /// <summary>Called at the start of every frame, on the main loop.</summary>
    void Poll(InputState state, GameClock clock);
}

public sealed class NullInputSource : IInputSource
{
    public void Poll(InputState state, GameClock clock) => state.BeginFrame();
}
