using Kerbside.Engine.Core;
using Kerbside.Engine.Input;

namespace Kerbside.Desktop;

/// <summary>What the desktop itself does on a key, outside the game: window mode, screenshot,
/// performance overlay, saving the replay.</summary>
[Flags]
public enum ShellAction
{
    None = 0,
    ToggleFullscreen = 1,
    Screenshot = 2,
    ToggleOverlay = 4,
    SaveReplay = 8,
}

/// <summary>
/// Wraps the run's input source and takes the desktop's own keys out of the frame before the game
/// sees them (Alt+Enter must not also press the focused button): F11 or Alt+Enter, F12, F3, F9.
/// The loop reads and clears <see cref="Pending"/> after the frame's step.
/// </summary>
public sealed class ShellKeys(IInputSource inner, InputBindings bindings) : IInputSource
{
    public IInputSource Inner { get; } = inner;

    public ShellAction Pending { get; private set; }

    public void Poll(InputState state, GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(state);
        Inner.Poll(state, clock);
        bool alt = state.IsDown(Key.LeftAlt) || state.IsDown(Key.RightAlt);
        if (state.WasPressed(Key.F11) || (alt && state.WasPressed(Key.Enter)))
        {
            state.Handle(Key.F11);
            state.Handle(Key.Enter);
            Pending |= ShellAction.ToggleFullscreen;
        }

        if (bindings.WasPressed(state, GameAction.Screenshot))
        {
            state.Handle(bindings.KeyOf(GameAction.Screenshot, 0));
            state.Handle(bindings.KeyOf(GameAction.Screenshot, 1));
            Pending |= ShellAction.Screenshot;
        }

        Take(state, Key.F3, ShellAction.ToggleOverlay);
        Take(state, Key.F9, ShellAction.SaveReplay);
    }

    /// <summary>Returns the actions asked for since the last call and forgets them.</summary>
    public ShellAction TakePending()
    {
        var p = Pending;
        Pending = ShellAction.None;
        return p;
    }

    private void Take(InputState state, Key key, ShellAction action)
    {
        if (key != Key.None && state.WasPressed(key))
        {
            state.Handle(key);
            Pending |= action;
        }
    }
}
