using Kerbside.Rendering;
using Raylib_cs;

namespace Kerbside.Tests.Rendering;

public class DrawRunsTests
{
    [Fact]
    public void Shapes_join_the_group_until_they_would_cover_its_text()
    {
        var runs = new DrawRuns();

        // A panel, its title, and a button on the panel below the title: all one group, since
        // shapes may go over shapes drawn before them.
        Assert.True(runs.TryAdd(new Rectangle(100, 100, 400, 300), null));
        Assert.True(runs.TryAdd(null, new Rectangle(120, 110, 360, 40)));
        Assert.True(runs.TryAdd(new Rectangle(150, 200, 300, 60), new Rectangle(160, 210, 280, 40)));

        // A label has no shapes: it always joins.
        Assert.True(runs.TryAdd(null, new Rectangle(0, 0, 1280, 720)));

        // A veil over the panel would now go over the title and the button's caption.
        Assert.False(runs.TryAdd(new Rectangle(100, 100, 400, 300), null));
        Assert.Equal(4, runs.Count);

        runs.Clear();
        Assert.True(runs.TryAdd(new Rectangle(100, 100, 400, 300), null));
        Assert.Equal(1, runs.Count);
    }

    [Theory]
    // a shape beside, above, across or inside earlier text (at 200,200 100x50)
    [InlineData(300f, 200f, 50f, 50f, true)] // touching its right edge
    [InlineData(200f, 150f, 100f, 50f, true)] // touching its top edge
    [InlineData(299f, 249f, 10f, 10f, false)] // one pixel over its corner
    [InlineData(220f, 210f, 10f, 10f, false)] // inside it
    [InlineData(0f, 0f, 1280f, 720f, false)] // a full-window dimmer
    public void A_shape_is_refused_only_where_it_meets_earlier_text(float x, float y, float w, float h, bool joins)
    {
        var runs = new DrawRuns();
        Assert.True(runs.TryAdd(null, new Rectangle(200, 200, 100, 50)));
        Assert.Equal(joins, runs.TryAdd(new Rectangle(x, y, w, h), null));
    }
}
