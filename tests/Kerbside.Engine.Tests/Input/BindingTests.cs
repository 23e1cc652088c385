/*
 * Checks InputBindings against a hand-filled InputState, with no engine or window. The tests rely
 * on the defaults a new InputBindings starts with: W for Throttle, H for Horn and Start for Pause.
 */
using Kerbside.Engine.Input;
using Xunit;

namespace Kerbside.Engine.Tests.Input;

/// <summary>Bindings map raw keys and pad buttons to actions.</summary>
public class BindingTests
{
    [Fact]
    public void A_rebound_key_drives_the_action_and_the_old_one_no_longer_does()
    {
        var b = new InputBindings();
        var state = new InputState();
        state.SetKey(Key.W, true);
        Assert.True(b.IsDown(state, GameAction.Throttle));

        b.SetKey(GameAction.Throttle, 0, Key.I);

        // W is still held here, so this shows that slot 0 was replaced and not added to.
        Assert.False(b.IsDown(state, GameAction.Throttle));
        state.SetKey(Key.I, true);
        Assert.True(b.IsDown(state, GameAction.Throttle));
    }

    [Fact]
    public void A_key_or_pad_button_on_two_actions_is_a_clash_on_both_and_reset_clears_it()
    {
        var b = new InputBindings();
        Assert.Null(b.KeyConflict(GameAction.Horn, 0));

        b.SetKey(GameAction.Camera, 1, Key.H);
        b.SetPad(GameAction.Horn, GamepadButton.Start);

        // H now sits in Horn's slot 0 and Camera's slot 1, and each lookup names the other action.
        Assert.Equal(GameAction.Camera, b.KeyConflict(GameAction.Horn, 0));
        Assert.Equal(GameAction.Horn, b.KeyConflict(GameAction.Camera, 1));
        Assert.Equal(GameAction.Pause, b.PadConflict(GameAction.Horn));

        b.Reset();
        Assert.Null(b.KeyConflict(GameAction.Horn, 0));
        Assert.Null(b.PadConflict(GameAction.Horn));
    }
}
