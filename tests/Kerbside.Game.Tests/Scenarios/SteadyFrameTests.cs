using Kerbside.Engine.Scenes;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>The real driving scene, once settled, runs its frames without allocating: garbage
/// collections in the middle of a drive are what players feel as stutter. And while the bus drives,
/// nothing static moves or changes its look: the renderer then trusts its merged batches without
/// looking at each prop, and a script that nudged a static prop every frame would take it out of
/// its batch and cost that check on every frame again.</summary>
[Collection("ProcessWide")]
public sealed class SteadyFrameTests : IDisposable
{
    public SteadyFrameTests() => Levels.levelnum = 0;

    public void Dispose() => Levels.levelnum = 0;

    [Theory]
    [InlineData(2)]
    [InlineData(11)]
    public void A_settled_level_allocates_nothing_per_frame(int level)
    {
        var world = Level(level, autoplay: false);

        // Past the start-up sequence and the one-off work of a level's first seconds;
        // the three seconds measured take in three countdown ticks.
        world.AdvanceWorld(10f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(180);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(world.Errors);
        Assert.True(bytes == 0, $"{bytes} bytes allocated over 180 frames ({bytes / 180.0:F2} a frame)");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void Static_geometry_stands_still_while_the_bus_drives(int level)
    {
        var world = Level(level, autoplay: true);
        world.AdvanceWorld(6f);
        var scene = world.Engine.Scenes.Active!;
        int before = scene.StaticVersion;
        var bus = scene.ActiveCamera!.Object.Position;

        world.AdvanceWorld(4f);

        Assert.Empty(world.Errors);
        Assert.NotEqual(bus, scene.ActiveCamera!.Object.Position);
        Assert.Equal(before, scene.StaticVersion);
    }

    private static TestWorld Level(int level, bool autoplay)
    {
        Levels.levelnum = level;
        var world = new TestWorld();
        world.Engine.Scenes.Source = new SceneFileSource(Path.Combine(AppContext.BaseDirectory, "scenes"), [typeof(Levels).Assembly]);
        if (autoplay)
        {
            world.Engine.InputSource = Autopilot.Create(world.Engine);
        }

        world.Engine.Scenes.LoadNow("gameplay");
        return world;
    }
}
