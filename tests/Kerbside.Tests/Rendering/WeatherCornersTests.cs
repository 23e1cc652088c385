using System.Numerics;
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
        var v = new float[Floats];
        WeatherPass.Corners(i, rain, v);

        for (int k = 0; k < WeatherPass.CornersPerParticle; k++)
        {
            var c = v.AsSpan(k * 8, 8);
            Assert.Equal([Effects.Hash(i, 1), Effects.Hash(i, 2), Effects.Hash(i, 3)], c[..3].ToArray());
            Assert.Equal(Effects.Hash(i, 4), c[5]);
            Assert.InRange(c[6], 0f, 2f * MathF.PI);
            Assert.InRange(c[7], 0f, 2f * MathF.PI);
            Assert.Equal(MathF.Sin(i * 1.7f), MathF.Sin(c[6]), 2);
            Assert.Equal(MathF.Cos(i * 2.3f), MathF.Cos(c[7]), 2);
        }
    }

    // The fragment shader clears whatever of the triangle lies outside the shape, so the triangle
    // must hold all of it, or part of a drop or flake goes missing.
    [Theory]
    [InlineData(true, new[] { -1f, 0f, 1f, 0f, 1f, 1f, -1f, 1f }, 2f)] // a streak: -1..1 across, 0..1 up
    [InlineData(false, new[] { 1f, 0f, 0f, 1f, -1f, 0f, 0f, -1f }, 2f)] // a diamond: |x| + |y| <= 1
    public void A_particles_triangle_holds_its_whole_shape_and_no_more_than_twice_its_area(bool rain, float[] shape, float shapeArea)
    {
        var v = new float[Floats];
        WeatherPass.Corners(7, rain, v);
        var t = Enumerable.Range(0, 3).Select(k => new Vector2(v[(k * 8) + 3], v[(k * 8) + 4])).ToArray();

        for (int k = 0; k < shape.Length; k += 2)
        {
            var p = new Vector2(shape[k], shape[k + 1]);
            for (int e = 0; e < 3; e++)
            {
                // Inside or on every edge, with the triangle's own turn.
                float side = Cross(t[(e + 1) % 3] - t[e], p - t[e]) * MathF.Sign(Cross(t[1] - t[0], t[2] - t[0]));
                Assert.True(side >= -1e-6f, $"shape corner {p} lies outside edge {e} of {string.Join(", ", t)}");
            }
        }

        float area = MathF.Abs(Cross(t[1] - t[0], t[2] - t[0])) / 2f;
        Assert.InRange(area, shapeArea, 2f * shapeArea);
    }

    private const int Floats = WeatherPass.CornersPerParticle * 8;

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
