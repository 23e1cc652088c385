using System.Numerics;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

public class WidgetPainterTests
{
    [Theory]
    // window, progress, expected left, top, width, height in window pixels
    [InlineData(1280, 720, 0.03f, 340f, 480f, 18f, 28f)]
    [InlineData(1280, 720, 1f, 340f, 480f, 600f, 28f)]
    [InlineData(1920, 1080, 0.5f, 510f, 720f, 450f, 42f)]
    [InlineData(800, 600, 0.03f, 212.5f, 375f, 11.25f, 17.5f)] // letterboxed: the canvas is 800×450 from y 75
    public void The_loading_bar_is_drawn_as_long_as_its_progress(int width, int height, float progress, float x, float y, float w, float h)
    {
        var world = new TestWorld();
        var bar = world.Create("bar").AddComponent<Image>();
        bar.Rect = new Vector4(340, 480, 600, 28);
        bar.Pivot = new Vector2(0f, 0.5f);
        bar.Object.LocalScale = new Vector3(progress, 1f, 1f);
        var (scale, offset) = UiSystem.CanvasTransform(new Vector2(width, height));

        var r = WidgetPainter.ScreenRect(bar.CanvasBox, scale, offset);

        Assert.Equal(x, r.X, 0.01f);
        Assert.Equal(y, r.Y, 0.01f);
        Assert.Equal(w, r.Width, 0.01f);
        Assert.Equal(h, r.Height, 0.01f);
    }

    [Theory]
    // degrees the widget turns; the box round a 100x40 area centred on (200, 100) turned that much
    [InlineData(0f, 100f, 40f)]
    [InlineData(90f, 40f, 100f)]
    [InlineData(-90f, 40f, 100f)]
    [InlineData(180f, 100f, 40f)]
    [InlineData(45f, 98.99f, 98.99f)]
    public void A_turned_widget_is_grouped_by_the_box_round_its_turned_area(float degrees, float width, float height)
    {
        var box = WidgetPainter.Turn(new Raylib_cs.Rectangle(150, 80, 100, 40), new Vector2(200, 100), degrees)!.Value;

        // A pixel of room each side; centred where the widget turns.
        Assert.Equal(width + 2f, box.Width, 0.05f);
        Assert.Equal(height + 2f, box.Height, 0.05f);
        Assert.Equal(200f, box.X + (box.Width * 0.5f), 0.05f);
        Assert.Equal(100f, box.Y + (box.Height * 0.5f), 0.05f);
    }

    [Fact]
    public void An_area_off_the_turning_centre_is_boxed_for_either_way_it_turns()
    {
        // A shadow strip below the centre, turned a quarter: it may swing to either side.
        var box = WidgetPainter.Turn(new Raylib_cs.Rectangle(190, 120, 20, 10), new Vector2(200, 100), 90f)!.Value;
        Assert.True(box.X <= 170f && box.X + box.Width >= 230f, $"{box}");
        Assert.Null(WidgetPainter.Turn(null, Vector2.Zero, 30f));
    }
}
