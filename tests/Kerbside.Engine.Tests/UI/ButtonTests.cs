/*
 * Drives buttons in a TestWorld in three ways: by calling Click, by playing a pointer through
 * frames with ScriptedPointer, and by asking the UI system's HitTest what lies at a point.
 * Listeners append to a list or raise a counter, and the tests compare that record with the
 * expected order or number. Rects are given on the 1280 by 720 canvas while the scripted pointer
 * speaks in window pixels, so the two differ when the window has another size. Scripted input
 * takes effect only when a frame is run.
 */
using System.Numerics;
using Kerbside.Engine.Testing;
using Kerbside.Engine.Tests.Core;
using Kerbside.Engine.UI;
using Xunit;

namespace Kerbside.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The button covers 100..300 by 100..180 on the canvas. No listener is attached; the returned
    /// list stays empty until the test adds listeners that write to it.
    /// </summary>
    private static (TestWorld World, Button Button, List<string> Calls) WithButton(string name = "Next")
    {
        var world = new TestWorld();
        var button = world.Create(name).AddComponent<Button>();
        button.Rect = new Vector4(100, 100, 200, 80);
        var calls = new List<string>();
        return (world, button, calls);
    }

    [Fact]
    public void Wired_listeners_run_in_order_then_runtime_ones()
    {
        var (_, button, calls) = WithButton();
        // The two kinds are added alternately, so the expected order can only come from wired
        // listeners going first and each kind keeping its own order of adding.
        button.OnClick.AddListener(() => calls.Add("runtime 1"));
        button.OnClick.AddPersistent(new PersistentListener("levels.Next", () => calls.Add("wired 1")));
        button.OnClick.AddListener(() => calls.Add("runtime 2"));
        button.OnClick.AddPersistent(new PersistentListener("levels.Home", () => calls.Add("wired 2")));

        Assert.True(button.Click());

        Assert.Equal(["wired 1", "wired 2", "runtime 1", "runtime 2"], calls);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("button disabled")]
    public void A_button_that_cannot_be_used_does_not_click(string why)
    {
        var world = new TestWorld();
        // The parent exists so that one case can switch it off while the button's own object stays
        // active.
        var panel = world.Create("panel");
        var button = world.Create("Next", panel).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (why)
        {
            case "not interactable":
                button.Interactable = false;
                break;
            case "object inactive":
                button.Object.SetActive(false);
                break;
            case "parent inactive":
                panel.SetActive(false);
                break;
            default:
                button.Enabled = false;
                break;
        }

        Assert.False(button.Click());
        // Looking a button up by name must obey the same conditions as Click, even with a scripted
        // click waiting under that name.
        world.Engine.Input.ScriptedClicks.Add("Next");
        Assert.Null(world.Scene.Ui.FindButton("Next"));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_click_runs_the_listeners_it_began_with()
    {
        var (_, button, calls) = WithButton();
        Action? second = null;
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action third = () => calls.Add("third");
        button.OnClick.AddListener(() =>
        {
            calls.Add("first");
            // The list is changed during the first click only. That click still runs 'third',
            // though it has just been removed, and leaves out 'second', though it has just been
            // added; the next click sees both changes.
            if (second is null)
            {
                second = () => calls.Add("second");
                button.OnClick.AddListener(second);
                button.OnClick.RemoveListener(third);
            }
        });
        button.OnClick.AddListener(third);

        button.Click();
        Assert.Equal(["first", "third"], calls);

        button.Click();
        Assert.Equal(["first", "third", "first", "second"], calls);
    }

    // Press and release in window pixels; the window is twice the reference canvas, so the
    // button at (100..300, 100..180) on the canvas is at (200..600, 200..360) on screen.
    [Theory]
    [InlineData(400f, 300f, 400f, 300f, 1)]
    [InlineData(210f, 210f, 590f, 350f, 1)]
    [InlineData(400f, 300f, 900f, 300f, 0)]
    [InlineData(900f, 300f, 400f, 300f, 0)]
    [InlineData(100f, 100f, 100f, 100f, 0)]
    public void Press_and_release_on_the_same_button_clicks(float pressX, float pressY, float releaseX, float releaseY, int expected)
    {
        var pointer = new ScriptedPointer();
        var (world, button, _) = WithButton();
        world.Engine.InputSource = pointer;
        world.Engine.ScreenSize = new Vector2(2560, 1440);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Press and release are played in separate frames, so that the UI sees the button go down
        // before it comes up.
        pointer.Next = s =>
        {
            s.PointerPosition = new Vector2(pressX, pressY);
            s.SetPointer(true);
        };
        world.Frames(1);
        // These are the button's bounds in window pixels. The point (100, 100) would touch the
        // button if pixels were taken for canvas units, but here it is canvas (50, 50) and misses.
        // A press at (400, 300) released at (900, 300) sets Pressed yet gives no click.
        bool pressedOn = pressX is >= 200 and <= 600 && pressY is >= 200 and <= 360;
        Assert.Equal(pressedOn, button.Pressed);
        Assert.Equal(pressedOn, world.Scene.Ui.PointerOverUi);
        pointer.Next = s =>
        {
            s.PointerPosition = new Vector2(releaseX, releaseY);
            s.SetPointer(false);
        };
        world.Frames(1);

        Assert.Equal(expected, clicks);
        // Letting go clears the pressed state wherever the pointer ends up.
        Assert.False(button.Pressed);
    }

    [Fact]
    public void The_top_widget_takes_the_hit_and_blocking_panels_cover_buttons_below()
    {
        var world = new TestWorld();
        var low = world.Create("low").AddComponent<Button>();
        low.Rect = new Vector4(0, 0, 400, 400);
        var later = world.Create("later").AddComponent<Button>();
        later.Rect = new Vector4(50, 50, 100, 100);
        // The caption is created last and covers the same area as 'low', yet the hits below go to
        // the buttons: a label lets them through.
        var label = world.Create("caption").AddComponent<Label>();
        label.Rect = new Vector4(0, 0, 400, 400);
        var ui = world.Scene.Ui;

        // On equal layers the widget created later lies on top where the two overlap.
        Assert.Same(later, ui.HitTest(new Vector2(60, 60)));
        Assert.Same(low, ui.HitTest(new Vector2(300, 300)));
        Assert.Null(ui.HitTest(new Vector2(500, 500)));

        var panel = world.Create("pause").AddComponent<Image>();
        panel.Rect = new Vector4(0, 0, 1280, 720);
        panel.Layer = 2;
        var resume = world.Create("resume", panel.Object).AddComponent<Button>();
        resume.Rect = new Vector4(250, 250, 100, 50);
        resume.Layer = 2;

        Assert.Same(panel, ui.HitTest(new Vector2(60, 60)));
        Assert.Same(resume, ui.HitTest(new Vector2(260, 260)));
        // The parent panel starts at (0, 0), so the child's offset within it is also its place on
        // the canvas.
        Assert.Equal(new Vector4(250, 250, 100, 50), resume.CanvasRect);

        // Hiding the panel uncovers the buttons below it again.
        panel.Object.SetActive(false);
        Assert.Same(later, ui.HitTest(new Vector2(60, 60)));
        later.Object.Destroy();
        // A frame is run after Destroy before the widget is expected to be gone from hit testing.
        world.Frames(1);
        Assert.Same(low, ui.HitTest(new Vector2(60, 60)));
    }

    [Fact]
    public void A_wired_listener_that_throws_is_reported_against_its_script()
    {
        var (world, button, calls) = WithButton("Home");
        // The message must name this script's type, the listener's method and this object, not the
        // button that was clicked.
        var script = world.Create("levelmanager").AddComponent<Probe>();
        button.OnClick.AddPersistent(new PersistentListener(script, "Home", () => throw new InvalidOperationException("unwired")));
        button.OnClick.AddPersistent(new PersistentListener("x.After", () => calls.Add("after")));

        // The exception does not escape from Click, and the listener after the failing one still
        // runs.
        button.Click();

        var error = Assert.Single(world.Errors);
        Assert.StartsWith("error in Probe.Home on 'levelmanager'", error, StringComparison.Ordinal);
        Assert.Equal(["after"], calls);
    }
}
