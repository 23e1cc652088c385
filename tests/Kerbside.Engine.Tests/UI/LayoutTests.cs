using System.Numerics;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Xunit;

namespace Kerbside.Engine.Tests.UI;

/// <summary>Widgets against the real window: anchored ones keep to their window edge, full-canvas
/// ones fill the window, the rest stay centred as on the 16:9 canvas.</summary>
public class LayoutTests
{
    // 800×600: scale 0.625, the canvas is 1280 wide and 960 tall in canvas units (120 above and below).
    // 2560×720: scale 1, the canvas is 2560 wide (640 either side).
    [Theory]
    [InlineData(1280, 720, Anchor.BottomRight, 1080f, 620f, 100f, 40f)]
    [InlineData(800, 600, Anchor.BottomRight, 1080f, 740f, 100f, 40f)]
    [InlineData(800, 600, Anchor.TopLeft, 100f, -20f, 100f, 40f)]
    [InlineData(800, 600, Anchor.Auto, 100f, 100f, 100f, 40f)]
    [InlineData(2560, 720, Anchor.Right, 740f, 100f, 100f, 40f)]
    [InlineData(2560, 720, Anchor.Left, -540f, 100f, 100f, 40f)]
    public void A_top_level_widget_keeps_to_its_anchor(int w, int h, Anchor anchor, float x, float y, float width, float height)
    {
        var world = new TestWorld();
        world.Engine.ScreenSize = new Vector2(w, h);
        var img = world.Create("hud").AddComponent<Image>();
        img.Anchor = anchor;
        img.Rect = anchor is Anchor.BottomRight ? new Vector4(1080, 620, 100, 40) : new Vector4(100, 100, 100, 40);

        Assert.Equal(new Vector4(x, y, width, height), img.CanvasRect);
    }

    [Fact]
    public void A_full_canvas_panel_fills_the_window_and_its_children_keep_their_anchors_inside_it()
    {
        var world = new TestWorld();
        world.Engine.ScreenSize = new Vector2(800, 600);
        var root = world.Create("root").AddComponent<Image>();
        root.Rect = new Vector4(0, 0, 1280, 720);
        var wheel = world.Create("wheel", root.Object).AddComponent<Image>();
        wheel.Rect = new Vector4(34, 446, 240, 240);
        wheel.Anchor = Anchor.BottomLeft;
        var centred = world.Create("message", root.Object).AddComponent<Image>();
        centred.Rect = new Vector4(340, 250, 600, 160);

        Assert.Equal(new Vector4(0, -120, 1280, 960), root.CanvasRect);
        Assert.Equal(new Vector4(34, 566, 240, 240), wheel.CanvasRect);
        Assert.Equal(new Vector4(340, 250, 600, 160), centred.CanvasRect);

        // The window's bottom edge in canvas units is 840: the wheel keeps its 34 px margin.
        Assert.Equal(840f - 34f, wheel.CanvasRect.Y + wheel.CanvasRect.W);
        Assert.Equal(new Vector4(0, -120, 1280, 960), UiSystem.WindowOnCanvas(new Vector2(800, 600)));
    }
}
