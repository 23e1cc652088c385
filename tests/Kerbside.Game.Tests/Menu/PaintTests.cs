/*
 * Checks that garage paint reaches the right bus parts and is carried into the driving scene.
 * IimoColor paints tagged renderers and stores its choice in the static colorr; BusPaint later
 * reads that number to paint the bus it sits on. The number is one more than the index into
 * Paints, so 0 stands for no choice. Tests compare materials by reference or name against Old,
 * which Part gives to each renderer it makes.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Game.Tests.Menu;

[Collection("ProcessWide")]
public class PaintTests
{
    private static readonly Material Old = new("old");
    private static readonly Material[] Paints = [.. new[] { "red", "blue", "yellow", "white", "black" }.Select(n => new Material(n))];

    /// <summary>
    /// xUnit builds a new instance for each test case, so a colour stored by one case cannot leak
    /// into the next through the static field.
    /// </summary>
    public PaintTests() => IimoColor.colorr = 0;

    private static MeshRenderer Part(TestWorld world, string tag, SceneObject? parent = null, bool active = true)
    {
        var r = world.Create(tag + "-part", parent, active, tag).AddComponent<MeshRenderer>();
        r.Material = Old;
        return r;
    }

    [Fact]
    public void Paint_reaches_every_active_tagged_part_and_hidden_buses_keep_their_old_paint()
    {
        var world = new TestWorld();
        var shown = world.Create("bus1");
        var hidden = world.Create("bus2", active: false);
        MeshRenderer[] painted = [Part(world, "body", shown), Part(world, "body2", shown), Part(world, "body3", shown)];
        // Three ways to be passed over: the parent is inactive, the part itself is inactive, or
        // the tag differs only in case.
        MeshRenderer[] untouched = [Part(world, "body", hidden), Part(world, "body", shown, active: false), Part(world, "Body", shown)];
        var script = world.Create("paint").AddComponent<IimoColor>();
        script.material = Paints;

        script.yellow1();

        Assert.All(painted, r => Assert.Same(Paints[2], r.Material));
        Assert.All(untouched, r => Assert.Same(Old, r.Material));
        Assert.Equal(3, IimoColor.colorr);
        Assert.Single(script.body1);
        Assert.Single(script.body2);

        script.black1();
        Assert.All(painted, r => Assert.Same(Paints[4], r.Material));
        Assert.Equal(5, IimoColor.colorr);
    }

    [Fact]
    public void Without_any_tagged_part_nothing_is_painted_or_remembered()
    {
        var world = new TestWorld();
        var script = world.Create("paint").AddComponent<IimoColor>();
        script.material = Paints;

        script.red1();

        Assert.Equal(0, IimoColor.colorr);
        Assert.Empty(script.body1);
    }

    /// <summary>
    /// Values 1 to 5 select Paints[colorr - 1], so 2 gives "blue" and 5 gives "black"; 0 and 6 fall
    /// outside and leave the old material.
    /// </summary>
    [Theory]
    [InlineData(0, "old")]
    [InlineData(2, "blue")]
    [InlineData(5, "black")]
    [InlineData(6, "old")]
    public void Driving_scene_paints_the_shown_bus_with_the_last_garage_paint(int colorr, string expected)
    {
        IimoColor.colorr = colorr;
        var world = new TestWorld();
        var model = world.Create("car2", active: false);
        var body = Part(world, "body", model);
        var trim = Part(world, "body3", world.Create("panel", model));
        var wheel = Part(world, "wheel", model);
        var otherBus = Part(world, "body", world.Create("car3"));
        // The script is added while its bus is inactive, so the first frame must change nothing;
        // painting waits until the bus is shown.
        model.AddComponent<BusPaint>().material = Paints;
        world.Frames(1);
        Assert.Same(Old, body.Material);

        model.SetActive(true);
        world.Frames(1);

        Assert.Equal(expected, body.Material!.Name);
        Assert.Equal(expected, trim.Material!.Name);
        Assert.Same(Old, wheel.Material);
        Assert.Same(Old, otherBus.Material);
    }
}
