/*
 * Has WeatherPass.Corners fill 32 floats, eight for each of four corners, and reads them back.
 * Floats 0 to 2 and 5 hold the particle's hashes, 3 and 4 the corner's offset, 6 and 7 its sway
 * angles. One test checks the values all four corners share, the other the offsets that set them
 * apart.
 */
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

/// <summary>The numbers a particle's corners carry to the weather shader must be the ones the
/// batch path places the same particle by, or the GPU's rain falls somewhere else.</summary>
public class WeatherCornersTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(4_999, true)]
    [InlineData(5_999, false)]
    public void Every_corner_carries_the_particles_own_hashes_and_sway(int i, bool rain)
    {
        var v = new float[32];
        WeatherPass.Corners(i, rain, v);

        for (int k = 0; k < 4; k++)
        {
            var c = v.AsSpan(k * 8, 8);
            Assert.Equal([Effects.Hash(i, 1), Effects.Hash(i, 2), Effects.Hash(i, 3)], c[..3].ToArray());
            Assert.Equal(Effects.Hash(i, 4), c[5]);
            Assert.InRange(c[6], 0f, 2f * MathF.PI);
            Assert.InRange(c[7], 0f, 2f * MathF.PI);
            // The stored angle is folded into one turn while i * 1.7 grows to thousands of
            // radians, so their sines are compared, to two decimals.
            Assert.Equal(MathF.Sin(i * 1.7f), MathF.Sin(c[6]), 2);
            Assert.Equal(MathF.Cos(i * 2.3f), MathF.Cos(c[7]), 2);
        }
    }

    [Fact]
    public void A_drop_is_a_streak_from_its_head_up_and_a_flake_a_diamond_round_its_centre()
    {
        var v = new float[32];
        WeatherPass.Corners(7, rain: true, v);
        Assert.Equal([(-1f, 0f), (1f, 0f), (1f, 1f), (-1f, 1f)], Corners(v));

        WeatherPass.Corners(7, rain: false, v);
        Assert.Equal([(1f, 0f), (0f, 1f), (-1f, 0f), (0f, -1f)], Corners(v));
    }

    private static (float, float)[] Corners(float[] v) => [.. Enumerable.Range(0, 4).Select(k => (v[(k * 8) + 3], v[(k * 8) + 4]))];
}
