using System.Numerics;
using Kerbside.Engine.Rendering;
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

public class MeshChunkerTests
{
    [Theory]
    [InlineData(65_000)]
    [InlineData(1_000)]
    [InlineData(7)] // not a multiple of 3: chunks still close on whole triangles
    public void Splitting_keeps_every_triangle_and_respects_the_vertex_limit(int limit)
    {
        // 120 × 100 cells, two triangles each, three own vertices per triangle: 72,000 vertices.
        var data = MeshBuilder.HeightField(0, 0, 120, 100, 120, 100, (x, z) => x * 0.1f);
        var chunks = MeshChunker.Split(data, limit);

        Assert.All(chunks, c => Assert.InRange(c.VertexCount, 3, limit));
        Assert.Equal(data.TriangleCount, chunks.Sum(c => c.TriangleCount));
        if (limit == 65_000)
        {
            Assert.Equal(2, chunks.Count);
        }

        // Same triangles in the same order, with the same corners.
        int t = 0;
        foreach (var c in chunks)
        {
            for (int i = 0; i < c.Indices.Length; i++, t++)
            {
                var expected = data.Positions[data.Indices[t]];
                int v = c.Indices[i];
                Assert.Equal(expected, new Vector3(c.Positions[v * 3], c.Positions[(v * 3) + 1], c.Positions[(v * 3) + 2]));
            }
        }
    }

    [Fact]
    public void Shared_vertices_stay_shared_and_missing_attributes_get_defaults()
    {
        var data = new MeshData();
        data.Positions.AddRange([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One]);
        data.Indices.AddRange([0, 1, 2, 2, 1, 3, 0, 1, 9]); // the last triangle points past the vertices
        var chunk = Assert.Single(MeshChunker.Split(data));

        Assert.Equal(4, chunk.VertexCount);
        Assert.Equal(2, chunk.TriangleCount);
        Assert.Equal([0f, 1f, 0f], chunk.Normals[..3]);
        Assert.Equal([255, 255, 255, 255], chunk.Colors[..4]);
        Assert.Equal(Vector3.One, chunk.Bounds.Max);
    }

    [Fact]
    public void Tiles_hold_the_triangles_whose_centres_fall_in_them_and_lose_none()
    {
        // 100 m × 60 m of ground in 1 m cells: 25 m tiles make 4 × 3 of them, the last row short.
        var data = MeshBuilder.HeightField(0, 0, 100, 60, 100, 60, (x, z) => 0f);
        var chunks = MeshChunker.SplitTiled(data, 25f, maxVertices: 3_000);

        Assert.Equal(data.TriangleCount, chunks.Sum(c => c.TriangleCount));
        Assert.All(chunks, c => Assert.InRange(c.VertexCount, 3, 3_000));
        Assert.All(chunks, c => Assert.True(c.Bounds.Max.X - c.Bounds.Min.X <= 25.001f && c.Bounds.Max.Z - c.Bounds.Min.Z <= 25.001f, $"chunk spans {c.Bounds.Min}..{c.Bounds.Max}"));

        // A full tile of 625 cells (3,750 own vertices) does not fit one 3,000-vertex chunk: two
        // each for the eight full tiles; the last row of four tiles is 10 m deep and fits in one.
        Assert.Equal(20, chunks.Count);
    }

    [Fact]
    public void A_cut_after_a_larger_one_starts_clean_and_takes_more_triangles_than_vertices()
    {
        // The scratch arrays are pooled: the first cut leaves them full of its own stamps.
        _ = MeshChunker.Split(MeshBuilder.HeightField(0, 0, 120, 100, 120, 100, (x, z) => x), 1_000);

        // Four shared vertices under 5,000 triangles: far more indices than a first guess by
        // vertex count holds, all in one chunk.
        var data = new MeshData();
        data.Positions.AddRange([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One]);
        for (int i = 0; i < 5_000; i++)
        {
            data.Indices.AddRange(i % 2 == 0 ? [0, 1, 2] : [2, 1, 3]);
        }

        var chunk = Assert.Single(MeshChunker.Split(data, maxVertices: 4));
        Assert.Equal(4, chunk.VertexCount);
        Assert.Equal(5_000, chunk.TriangleCount);
        Assert.Equal([0, 1, 2, 2, 1, 3], chunk.Indices[..6]);
        Assert.Equal(Vector3.One, new Vector3(chunk.Positions[9], chunk.Positions[10], chunk.Positions[11]));
    }
}
