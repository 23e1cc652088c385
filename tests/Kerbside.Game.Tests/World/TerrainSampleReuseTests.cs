/*
 * Each case builds and probes a default terrain, then a variant in the same engine, and compares
 * the variant's heights with those it gets alone in a fresh engine. Build turns a Ground into a
 * scene and Probe reads the heights. The default terrain must be probed first, so that samples
 * kept by the engine exist when the variant is read.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Game.World;
using Xunit;

namespace Kerbside.Game.Tests.World;

/// <summary>A terrain built after another one in the same engine takes the earlier samples back
/// only when it would have computed the very same ones.</summary>
public class TerrainSampleReuseTests
{
    public sealed record Ground(float PadX = 60f, float RoadZ = 40f, float Width = 9f, int Seed = 11, float PadFalloff = 20f);

    /// <summary>
    /// The first entry equals the defaults; each later one changes a single input, so a reuse check
    /// that overlooked that input fails in its own case.
    /// </summary>
    public static TheoryData<Ground> Variants => new()
    {
        new Ground(),
        new Ground(PadX: 61f),
        new Ground(RoadZ: 40.5f),
        new Ground(Width: 12f),
        new Ground(Seed: 12),
        new Ground(PadFalloff: 30f),
    };

    private static Terrain Build(GameEngine engine, Ground g)
    {
        var scene = new Scene(engine, "ground");
        var terrain = scene.CreateObject("terrain").AddComponent<Terrain>();
        terrain.Min = Vector2.Zero;
        terrain.Max = new Vector2(200f, 200f);
        terrain.Seed = g.Seed;
        terrain.HillScale = 60f;
        var pad = scene.CreateObject("pad");
        pad.Position = new Vector3(g.PadX, -20f, 120f);
        var flat = pad.AddComponent<GroundPad>();
        flat.Radius = 10f;
        flat.Falloff = g.PadFalloff;
        var road = scene.CreateObject("road").AddComponent<Road>();
        road.Points = [new Vector3(0f, -25f, g.RoadZ), new Vector3(200f, -22f, g.RoadZ + 30f)];
        road.Width = g.Width;
        return terrain;
    }

    private static List<float> Probe(Terrain t)
    {
        var h = new List<float>();
        for (float x = 1f; x < 200f; x += 3.7f)
        {
            for (float z = 1f; z < 200f; z += 3.7f)
            {
                h.Add(t.Height(x, z));
            }
        }

        return h;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_terrain_after_another_has_the_heights_it_would_have_alone(Ground ground)
    {
        var engine = new GameEngine();
        var first = Probe(Build(engine, new Ground()));
        var after = Probe(Build(engine, ground));
        var alone = Probe(Build(new GameEngine(), ground));

        Assert.Equal(alone, after);
        // Records compare by value, so only the default variant may match the first terrain. The
        // others must differ somewhere on the grid, which shows the probe notices the changed
        // input.
        Assert.Equal(ground == new Ground(), first.SequenceEqual(alone));
    }
}
