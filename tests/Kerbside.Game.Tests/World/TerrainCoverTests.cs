/*
 * Generates the same flat terrain with and without a city block and compares the two sets of
 * triangles. Triangles builds a fresh scene for each call and collects the tiles' triangles as
 * values, so Except between two calls gives those the block caused to be left out. The tests check
 * that set against the slab's sides, against the slab's own Encloses for turned blocks, and expect
 * no loss at all where the ground might show.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Game.World;
using Xunit;

namespace Kerbside.Game.Tests.World;

/// <summary>The ground inside a city block's pavement slab is never seen, so it is left out of
/// the terrain's mesh; wherever it might show, it stays.</summary>
public class TerrainCoverTests
{
    /// <summary>
    /// Width along X and depth along Z, before any turn.
    /// </summary>
    private static readonly Vector2 BlockSize = new(40f, 30f);

    [Fact]
    public void Ground_inside_a_solid_slab_is_left_out_and_nothing_else()
    {
        var whole = Triangles(null);
        // The block stands on the corner shared by all four 80 m tiles, so each of them has to
        // leave out its share.
        var cut = Triangles(new Vector3(80f, 0f, 80f));

        var dropped = whole.Except(cut).ToList();
        Assert.NotEmpty(dropped);
        // Leaving ground out must not move or re-cut what remains.
        Assert.Empty(cut.Except(whole));

        // Every corner of a dropped triangle is under the slab's top, inside its sides.
        Assert.All(dropped.SelectMany(t => t), p =>
        {
            // The sides lie at X 60 and 100 and at Z 65 and 95. On a grid of 8 m the enclosed
            // cells run from X 64 to 96 and from Z 72 to 88; the row from 88 to 96 sticks out past
            // 95 and stays.
            Assert.InRange(p.X, 80f - (BlockSize.X / 2f), 80f + (BlockSize.X / 2f));
            Assert.InRange(p.Z, 80f - (BlockSize.Y / 2f), 80f + (BlockSize.Y / 2f));
        });

        // The 8 m cells wholly inside (a quarter metre in from the sides): 4 across, 2 deep, two triangles each.
        Assert.Equal(16, dropped.Count);
    }

    [Theory]
    [InlineData(80f, 80f, 30f)]
    [InlineData(80f, 80f, 45f)]
    [InlineData(100f, 67f, 30f)]
    [InlineData(66f, 97f, 20f)]
    public void A_turned_slab_across_tiles_leaves_out_every_triangle_it_encloses_whichever_tile_holds_it(float x, float z, float yaw)
    {
        var whole = Triangles(null);
        var cut = Triangles(new Vector3(x, 0f, z), yaw: yaw);

        // This probe block must keep the size, place, turn and pavement of the one made in
        // Triangles, since its slab is the measure for what that one hides.
        var o = new Scene(new GameEngine(), "probe").CreateObject("block");
        (o.Position, o.EulerAngles) = (new Vector3(x, 0f, z), new Vector3(0f, yaw, 0f));
        var block = o.AddComponent<CityBlock>();
        (block.Size, block.Pavement) = (BlockSize, new Material("pavement") { Color = new Color(0.6f, 0.6f, 0.6f) });
        var slab = block.PavementSlab()!.Value;
        // All three corners have to be at least 0.25 m inside; a triangle that only reaches under
        // the slab stays in the mesh.
        var enclosed = whole.Where(t => t.All(p => slab.Encloses(p, 0.25f))).ToHashSet();

        // Two empty sets would also compare equal, so the case must enclose something.
        Assert.NotEmpty(enclosed);
        // Sets promise no order, so both sides are sorted by hash, which equal triangles share.
        Assert.Equal(enclosed.OrderBy(t => t.GetHashCode()), whole.Except(cut).OrderBy(t => t.GetHashCode()));
    }

    public static TheoryData<string> Shown => ["a gap under the slab", "a gap along one side", "ground through the slab", "no pavement", "see-through pavement", "block switched off"];

    [Theory]
    [MemberData(nameof(Shown))]
    public void Ground_that_might_show_stays(string why)
    {
        var whole = Triangles(null);

        // Raising the block by 0.3 m, tilting it or sinking it by 0.5 m each breaks its fit with
        // ground at height 0; the glass fails through its alpha of 0.5.
        var kept = why switch
        {
            "a gap under the slab" => Triangles(new Vector3(80f, 0.3f, 80f)),
            "a gap along one side" => Triangles(new Vector3(80f, 0f, 80f), tilt: 1f),
            "ground through the slab" => Triangles(new Vector3(80f, -0.5f, 80f)),
            "no pavement" => Triangles(new Vector3(80f, 0f, 80f), pavement: "none"),
            "see-through pavement" => Triangles(new Vector3(80f, 0f, 80f), pavement: "glass"),
            "block switched off" => Triangles(new Vector3(80f, 0f, 80f), active: false),
            _ => throw new ArgumentOutOfRangeException(nameof(why), why, null),
        };

        Assert.Equal(whole.Count, kept.Count);
    }

    /// <summary>The triangles of a flat terrain's tiles, with a block standing at <paramref name="block"/> or none.</summary>
    private static HashSet<Triangle> Triangles(Vector3? block, string pavement = "solid", bool active = true, float tilt = 0f, float yaw = 0f)
    {
        var scene = new Scene(new GameEngine(), "ground");
        if (block is { } at)
        {
            var o = scene.CreateObject("block", active: active);
            o.Position = at;
            o.EulerAngles = new Vector3(tilt, yaw, 0f);
            var b = o.AddComponent<CityBlock>();
            b.Size = BlockSize;
            b.Pavement = pavement switch
            {
                "solid" => new Material("pavement") { Color = new Color(0.6f, 0.6f, 0.6f) },
                "glass" => new Material("glass") { Color = new Color(1f, 1f, 1f, 0.5f) },
                _ => null,
            };
        }

        // The tiles become children of this object, so the loop below meets nothing that belongs
        // to the block.
        var ground = scene.CreateObject("ground");
        var terrain = ground.AddComponent<Terrain>();
        (terrain.Min, terrain.Max, terrain.BaseHeight, terrain.HillHeight, terrain.TileSize) = (Vector2.Zero, new Vector2(160f), 0f, 0f, 80f);
        // The block has to be in the scene by now, because the mesh is cut to it here.
        terrain.Generate();

        var set = new HashSet<Triangle>();
        foreach (var tile in ground.Children)
        {
            var data = tile.GetComponent<MeshRenderer>()!.Mesh!.Data;
            for (int t = 0; t + 2 < data.Indices.Count; t += 3)
            {
                set.Add(new Triangle(data.Positions[data.Indices[t]], data.Positions[data.Indices[t + 1]], data.Positions[data.Indices[t + 2]]));
            }
        }

        return set;
    }

    /// <summary>
    /// Equality compares A, B and C in order, so the same corners listed from another start count
    /// as a different triangle. Being enumerable lets All and SelectMany walk the corners.
    /// </summary>
    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C) : IEnumerable<Vector3>
    {
        public IEnumerator<Vector3> GetEnumerator() => ((IEnumerable<Vector3>)[A, B, C]).GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
