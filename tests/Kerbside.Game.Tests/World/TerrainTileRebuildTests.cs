using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Game.World;
using Xunit;

namespace Kerbside.Game.Tests.World;

/// <summary>The renderer lets go of a terrain tile's triangles once its batch is on the GPU; a
/// batch rebuilt later must get the very tile it had, even after another level's ground was made.</summary>
public class TerrainTileRebuildTests
{
    private static List<Mesh> Tiles(GameEngine engine, int seed, float padX)
    {
        var scene = new Scene(engine, "ground");
        var terrain = scene.CreateObject("terrain").AddComponent<Terrain>();
        terrain.Min = Vector2.Zero;
        terrain.Max = new Vector2(200f, 120f);
        terrain.TileSize = 80f;
        terrain.Seed = seed;
        terrain.HillScale = 60f;
        var pad = scene.CreateObject("pad");
        pad.Position = new Vector3(padX, -20f, 60f);
        var flat = pad.AddComponent<GroundPad>();
        flat.Radius = 10f;
        flat.Tint = new Color(0.3f, 0.3f, 0.3f);
        terrain.Generate();
        return [.. scene.Objects.Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().Select(r => r.Mesh!)];
    }

    private static string Dump(MeshData d) =>
        string.Join(";", d.Positions) + "|" + string.Join(";", d.Normals) + "|" + string.Join(";", d.Colors) + "|" + string.Join(";", d.Indices);

    [Fact]
    public void A_released_tile_is_built_again_as_it_was_after_other_ground_was_made()
    {
        var engine = new GameEngine();
        var tiles = Tiles(engine, seed: 11, padX: 60f);
        var first = tiles.Select(t => Dump(t.Data)).ToList();
        Assert.Equal(6, tiles.Count);

        // The next level's ground, from other numbers, is kept for the engine in its place.
        var other = Tiles(engine, seed: 12, padX: 140f);
        Assert.NotEqual(first[0], Dump(other[0].Data));

        Assert.All(tiles, t => Assert.True(t.ReleaseData()));
        Assert.Equal(first, tiles.Select(t => Dump(t.Data)).ToList());
    }
}
