/*
 * Checks GpuMesh.PackNormal from both sides: one test unpacks the word as the GPU would and
 * measures how far the normal moved, the other packs out-of-range components and expects the same
 * word as their clamped values.
 */
using System.Numerics;
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

public class NormalPackingTests
{
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.6f, 0f, -0.8f)]
    [InlineData(-0.57735f, -0.57735f, -0.57735f)]
    [InlineData(0.001f, 0.99999f, -0.004f)]
    public void A_normal_comes_back_as_the_GPU_reads_it_within_a_step_of_ten_bits(float x, float y, float z)
    {
        var n = new Vector3(x, y, z);
        uint word = GpuMesh.PackNormal(n);

        // What GL does with a normalised signed 2-10-10-10 attribute: sign-extend, divide by 511.
        static float Read(uint w, int shift) => Math.Max(((int)(w << (22 - shift)) >> 22) / 511f, -1f);
        // At shift 20 the word moves left by 2, so bit 29 lands on the sign and the two spare bits
        // fall off.
        var back = new Vector3(Read(word, 0), Read(word, 10), Read(word, 20));

        Assert.Equal(0u, word >> 30);
        // Rounding to the nearest step errs by up to half a step per axis, about 0.87 of a step
        // over three.
        Assert.InRange(Vector3.Distance(n, back), 0f, 1.5f / 511f);
    }

    [Fact]
    public void A_component_past_unit_length_packs_as_the_unit_it_is_clamped_to()
    {
        Assert.Equal(GpuMesh.PackNormal(new Vector3(1f, -1f, 0.2f)), GpuMesh.PackNormal(new Vector3(1.7f, -3f, 0.2f)));
        Assert.Equal(GpuMesh.PackNormal(new Vector3(-1f, 1f, -1f)), GpuMesh.PackNormal(new Vector3(float.MinValue, float.MaxValue, -1.0001f)));
    }
}
