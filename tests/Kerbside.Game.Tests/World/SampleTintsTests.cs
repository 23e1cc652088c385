using Kerbside.Engine.Rendering;
using Kerbside.Game.World;
using Xunit;

namespace Kerbside.Game.Tests.World;

/// <summary>Terrain samples keep a pad's tint as a small index; every sample must read back the
/// colour it was given, however many pads there are.</summary>
public class SampleTintsTests
{
    [Theory]
    [InlineData(3)] // the game's few pad colours, one of them twice
    [InlineData(255)] // as many as a byte can tell apart besides none
    [InlineData(300)] // more: kept in full
    public void Every_sample_reads_back_its_tint(int distinct)
    {
        var pads = Enumerable.Range(0, distinct).Select(i => new MeshColor((byte)i, (byte)(i >> 8), 7, 255)).ToList();
        pads.Add(pads[0]);
        var tints = new SampleTints(2 * pads.Count, pads);
        for (int k = 0; k < pads.Count; k++)
        {
            tints.Set(2 * k, pads[k]);
        }

        for (int k = 0; k < pads.Count; k++)
        {
            Assert.Equal(pads[k], tints[2 * k]);
            Assert.Equal(default, tints[(2 * k) + 1]);
        }
    }

    [Fact]
    public void A_tint_no_pad_has_is_refused()
    {
        var tints = new SampleTints(4, [new MeshColor(1, 2, 3, 255)]);
        Assert.Throws<ArgumentException>(() => tints.Set(0, new MeshColor(9, 9, 9, 255)));
        tints.Set(1, default);
        Assert.Equal(default, tints[1]);
    }
}
