/*
 * Checks that a renderer is judged by its name alone: the listed CPU rasterisers count as
 * software, while the GPU names and an empty name do not.
 */
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

public class GlInfoTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Only_cpu_rasterisers_count_as_software(string renderer, bool software) =>
        Assert.Equal(software, GlInfo.IsSoftware(renderer));
}
