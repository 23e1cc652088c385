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
}
