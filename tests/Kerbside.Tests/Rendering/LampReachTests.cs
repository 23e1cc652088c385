using System.Numerics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

/// <summary>A surface runs the lamp loop only for the lamps whose range reaches its box; a
/// wrong mask shows as a lamp pool cut off at a chunk's edge, or as every chunk paying for it.</summary>
public class LampReachTests
{
    private readonly TestWorld world = new();

    private readonly FrameLamps frame = new();

    private Light Lamp(Vector3 at, float range, float intensity = 1f)
    {
        var o = world.Scene.CreateObject("lamp");
        o.LocalPosition = at;
        var l = o.AddComponent<Light>();
        l.Kind = LightKind.Point;
        l.Range = range;
        l.Intensity = intensity;
        return l;
    }

    private uint Reaching(List<Light> lamps, Vector3 min, Vector3 max)
    {
        frame.Set(lamps);
        return frame.Reaching(min, max);
    }

    [Theory]
    [InlineData(5f, 0f, 5f, 10f, 1u)] // inside the box
    [InlineData(19f, 5f, 5f, 10f, 1u)] // 9 m beyond the +X face, range 10
    [InlineData(21f, 5f, 5f, 10f, 0u)] // 11 m beyond it
    [InlineData(17f, 17f, 5f, 10f, 1u)] // past a corner edge by 7 m on two axes: 9.9 m away
    [InlineData(18f, 18f, 5f, 10f, 0u)] // 11.3 m away
    public void OneLampReachesABoxWithinItsRange(float x, float y, float z, float range, uint expected)
    {
        var lamps = new List<Light> { Lamp(new Vector3(x, y, z), range) };
        Assert.Equal(expected, Reaching(lamps, Vector3.Zero, new Vector3(10f)));
    }

    [Fact]
    public void MaskNamesEachReachingLampByItsPlaceAndIgnoresLampsPastTheLimit()
    {
        var lamps = new List<Light>();
        for (int i = 0; i < Shaders.MaxLamps + 2; i++)
        {
            // Every other lamp stands next to the box, a metre or two apart; the rest far away.
            lamps.Add(Lamp(new Vector3(i % 2 == 0 ? 12f : 500f, i, 0f), 5f));
        }

        uint mask = Reaching(lamps, Vector3.Zero, new Vector3(10f));
        Assert.Equal(0b0101_0101u, mask);
    }

    [Fact]
    public void TwinLampsLightAsOneBetweenThemAndOtherLampsStayApart()
    {
        List<Light> lamps =
        [
            Lamp(new Vector3(-0.9f, 1f, 7.5f), 24f, 0.9f), // a pair of headlights
            Lamp(new Vector3(0.9f, 1f, 7.5f), 24f, 0.9f),
            Lamp(new Vector3(0f, 4f, 0f), 14f, 0.3f), // the cab light: another range
            Lamp(new Vector3(0.9f, 1f, 30f), 24f, 0.9f), // the same kind of lamp, too far from the pair
        ];
        frame.Set(lamps);

        Assert.Equal(3, frame.Count);
        Assert.Equal(new Vector4(0f, 1f, 7.5f, 1f / (24f * 24f)), frame.Positions[0]);
        Assert.Equal(new Vector3(1.8f), frame.Colours[0]);
        Assert.Equal(new Vector3(0.3f), frame.Colours[1]);

        // The merged lamp reaches a box its range reaches from the midpoint.
        Assert.Equal(0b001u, frame.Reaching(new Vector3(-5f, 0f, -20f), new Vector3(5f, 0f, -16f)));
    }

    [Theory]
    [InlineData(0b0u, 0)] // no lamp: the sun program
    [InlineData(0b1u, 1)]
    [InlineData(0b1000_0000u, 1)]
    [InlineData(0b101u, 2)]
    [InlineData(0b1_0110u, 3)]
    [InlineData(0b1111u, 5)] // four lamps: the five-lamp program, the fifth lamp black
    [InlineData(0b1_1111u, 5)]
    [InlineData(0b1111_1111u, 8)]
    public void Four_lamps_share_the_five_lamp_program_and_other_counts_keep_their_own(uint mask, int programLamps)
    {
        Assert.Equal(programLamps, LitShader.ProgramLamps(mask));
    }
}
