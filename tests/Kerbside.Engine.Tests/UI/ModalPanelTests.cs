/*
 * Stacks two modal panels over a HUD button and asks HitTest what answers at the centre of a
 * chosen widget. The hit must be a button of the top panel or that panel itself, even where the
 * point lies outside its rect; with no panel up, the HUD button answers.
 */
using System.Numerics;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Xunit;

namespace Kerbside.Engine.Tests.UI;

public class ModalPanelTests
{
    [Theory]
    // which panels are up, the button the pointer is over, what takes the click
    [InlineData("", "hud", "hud")]
    [InlineData("result", "hud", "result")] // the HUD behind a result panel is out of reach
    [InlineData("result", "next", "next")]
    [InlineData("result,rate", "next", "rate")] // the prompt over the result panel holds it back
    [InlineData("result,rate", "later", "later")]
    [InlineData("rate", "hud", "rate")]
    public void Nothing_below_the_top_modal_panel_takes_clicks(string shown, string pointer, string expected)
    {
        var world = new TestWorld();
        var hud = AddButton(world, "hud", null, new Vector4(20, 20, 100, 60), layer: 1);
        var result = AddPanel(world, "result", new Vector4(340, 150, 600, 420), layer: 5);
        // A child's rect is an offset within its parent, so this button is centred at (820, 490)
        // on the canvas. The 'rate' panel ends at y = 470, so it takes that click outside its own
        // area.
        var next = AddButton(world, "next", result.Object, new Vector4(400, 300, 160, 80), layer: 5);
        var rate = AddPanel(world, "rate", new Vector4(440, 250, 400, 220), layer: 6);
        var later = AddButton(world, "later", rate.Object, new Vector4(130, 150, 140, 50), layer: 6);
        var up = shown.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // Both panels are built for every row and hidden when not listed; hiding one takes its
        // button along.
        result.Object.SetActive(up.Contains("result"));
        rate.Object.SetActive(up.Contains("rate"));
        var widgets = new Dictionary<string, Widget> { ["hud"] = hud, ["next"] = next, ["later"] = later, ["result"] = result, ["rate"] = rate };

        var target = widgets[pointer].CanvasBox.Center;
        var hit = world.Scene.Ui.HitTest(target);

        Assert.Same(widgets[expected], hit);
    }

    private static Image AddPanel(TestWorld world, string name, Vector4 rect, int layer)
    {
        var panel = world.Create(name).AddComponent<Image>();
        panel.Rect = rect;
        panel.Layer = layer;
        // This flag extends the panel's hold on clicks beyond its rect.
        panel.Modal = true;
        return panel;
    }

    private static Button AddButton(TestWorld world, string name, Kerbside.Engine.Core.SceneObject? parent, Vector4 rect, int layer)
    {
        var button = world.Create(name, parent).AddComponent<Button>();
        button.Rect = rect;
        button.Layer = layer;
        return button;
    }
}
