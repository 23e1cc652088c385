using System.Numerics;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Xunit;

namespace Kerbside.Engine.Tests.UI;

public class WidgetTransformTests
{
    // A panel at (100, 50) holding a 200×40 widget at (20, 10) of the panel.
    private static (Widget Panel, Widget Child) Fixture()
    {
        var world = new TestWorld();
        var panel = world.Create("panel").AddComponent<Image>();
        panel.Rect = new Vector4(100, 50, 400, 300);
        var child = world.Create("child", panel.Object).AddComponent<Image>();
        child.Rect = new Vector4(20, 10, 200, 40);
        return (panel, child);
    }

    [Theory]
    // pivot x, pivot y, scale x, scale y, roll, expected centre x, y, size x, y, angle
    [InlineData(0.5f, 0.5f, 1f, 1f, 0f, 220f, 80f, 200f, 40f, 0f)]
    [InlineData(0f, 0.5f, 0.03f, 1f, 0f, 123f, 80f, 6f, 40f, 0f)] // a bar at 3 % grows from its left end
    [InlineData(0.5f, 0.5f, 0.5f, 2f, 0f, 220f, 80f, 100f, 80f, 0f)]
    [InlineData(0.5f, 0.5f, 1f, 1f, 90f, 220f, 80f, 200f, 40f, -90f)] // a positive roll turns anticlockwise
    [InlineData(0f, 0f, 1f, 1f, -90f, 100f, 160f, 200f, 40f, 90f)] // turned about its top-left corner
    public void The_box_follows_pivot_scale_and_roll(float px, float py, float sx, float sy, float roll, float cx, float cy, float w, float h, float angle)
    {
        var (_, child) = Fixture();
        child.Pivot = new Vector2(px, py);
        child.Object.LocalScale = new Vector3(sx, sy, 1f);
        child.Object.LocalEulerAngles = new Vector3(0f, 0f, roll);

        var box = child.CanvasBox;

        Assert.Equal(cx, box.Center.X, 0.01f);
        Assert.Equal(cy, box.Center.Y, 0.01f);
        Assert.Equal(w, box.Size.X, 0.01f);
        Assert.Equal(h, box.Size.Y, 0.01f);
        Assert.Equal(angle, box.Angle, 0.01f);
    }

    [Fact]
    public void A_parent_scale_moves_and_shrinks_its_children()
    {
        var (panel, child) = Fixture();
        panel.Pivot = Vector2.Zero;
        panel.Object.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        var box = child.CanvasBox;

        Assert.Equal(new Vector2(100f + (120f * 0.5f), 50f + (30f * 0.5f)), box.Center);
        Assert.Equal(new Vector2(100f, 20f), box.Size);
        Assert.Equal(new Vector4(110f, 55f, 100f, 20f), child.CanvasRect);
    }

    [Theory]
    [InlineData(1f, 215f, 70f, true)]
    [InlineData(1f, 215f, 105f, false)]
    [InlineData(0.03f, 125f, 80f, true)] // inside the 3 % bar
    [InlineData(0.03f, 200f, 80f, false)] // where the full bar would be
    [InlineData(0f, 120f, 80f, false)] // scaled to nothing
    public void Hits_follow_the_drawn_shape(float sx, float x, float y, bool inside)
    {
        var (_, child) = Fixture();
        child.Pivot = new Vector2(0f, 0.5f);
        child.Object.LocalScale = new Vector3(sx, 1f, 1f);

        Assert.Equal(inside, child.Contains(new Vector2(x, y)));
    }

    [Fact]
    public void A_turned_widget_is_hit_where_it_is_drawn()
    {
        var (_, child) = Fixture();
        child.Object.LocalEulerAngles = new Vector3(0f, 0f, 90f);

        // Upright, 200 wide and 40 high about (220, 80); turned, 40 wide and 200 high.
        Assert.True(child.Contains(new Vector2(220f, 160f)));
        Assert.False(child.Contains(new Vector2(300f, 80f)));
    }
}
