using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Rendering;

/// <summary>One piece of a mesh small enough for 16-bit indices, laid out as raylib wants it.</summary>
internal sealed class CpuChunk
{
    public required float[] Positions { get; init; }

    public required float[] Normals { get; init; }

    public required float[] Uvs { get; init; }

    public required byte[] Colors { get; init; }

    public required ushort[] Indices { get; init; }

    public int VertexCount => Positions.Length / 3;

    public int TriangleCount => Indices.Length / 3;

    public Bounds Bounds { get; init; }
}

/// <summary>Splits 32-bit-indexed triangles into chunks that raylib's 16-bit index buffers can take.
/// A triangle is never split; vertices shared inside a chunk stay shared.</summary>
internal static class MeshChunker
{
    /// <summary>Vertices per chunk: below 65,536 with headroom.</summary>
    public const int MaxVertices = 65_000;

    public static List<CpuChunk> Split(MeshData data, int maxVertices = MaxVertices)
    {
        var cutter = new Cutter(data, maxVertices);
        cutter.Add(data.Indices, 0, data.Indices.Count);
        return cutter.Finish();
    }

    /// <summary>As <see cref="Split"/>, but first sorts the triangles into square tiles on the
    /// ground (by their centres, <paramref name="tile"/> metres a side), one or more chunks per
    /// tile: a merged cell is then culled, and lit by nearby lamps, a piece at a time.</summary>
    public static List<CpuChunk> SplitTiled(MeshData data, float tile, int maxVertices = MaxVertices)
    {
        var tiles = new SortedDictionary<(int X, int Z), List<int>>();
        var idx = data.Indices;
        var pos = data.Positions;
        int n = pos.Count;
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            {
                continue;
            }

            var centre = (pos[a] + pos[b] + pos[c]) / 3f;
            var key = ((int)MathF.Floor(centre.X / tile), (int)MathF.Floor(centre.Z / tile));
            if (!tiles.TryGetValue(key, out var list))
            {
                list = [];
                tiles.Add(key, list);
            }

            list.Add(a);
            list.Add(b);
            list.Add(c);
        }

        var cutter = new Cutter(data, maxVertices);
        foreach (var list in tiles.Values)
        {
            cutter.Add(list, 0, list.Count);
            cutter.Close();
        }

        return cutter.Finish();
    }

    /// <summary>Fills chunks with whole triangles, starting a new one when the next triangle's new
    /// vertices would pass the limit (or when asked).</summary>
    private sealed class Cutter(MeshData data, int maxVertices)
    {
        private readonly int limit = Math.Clamp(maxVertices, 3, 65_535);
        private readonly List<CpuChunk> chunks = [];
        private readonly int[] remap = new int[data.Positions.Count];
        private readonly int[] stamp = new int[data.Positions.Count];
        private readonly List<int> verts = [];
        private readonly List<ushort> indices = [];
        private int chunkId = 1;

        public void Add(IReadOnlyList<int> idx, int from, int to)
        {
            int n = data.Positions.Count;
            Span<int> tri = stackalloc int[3];
            for (int t = from; t + 2 < to; t += 3)
            {
                tri[0] = idx[t];
                tri[1] = idx[t + 1];
                tri[2] = idx[t + 2];
                if ((uint)tri[0] >= (uint)n || (uint)tri[1] >= (uint)n || (uint)tri[2] >= (uint)n)
                {
                    continue; // a broken triangle is dropped rather than crashing the draw
                }

                int fresh = 0;
                for (int k = 0; k < 3; k++)
                {
                    if (stamp[tri[k]] != chunkId && (k == 0 || tri[k] != tri[0]) && (k < 2 || tri[2] != tri[1]))
                    {
                        fresh++;
                    }
                }

                if (verts.Count + fresh > limit)
                {
                    Close();
                }

                for (int k = 0; k < 3; k++)
                {
                    int v = tri[k];
                    if (stamp[v] != chunkId)
                    {
                        stamp[v] = chunkId;
                        remap[v] = verts.Count;
                        verts.Add(v);
                    }

                    indices.Add((ushort)remap[v]);
                }
            }
        }

        /// <summary>Ends the chunk being filled, if it holds anything.</summary>
        public void Close()
        {
            if (indices.Count == 0)
            {
                return;
            }

            chunks.Add(Build(data, verts, indices));
            verts.Clear();
            indices.Clear();
            chunkId++;
        }

        public List<CpuChunk> Finish()
        {
            Close();
            return chunks;
        }
    }

    private static CpuChunk Build(MeshData data, List<int> verts, List<ushort> indices)
    {
        int c = verts.Count;
        var pos = new float[c * 3];
        var nor = new float[c * 3];
        var uv = new float[c * 2];
        var col = new byte[c * 4];
        var bounds = Bounds.Empty;
        for (int i = 0; i < c; i++)
        {
            int v = verts[i];
            var p = data.Positions[v];
            var nrm = v < data.Normals.Count ? data.Normals[v] : Vector3.UnitY;
            var t = v < data.Uvs.Count ? data.Uvs[v] : Vector2.Zero;
            var k = v < data.Colors.Count ? data.Colors[v] : Engine.Core.Color.White;
            bounds.Add(p);
            pos[i * 3] = p.X;
            pos[(i * 3) + 1] = p.Y;
            pos[(i * 3) + 2] = p.Z;
            nor[i * 3] = nrm.X;
            nor[(i * 3) + 1] = nrm.Y;
            nor[(i * 3) + 2] = nrm.Z;
            uv[i * 2] = t.X;
            uv[(i * 2) + 1] = t.Y;
            col[i * 4] = k.R8;
            col[(i * 4) + 1] = k.G8;
            col[(i * 4) + 2] = k.B8;
            col[(i * 4) + 3] = k.A8;
        }

        return new CpuChunk { Positions = pos, Normals = nor, Uvs = uv, Colors = col, Indices = [.. indices], Bounds = bounds };
    }
}
