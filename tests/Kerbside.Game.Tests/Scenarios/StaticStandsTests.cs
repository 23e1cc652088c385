using Kerbside.Engine.Scenes;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>While the bus drives, nothing static moves or changes its look: the renderer then
/// trusts its merged batches without looking at each prop, and a script that nudged a static
/// prop every frame would take it out of its batch and cost that check on every frame again.</summary>
[Collection("ProcessWide")]
public sealed class StaticStandsTests : IDisposable
{
    public StaticStandsTests() => Levels.levelnum = 0;

    public void Dispose() => Levels.levelnum = 0;

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void Static_geometry_stands_still_while_the_bus_drives(int level)
    {
        Levels.levelnum = level;
        var world = new TestWorld();
        world.Engine.Scenes.Source = new SceneFileSource(Path.Combine(AppContext.BaseDirectory, "scenes"), [typeof(Levels).Assembly]);
        world.Engine.InputSource = Autopilot.Create(world.Engine);
        world.Engine.Scenes.LoadNow("gameplay");
        world.AdvanceWorld(6f);
        var scene = world.Engine.Scenes.Active!;
        int before = scene.StaticVersion;
        var bus = scene.ActiveCamera!.Object.Position;

        world.AdvanceWorld(4f);

        Assert.Empty(world.Errors);
        Assert.NotEqual(bus, scene.ActiveCamera!.Object.Position);
        Assert.Equal(before, scene.StaticVersion);
    }
}
