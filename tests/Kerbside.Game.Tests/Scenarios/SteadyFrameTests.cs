using Kerbside.Engine.Scenes;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>The real driving scene, once settled, runs its frames without allocating: garbage
/// collections in the middle of a drive are what players feel as stutter.</summary>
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
        Levels.levelnum = level;
        var world = new TestWorld();
        world.Engine.Scenes.Source = new SceneFileSource(Path.Combine(AppContext.BaseDirectory, "scenes"), [typeof(Levels).Assembly]);
        world.Engine.Scenes.LoadNow("gameplay");

        // Past the start-up sequence and the one-off work of a level's first seconds;
        // the three seconds measured take in three countdown ticks.
        world.AdvanceWorld(10f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(180);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(world.Errors);
        Assert.True(bytes == 0, $"{bytes} bytes allocated over 180 frames ({bytes / 180.0:F2} a frame)");
    }
}
