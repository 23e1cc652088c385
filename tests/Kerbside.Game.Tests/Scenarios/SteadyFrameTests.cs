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

        // Past the start-up sequence and the first countdown label changes.
        world.AdvanceWorld(5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(120);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;

        Assert.Empty(world.Errors);
        Assert.True(perFrame == 0, $"{perFrame} bytes allocated per frame");
    }
}
