/*
 * Builds buttons in a small Panel harness, plays keys or pad buttons into it one at a time, and
 * looks at Ui.Focused, the recorded clicks and whether the game still saw the key. Focus is
 * settled while a frame runs, so a test adds its widgets, runs one frame and only then checks or
 * presses anything. Press(Key) returning false means that the menus consumed the key; true means
 * that it was left for the driving code.
 */
using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Testing;
using Kerbside.Engine.Tests.Core;
using Kerbside.Engine.UI;
using Xunit;

namespace Kerbside.Engine.Tests.UI;

/// <summary>Keyboard and pad focus: where a panel opens, how the arrows move, what Enter and Esc press.</summary>
public class FocusTests
{
    /// <summary>
    /// Holds one world, one scripted input source and one click record, so every test starts with
    /// no focus and no keys down.
    /// </summary>
    private sealed class Panel
    {
        public TestWorld World { get; } = new();

        public ScriptedPointer Keys { get; } = new();

        public List<string> Clicks { get; } = [];

        public Panel() => World.Engine.InputSource = Keys;

        /// <summary>
        /// Places a 200 by 60 button with its top-left corner at the given point, so its centre is
        /// at (x + 100, y + 30). Its only listener records the name; a click hides or closes
        /// nothing by itself.
        /// </summary>
        public Button Add(string name, float x, float y, int layer = 0, bool back = false, bool isDefault = false)
        {
            var b = World.Create(name).AddComponent<Button>();
            b.Rect = new Vector4(x, y, 200, 60);
            b.Layer = layer;
            b.Back = back;
            b.Default = isDefault;
            b.OnClick.AddListener(() => Clicks.Add(name));
            return b;
        }

        /// <summary>Presses and releases a key over two frames; returns whether the game's own
        /// readers (after the menus) still saw the press.</summary>
        public bool Press(Key key)
        {
            bool seen = false;
            Keys.Next = s => s.SetKey(key, true);
            World.Frames(1);
            // Read between the two frames, while the press is still the latest input; after the
            // release frame it would be too late.
            seen = World.Engine.Input.WasPressed(key);
            Keys.Next = s => s.SetKey(key, false);
            World.Frames(1);
            return seen;
        }

        public void Press(GamepadButton button)
        {
            Keys.Next = s => s.SetButton(button, true);
            World.Frames(1);
            Keys.Next = s => s.SetButton(button, false);
            World.Frames(1);
        }
    }

    [Fact]
    public void A_panel_opens_on_its_first_button_in_reading_order_and_back_buttons_are_skipped()
    {
        var p = new Panel();
        // This button is highest on the canvas and would come first in reading order if back
        // buttons counted. 'second' is added before 'first' at the same height, so x decides
        // between them, not the order of adding.
        p.Add("close", 900, 20, back: true);
        var second = p.Add("second", 400, 300);
        var first = p.Add("first", 40, 300);
        p.World.Frames(1);

        Assert.Same(first, p.World.Scene.Ui.Focused);
        Assert.NotSame(second, p.World.Scene.Ui.Focused);
    }

    [Fact]
    public void A_default_button_wins_over_reading_order()
    {
        var p = new Panel();
        p.Add("restart", 40, 300);
        var next = p.Add("next", 400, 300, isDefault: true);
        p.World.Frames(1);

        Assert.Same(next, p.World.Scene.Ui.Focused);
    }

    [Theory]
    [InlineData(Key.Right, "right")]
    [InlineData(Key.Down, "below")]
    [InlineData(Key.Left, "centre")]
    [InlineData(Key.Up, "centre")]
    public void Arrows_move_to_the_nearest_button_that_way(Key key, string expected)
    {
        var p = new Panel();
        // Centres are (200, 130) here, (600, 140) for 'right', (1000, 130) for 'far-right', (220,
        // 330) for 'below' and (500, 280) for 'diagonal'. Going down, 'diagonal' is only 150 lower
        // against 200 for 'below', but it is 300 to the side, so 'below' wins. Nothing lies left
        // of or above the centre, so the focus stays, and the key is still consumed.
        p.Add("centre", 100, 100);
        p.Add("right", 500, 110);
        p.Add("far-right", 900, 100);
        p.Add("below", 120, 300);
        p.Add("diagonal", 400, 250);
        p.World.Frames(1);

        Assert.False(p.Press(key), "the menus take the arrow they use");

        Assert.Equal(expected, p.World.Scene.Ui.Focused!.Object.Name);
    }

    [Fact]
    public void Enter_and_A_press_the_focused_button_once_and_the_driving_shortcuts_do_not_see_it()
    {
        var p = new Panel();
        p.Add("play", 100, 100);
        p.World.Frames(1);

        Assert.False(p.Press(Key.Enter));
        p.Press(GamepadButton.South);

        // One entry for Enter and one for the pad: holding for a frame and letting go counts as a
        // single press.
        Assert.Equal(["play", "play"], p.Clicks);
    }

    [Fact]
    public void Only_the_top_panel_takes_the_focus_and_closing_it_gives_the_focus_back()
    {
        var p = new Panel();
        p.Add("menu-1", 40, 100);
        var menu2 = p.Add("menu-2", 40, 200);
        p.World.Frames(1);
        // Moves the focus off the button the panel would open on, so that its return at the end
        // shows the old place was remembered.
        p.Press(Key.Down);
        Assert.Same(menu2, p.World.Scene.Ui.Focused);

        var dialog = p.Add("ok", 500, 300, layer: 3);
        p.Add("cancel", 800, 300, layer: 3, back: true);
        p.World.Frames(1);
        Assert.Same(dialog, p.World.Scene.Ui.Focused);

        // Escape presses the back button although the focus is on 'ok'.
        Assert.False(p.Press(Key.Escape));
        Assert.Equal(["cancel"], p.Clicks);

        // Clicking 'cancel' only recorded its name, so the test itself hides both buttons to clear
        // the upper layer.
        dialog.Object.SetActive(false);
        p.World.Scene.Widgets.OfType<Button>().First(b => b.Object.Name == "cancel").Object.SetActive(false);
        p.World.Frames(1);
        Assert.Same(menu2, p.World.Scene.Ui.Focused);
    }

    [Fact]
    public void Non_focusable_controls_leave_the_keys_to_driving_and_a_cover_without_buttons_takes_the_focus_away()
    {
        var p = new Panel();
        var horn = p.Add("horn", 40, 100);
        horn.Focusable = false;
        p.World.Frames(1);
        Assert.Null(p.World.Scene.Ui.Focused);
        Assert.True(p.Press(Key.Enter));
        Assert.True(p.Press(Key.Escape), "Esc with no back button is left for the pause");
        Assert.Empty(p.Clicks);

        // The button can take the focus again, so only the image covering it can explain the
        // missing focus below.
        horn.Focusable = true;
        var loading = p.World.Create("loading").AddComponent<Image>();
        loading.Rect = new Vector4(0, 0, 1280, 720);
        loading.Layer = 9;
        p.World.Frames(1);
        Assert.Null(p.World.Scene.Ui.Focused);
    }

    [Fact]
    public void Left_and_right_change_a_value_instead_of_moving_when_the_button_has_one()
    {
        var p = new Panel();
        var volume = p.Add("volume", 40, 100);
        p.Add("beside", 400, 100);
        int value = 5;
        // Right passes +1 and Left -1, so the value goes 5, 6, 7, 6. Without this handler the
        // first Right would have moved the focus to 'beside'.
        volume.Adjust = d => value += d;
        p.World.Frames(1);

        p.Press(Key.Right);
        p.Press(Key.Right);
        p.Press(Key.Left);

        Assert.Equal(6, value);
        Assert.Same(volume, p.World.Scene.Ui.Focused);
    }
}
