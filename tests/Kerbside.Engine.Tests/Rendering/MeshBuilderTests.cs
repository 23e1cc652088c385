using System.Numerics;
using Kerbside.Engine.Rendering;
using Xunit;

namespace Kerbside.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(20, 20)] // a terrain tile: 2,400 vertices, which a doubling list holds in 4,096
    [InlineData(3, 7)]
    public void A_height_field_keeps_no_spare_room_in_its_lists(int cellsX, int cellsZ)
    {
        var m = MeshBuilder.HeightField(0, 0, 160, 160, cellsX, cellsZ, (x, z) => x * 0.01f);
        int vertices = cellsX * cellsZ * 6;

        Assert.Equal(vertices, m.Positions.Count);
        Assert.Equal(vertices, m.Indices.Count);
        Assert.All([m.Positions.Capacity, m.Normals.Capacity, m.Colors.Capacity, m.Uvs.Capacity, m.Indices.Capacity], c => Assert.Equal(vertices, c));
    }

    /// <summary>Round parts are built at several facet counts (far props get fewer): at each, the
    /// surface must close with no crack to see through, and every face must point outwards, or
    /// culling would show the inside of a crown.</summary>
    [Theory]
    [InlineData(8, 12, 2f)] // spheres: a crown or rock at full detail and the two coarser ones
    [InlineData(7, 10, 2f)]
    [InlineData(6, 8, 2f)]
    [InlineData(10, 10, 4.4f)] // capsules: a pine's crown, likewise
    [InlineData(8, 8, 4.4f)]
    [InlineData(6, 8, 4.4f)]
    public void A_round_part_is_closed_and_faces_outwards_at_any_facet_count(int rings, int segments, float height)
    {
        var m = MeshBuilder.Capsule(1f, height, rings, segments);

        Assert.Equal((2 * segments) + (2 * segments * (rings - 2)), m.TriangleCount);
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var (a, b, c) = (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centre) > 0f, $"triangle {t / 3} faces inwards");
            Assert.True(Vector3.Dot(Vector3.Normalize(face), m.Normals[m.Indices[t]]) > 0.9f, $"triangle {t / 3}: its normal is not its face's");
            foreach (var (p, q) in (ReadOnlySpan<(Vector3, Vector3)>)[(a, b), (b, c), (c, a)])
            {
                var key = (Round(p), Round(q));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }

        // Closed: each edge is walked once each way, by the two faces that share it.
        Assert.All(edges, e => Assert.Equal(1, edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1))));

        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
    }
}
