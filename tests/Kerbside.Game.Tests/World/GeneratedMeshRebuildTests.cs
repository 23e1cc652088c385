/*
 * Generates terrain tiles and a city block, dumps their triangles as text, releases the mesh data
 * and dumps again: reading Data after ReleaseData makes the mesh build itself anew, and the text
 * has to match. The first dump must be taken before the release, or there is nothing to compare
 * with. In between, the terrain test makes other ground on the same engine, so a rebuild that
 * leaned on the engine's latest ground would come out wrong.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Game.World;
using Xunit;

namespace Kerbside.Game.Tests.World;

/// <summary>The renderer lets go of a generated mesh's triangles once its batch is on the GPU; a
/// batch rebuilt later must get the very triangles it had.</summary>
public class GeneratedMeshRebuildTests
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
        // The pad has no renderer, so OfType drops its null and only tiles remain: 200 by 120 m in
        // 80 m tiles gives 3 by 2, the 6 that the test counts.
        return [.. scene.Objects.Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().Select(r => r.Mesh!)];
    }

    private static string Dump(MeshData d) =>
        string.Join(";", d.Positions) + "|" + string.Join(";", d.Normals) + "|" + string.Join(";", d.Colors) + "|" + string.Join(";", d.Uvs) + "|" + string.Join(";", d.Indices);

    [Fact]
    public void A_released_tile_is_built_again_as_it_was_after_other_ground_was_made()
    {
        var engine = new GameEngine();
        var tiles = Tiles(engine, seed: 11, padX: 60f);
        var first = tiles.Select(t => Dump(t.Data)).ToList();
        Assert.Equal(6, tiles.Count);

        // The next level's ground, from other numbers, is kept for the engine in its place.
        var other = Tiles(engine, seed: 12, padX: 140f);
        // If both grounds were equal, a rebuild from the wrong one would pass unnoticed.
        Assert.NotEqual(first[0], Dump(other[0].Data));

        // A refused release would leave the old data in place, and the comparison below would
        // prove nothing.
        Assert.All(tiles, t => Assert.True(t.ReleaseData()));
        Assert.Equal(first, tiles.Select(t => Dump(t.Data)).ToList());
    }

    [Fact]
    public void A_city_block_builds_each_released_part_again_as_it_was_and_adds_nothing_to_the_scene()
    {
        var scene = new Scene(new GameEngine(), "city");
        var block = scene.CreateObject("block").AddComponent<CityBlock>();
        block.Seed = 5;
        block.Windows = [new Material("grid"), new Material("tall")];
        block.Shopfront = new Material("shops");
        block.Trim = new Material("trim");
        block.Generate();
        // Counted after Generate, so only objects added by a rebuild can change it.
        int objects = scene.Objects.Count;
        var parts = scene.Objects.Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>()
            .Select(r => r.Mesh!).Where(m => m.Shape == MeshShape.Custom).ToList();
        var first = parts.Select(m => Dump(m.Data)).ToList();
        Assert.True(parts.Count >= 3, $"{parts.Count} parts");

        Assert.All(parts, m => Assert.True(m.ReleaseData()));
        Assert.Equal(first, parts.Select(m => Dump(m.Data)).ToList());
        Assert.Equal(objects, scene.Objects.Count);
    }
}
