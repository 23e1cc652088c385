namespace Kerbside.Engine.Input;

/// <summary>What the player can do with a key or a pad button.</summary>
public enum GameAction
{
    Throttle,
    BrakeReverse,
    SteerLeft,
    SteerRight,
    Handbrake,
    Horn,
    Camera,
    Pause,
    Action,
    Screenshot,
}

/// <summary>
/// Which keys (two per action) and which pad button drive each action. Input scripts and the
/// hardware still report raw keys; readers ask through here, so a rebinding changes what a key
/// does everywhere at once. The pad's stick and triggers always steer and drive.
/// </summary>
public sealed class InputBindings
{
    public const int Slots = 2;

    private static readonly int Count = Enum.GetValues<GameAction>().Length;
    private readonly Key[] keys = new Key[Count * Slots];
    private readonly GamepadButton?[] pads = new GamepadButton?[Count];

    public InputBindings() => Reset();

    /// <summary>The key in <paramref name="slot"/> (0 or 1), or <see cref="Key.None"/>.</summary>
    public Key KeyOf(GameAction action, int slot) => keys[((int)action * Slots) + slot];

    public GamepadButton? PadOf(GameAction action) => pads[(int)action];

    public void SetKey(GameAction action, int slot, Key key) => keys[((int)action * Slots) + slot] = key;

    public void SetPad(GameAction action, GamepadButton? button) => pads[(int)action] = button;

    /// <summary>The stick or trigger an action also follows, for the controls screen; null when none.</summary>
    public static string? AxisOf(GameAction action) => action switch
    {
        GameAction.Throttle => "RIGHT_TRIGGER",
        GameAction.BrakeReverse => "LEFT_TRIGGER",
        GameAction.SteerLeft => "LEFT_X -",
        GameAction.SteerRight => "LEFT_X +",
        _ => null,
    };

    /// <summary>The game's own bindings.</summary>
    public void Reset()
    {
        Array.Clear(keys);
        Array.Clear(pads);
        Bind(GameAction.Throttle, Key.W, Key.Up, null);
        Bind(GameAction.BrakeReverse, Key.S, Key.Down, null);
        Bind(GameAction.SteerLeft, Key.A, Key.Left, null);
        Bind(GameAction.SteerRight, Key.D, Key.Right, null);
        Bind(GameAction.Handbrake, Key.Space, Key.None, null);
        Bind(GameAction.Horn, Key.H, Key.None, GamepadButton.West);
        Bind(GameAction.Camera, Key.C, Key.None, GamepadButton.North);
        Bind(GameAction.Pause, Key.Escape, Key.P, GamepadButton.Start);
        Bind(GameAction.Action, Key.Enter, Key.None, GamepadButton.South);
        Bind(GameAction.Screenshot, Key.F12, Key.None, null);
    }

    public bool IsDown(InputState input, GameAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        int i = (int)action * Slots;
        return (keys[i] != Key.None && input.IsDown(keys[i]))
            || (keys[i + 1] != Key.None && input.IsDown(keys[i + 1]))
            || (pads[(int)action] is { } b && input.IsDown(b));
    }

    public bool WasPressed(InputState input, GameAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        int i = (int)action * Slots;
        return (keys[i] != Key.None && input.WasPressed(keys[i]))
            || (keys[i + 1] != Key.None && input.WasPressed(keys[i + 1]))
            || (pads[(int)action] is { } b && input.WasPressed(b));
    }

    /// <summary>Another action that uses the same key, or null.</summary>
    public GameAction? KeyConflict(GameAction action, int slot)
    {
        var key = KeyOf(action, slot);
        if (key == Key.None)
        {
            return null;
        }

        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] == key && i != ((int)action * Slots) + slot)
            {
                return (GameAction)(i / Slots);
            }
        }

        return null;
    }

    /// <summary>Another action on the same pad button, or null.</summary>
    public GameAction? PadConflict(GameAction action)
    {
        if (pads[(int)action] is not { } b)
        {
            return null;
        }

        for (int i = 0; i < pads.Length; i++)
        {
            if (i != (int)action && pads[i] == b)
            {
                return (GameAction)i;
            }
        }

        return null;
    }

    private void Bind(GameAction action, Key first, Key second, GamepadButton? pad)
    {
        SetKey(action, 0, first);
        SetKey(action, 1, second);
        SetPad(action, pad);
    }
}
