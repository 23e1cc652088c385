using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Game.World;
using Xunit;

namespace Kerbside.Game.Tests.World;

/// <summary>The terrain samples each row looking only at the pads and road segments near it; every
/// sample must come out exactly as if it had looked at all of them.</summary>
public class TerrainFlattenerTests
{
    private static Scene Ground()
    {
        var scene = new Scene(new GameEngine(), "ground");
        void Pad(Vector3 at, float yaw, float radius, Vector2 size, float falloff)
        {
            var o = scene.CreateObject("pad");
            o.Position = at;
            o.EulerAngles = new Vector3(0f, yaw, 0f);
            var p = o.AddComponent<GroundPad>();
            p.Radius = radius;
            p.Size = size;
            p.Falloff = falloff;
            p.Tint = new Color(0.3f, 0.3f, 0.3f);
        }

        void Road(float width, params Vector3[] points)
        {
            var r = scene.CreateObject("road").AddComponent<Road>();
            r.Width = width;
            r.Points = points;
        }

        Pad(new Vector3(60f, -20f, 120f), 0f, 10f, Vector2.Zero, 20f);
        Pad(new Vector3(140f, -18f, 60f), 37f, 0f, new Vector2(30f, 8f), 25f);
        Pad(new Vector3(100f, -21f, 100f), 0f, 0f, new Vector2(12f, 12f), 0.001f);
        Pad(new Vector3(100f, -21f, 100f), 90f, 0f, new Vector2(12f, 12f), 15f);

        // A zig-zag, a road doubling back on itself with a repeated point, and two roads side by
        // side whose pulls tie.
        Road(9f, new(0f, -25f, 10f), new(60f, -24f, 80f), new(70f, -23f, 20f), new(200f, -22f, 150f));
        Road(6f, new(180f, -20f, 0f), new(120f, -21f, 190f), new(120f, -21f, 190f), new(190f, -19f, 100f));
        Road(7f, new(0f, -22f, 170f), new(200f, -22f, 170f));
        Road(7f, new(0f, -22f, 184f), new(200f, -22f, 184f));
        return scene;
    }

    [Fact]
    public void Every_sample_looking_at_its_row_only_equals_the_sample_looking_at_everything()
    {
        var flatteners = Terrain.Flatteners.Collect(Ground());
        int differing = 0, pulled = 0;
        for (float z = -40f; z < 240f; z += 0.73f)
        {
            var row = flatteners.ForRow(z);
            for (float x = -40f; x < 240f; x += 0.61f)
            {
                var all = flatteners.Influence(x, z);
                differing += all == flatteners.Influence(row, x, z) ? 0 : 1;
                pulled += all.Weight > 0f ? 1 : 0;
            }
        }

        Assert.Equal(0, differing);
        Assert.True(pulled > 10_000, $"only {pulled} samples are pulled at all: the fixture tests nothing");
    }
}
