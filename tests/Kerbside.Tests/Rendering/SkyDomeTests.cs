using System.Numerics;
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

/// <summary>The dome leaves out its bands under the horizon only where they would show nothing
/// but the fog colour the clear already fills the window with; anywhere else a player looking
/// over a gap in the ground would see the sky's glow go missing.</summary>
public class SkyDomeTests
{
    private static readonly Vector3 Fog = new(0.55f, 0.62f, 0.70f);

    public static TheoryData<float, float, float, int> Suns => new()
    {
        // elevation (degrees), azimuth (degrees), glow tint, the lowest ring expected
        { 50f, -40f, 1f, SkyPass.HazeRing }, // the levels' daylight sun
        { 42f, 18f, 1f, SkyPass.HazeRing - 1 }, // the menu's: its glow still shows just under the haze
        { 6.9f, 110f, 1f, 0 }, // a dusk sun low over the horizon keeps the whole dome
        { 6.9f, 110f, 0f, SkyPass.HazeRing }, // lamps and no sun: no glow at all
        { 90f, 0f, 1f, SkyPass.HazeRing },
        { -5f, 30f, 1f, 0 }, // a sun under the horizon glows straight below it
        { 20f, 200f, 0.4f, 0 },
    };

    [Theory]
    [MemberData(nameof(Suns))]
    public void Bands_left_out_would_show_only_the_fog_colour(float elevation, float azimuth, float tint, int expected)
    {
        var toward = Toward(elevation, azimuth);
        int lowest = SkyPass.LowestRing(toward, tint);

        Assert.Equal(expected, lowest);
        var full = SkyPass.DomeData();
        float cut = SkyPass.RingDegrees[lowest];
        foreach (var p in full.Positions)
        {
            if (Degrees(p) < cut - 1e-3f)
            {
                var c = DomeColour(p, toward, new Vector3(tint, tint * 0.95f, tint * 0.8f));
                Assert.True(Vector3.Distance(c, Fog) * 255f < 1f, $"a dropped corner at {Degrees(p):F2} degrees would be {c * 255f}, not the fog {Fog * 255f}");
            }
        }
    }

    [Fact]
    public void A_cut_dome_is_the_full_dome_above_its_lowest_ring()
    {
        var full = SkyPass.DomeData();
        for (int r = 0; r <= SkyPass.HazeRing; r++)
        {
            var cut = SkyPass.DomeData(r);
            int dropped = full.Positions.Count - cut.Positions.Count;

            Assert.Equal(full.Positions.Skip(dropped), cut.Positions);
            Assert.Equal(SkyPass.RingDegrees[r], cut.Positions.Min(Degrees), 3);
            Assert.Equal(90f, cut.Positions.Max(Degrees), 3);
            Assert.All(cut.Indices, i => Assert.InRange(i, 0, cut.Positions.Count - 1));

            // Every corner of every band kept, and each band's two triangles a quad.
            Assert.Equal((SkyPass.RingDegrees.Length - 1 - r) * 64 * 6, cut.Indices.Count);
        }
    }

    /// <summary>The sky vertex shader's colour, less the day's gradient, which the haze hides
    /// wholly under the ring the dome may be cut at.</summary>
    private static Vector3 DomeColour(Vector3 p, Vector3 toward, Vector3 sunTint)
    {
        var dir = Vector3.Normalize(p);
        float t = Math.Clamp((dir.Y + 0.02f) / 0.24f, 0f, 1f);
        float haze = 1f - (t * t * (3f - (2f * t)));
        var middle = new Vector3(0.58f, 0.76f, 0.94f);
        var col = Vector3.Lerp(middle, Fog, haze);
        float s = MathF.Max(Vector3.Dot(dir, toward), 0f);
        return col + (sunTint * (MathF.Pow(s, 12f) * SkyPass.GlowShare));
    }

    private static Vector3 Toward(float elevation, float azimuth)
    {
        float e = elevation * MathF.PI / 180f, a = azimuth * MathF.PI / 180f;
        return new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
    }

    private static float Degrees(Vector3 p) => MathF.Asin(Math.Clamp(Vector3.Normalize(p).Y, -1f, 1f)) * 180f / MathF.PI;
}
