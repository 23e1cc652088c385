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

    [Theory]
    [InlineData(100f, 25f, 65_000, 16)] // one tile in one chunk, four parts a side
    [InlineData(100f, 25f, 5_000, 16)] // a tile over several chunks: a part may go on in the next one
    [InlineData(100f, 12.5f, 65_000, 64)] // eight a side, the most a tile takes
    [InlineData(0f, 25f, 65_000, 16)] // untiled, parted: the same ground in one chunk
    [InlineData(0f, 25f, 5_000, 16)]
    public void Parts_cover_their_chunks_in_squares_of_the_part_size(float tile, float part, int limit, int squaresExpected)
    {
        // 100 m of ground in 1 m cells, on a tile's corner but not at zero.
        var data = MeshBuilder.HeightField(100, 200, 100, 100, 100, 100, (x, z) => 0f);
        var chunks = tile > 0f ? MeshChunker.SplitTiled(data, tile, limit, part) : MeshChunker.SplitParted(data, part, limit);

        var squares = new HashSet<(int, int)>();
        foreach (var c in chunks)
        {
            foreach (var square in PartSquares(c, part))
            {
                squares.Add(square);
            }
        }

        Assert.Equal(data.TriangleCount, chunks.Sum(c => c.TriangleCount));
        Assert.Equal(squaresExpected, squares.Count);
    }

    [Fact]
    public void A_long_road_s_parts_follow_it_so_a_lamp_s_pool_takes_few_runs()
    {
        // A 9 m road 1 km long along Z across a line of the part grid (x 995-1004), cut whole (a
        // sparse batch) but parted: two columns of 40 parts.
        var data = MeshBuilder.HeightField(995, 0, 9, 1000, 3, 400, (x, z) => 0f);
        var chunk = Assert.Single(MeshChunker.SplitParted(data, MeshChunker.PartSize));
        var squares = PartSquares(chunk, MeshChunker.PartSize);
        Assert.Equal(80, squares.Distinct().Count());

        // A pool three parts long across both columns lies in at most three runs of parts that
        // sit next to each other in the indices: three draws at most, wherever the lamp is.
        for (int z = 0; z + 3 <= 40; z++)
        {
            var at = squares.Select((sq, i) => (sq, i)).Where(p => p.sq.Item2 >= z && p.sq.Item2 < z + 3).Select(p => p.i).Order().ToArray();
            int runs = 1 + at.Zip(at.Skip(1)).Count(p => p.Second != p.First + 1);
            Assert.True(runs <= 3, $"the pool at {z * 25} m takes {runs} runs");
        }
    }

    /// <summary>Checks that a chunk's parts run end to end over its indices, each triangle's centre
    /// in its part's square and each corner in its part's box; returns the squares in part order.</summary>
    private static List<(int, int)> PartSquares(CpuChunk c, float size)
    {
        // A chunk of one part lists none and draws whole.
        Assert.NotEqual(1, c.Parts.Length);
        var parts = c.Parts.Length > 0 ? c.Parts : [new ChunkPart(0, c.Indices.Length, c.Bounds)];
        Assert.Equal(0, parts[0].First);
        for (int p = 1; p < parts.Length; p++)
        {
            Assert.Equal(parts[p - 1].First + parts[p - 1].Count, parts[p].First);
        }

        Assert.Equal(c.Indices.Length, parts[^1].First + parts[^1].Count);
        var squares = new List<(int, int)>();
        foreach (var part in parts)
        {
            var centres = new HashSet<(int, int)>();
            for (int i = part.First; i < part.First + part.Count; i += 3)
            {
                var corners = new[] { Corner(c, c.Indices[i]), Corner(c, c.Indices[i + 1]), Corner(c, c.Indices[i + 2]) };
                var centre = (corners[0] + corners[1] + corners[2]) / 3f;
                centres.Add(((int)MathF.Floor(centre.X / size), (int)MathF.Floor(centre.Z / size)));
                Assert.All(corners, v => Assert.True(v == Vector3.Clamp(v, part.Bounds.Min, part.Bounds.Max), $"{v} outside its part's box"));
            }

            squares.Add(Assert.Single(centres));
        }

        return squares;
    }

    [Fact]
    public void A_cut_without_parts_and_a_tile_in_one_part_list_none()
    {
        var data = MeshBuilder.HeightField(0, 0, 100, 100, 10, 10, (x, z) => 0f);
        Assert.All(MeshChunker.Split(data), c => Assert.Empty(c.Parts));
        Assert.All(MeshChunker.SplitTiled(data, 50f), c => Assert.Empty(c.Parts));

        // 20 m of ground in a 100 m tile, or parted: all of it in one part.
        var small = MeshBuilder.HeightField(0, 0, 20, 20, 10, 10, (x, z) => 0f);
        Assert.Empty(Assert.Single(MeshChunker.SplitTiled(small, 100f, part: MeshChunker.PartSize)).Parts);
        Assert.Empty(Assert.Single(MeshChunker.SplitParted(small, MeshChunker.PartSize)).Parts);
    }

    private static Vector3 Corner(CpuChunk c, int v) => new(c.Positions[v * 3], c.Positions[(v * 3) + 1], c.Positions[(v * 3) + 2]);
}
