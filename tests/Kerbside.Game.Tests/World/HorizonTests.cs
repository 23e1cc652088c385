using System.Numerics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Game.World;
using Xunit;

namespace Kerbside.Game.Tests.World;

public class HorizonTests
{
    /// <summary>The ring of hills closes where it began: the strip that ends it meets the first
    /// strip at the same crest, or the sky shows through a crack there.</summary>
    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    public void The_ring_closes_without_a_crack(int seed)
    {
        var world = new TestWorld();
        var horizon = world.Create("horizon").AddComponent<Horizon>();
        horizon.Min = new Vector2(0, 0);
        horizon.Max = new Vector2(400, 300);
        horizon.Seed = seed;
        horizon.Generate();

        // The first rim point is the corner at Min, facing -z; each row's crest stands out from it.
        var heights = horizon.Object.Children
            .Select(c => c.GetComponent<MeshRenderer>()!.Mesh!.Data.Positions)
            .SelectMany(p => p)
            .Where(p => MathF.Abs(p.X) < 0.01f && p.Z < -1f)
            .GroupBy(p => MathF.Round(p.Z))
            .ToDictionary(g => g.Key, g => g.Select(p => p.Y).Distinct().ToList());

        Assert.NotEmpty(heights);
        Assert.All(heights, h => Assert.Single(h.Value));
    }
}
