using System.Numerics;
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

/// <summary>The lighting shaders take the fog as one line per draw, <c>clamp(d * x + y, 0, z)</c>;
/// it must give what the fog's range and a glowing surface's lighter fog always gave, or distant
/// ground comes out lighter or darker than the sky it melts into.</summary>
public class FogLineTests
{
    [Theory]
    [InlineData(40f, 160f)]   // an ordinary level
    [InlineData(0f, 90f)]     // fog from the lens
    [InlineData(25f, 25.0005f)] // a range narrower than the shaders' floor of a millimetre
    [InlineData(1e9f, 2e9f)]  // a scene without fog
    public void The_line_gives_the_fog_of_the_range_for_plain_and_glowing_surfaces(float start, float end)
    {
        float[] distances = [0f, start * 0.5f, start, (start + end) / 2f, end, end * 1.5f + 1f, 5_000f];
        foreach (bool emissive in new[] { false, true })
        {
            var line = LitShader.FogLine(new Vector2(start, end), emissive);
            foreach (float d in distances)
            {
                float was = Math.Clamp((d - start) / MathF.Max(end - start, 0.001f), 0f, 1f) * (emissive ? 0.6f : 1f);
                float now = Math.Clamp((d * line.X) + line.Y, 0f, line.Z);
                // Well under one step of an 8-bit colour: at most a last-bit rounding of a pixel.
                Assert.True(MathF.Abs(was - now) < 1e-3f, $"range {start}..{end}, emissive {emissive}, {d} m: {now} instead of {was}");
            }
        }
    }
}
