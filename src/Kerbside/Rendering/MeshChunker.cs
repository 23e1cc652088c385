using System.Buffers;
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

/// <summary>Takes the chunks of a cut one at a time, as they close.</summary>
internal interface IChunkSink
{
    /// <param name="data">The mesh being cut.</param>
    /// <param name="verts">The chunk's vertices, as indices into <paramref name="data"/>, in chunk order.</param>
    /// <param name="indices">The chunk's triangles, as indices into <paramref name="verts"/>.</param>
    /// <remarks>Both spans are overwritten by the next chunk: copy what is kept.</remarks>
    void Take(MeshData data, ReadOnlySpan<int> verts, ReadOnlySpan<ushort> indices);
}

/// <summary>Splits 32-bit-indexed triangles into chunks that raylib's 16-bit index buffers can take.
/// A triangle is never split; vertices shared inside a chunk stay shared.</summary>
internal static class MeshChunker
{
    /// <summary>Vertices per chunk: below 65,536 with headroom.</summary>
    public const int MaxVertices = 65_000;

    public static List<CpuChunk> Split(MeshData data, int maxVertices = MaxVertices)
    {
        var sink = new CpuChunks();
        Cut(data, 0f, sink, maxVertices);
        return sink.Chunks;
    }

    /// <summary>As <see cref="Split"/>, but first sorts the triangles into square tiles on the
    /// ground (by their centres, <paramref name="tile"/> metres a side), one or more chunks per
    /// tile: a merged cell is then culled, and lit by nearby lamps, a piece at a time.</summary>
    public static List<CpuChunk> SplitTiled(MeshData data, float tile, int maxVertices = MaxVertices)
    {
        var sink = new CpuChunks();
        Cut(data, tile, sink, maxVertices);
        return sink.Chunks;
    }

    /// <summary>Cuts <paramref name="data"/> into chunks and hands each to <paramref name="sink"/>
    /// as it closes, so nothing of the whole mesh is copied at once. A <paramref name="tile"/> above
    /// zero sorts the triangles into ground tiles first (see <see cref="SplitTiled"/>).</summary>
    public static void Cut(MeshData data, float tile, IChunkSink sink, int maxVertices = MaxVertices)
    {
        // The scratch arrays come from the shared pool: a level's first frame cuts a hundred
        // merged batches, and fresh arrays for each left megabytes of garbage behind.
        using var cutter = new Cutter(data, sink, maxVertices);
        var idx = data.Indices;
        if (tile <= 0f)
        {
            for (int t = 0; t + 2 < idx.Count; t += 3)
            {
                cutter.Add(idx[t], idx[t + 1], idx[t + 2]);
            }

            cutter.Close();
            return;
        }

        var keys = ArrayPool<long>.Shared.Rent(idx.Count / 3);
        try
        {
            int count = TileOrder(data, tile, keys);
            long last = long.MinValue;
            for (int k = 0; k < count; k++)
            {
                long key = keys[k];
                if ((key >> 32) != last)
                {
                    cutter.Close();
                    last = key >> 32;
                }

                int t = (int)(key & 0xFFFF_FFFF) * 3;
                cutter.Add(idx[t], idx[t + 1], idx[t + 2]);
            }
        }
        finally
        {
            ArrayPool<long>.Shared.Return(keys);
        }

        cutter.Close();
    }

    /// <summary>Fills <paramref name="keys"/> with the whole triangles in tile order (tile X, then
    /// tile Z), each tile's in their own order: the tile in the high 32 bits, the triangle's number
    /// in the low. Returns how many keys it wrote.</summary>
    private static int TileOrder(MeshData data, float tile, long[] keys)
    {
        var idx = data.Indices;
        var pos = data.Positions;
        int n = pos.Count;
        int count = 0;
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            {
                continue;
            }

            var centre = (pos[a] + pos[b] + pos[c]) / 3f;
            long x = Math.Clamp((long)MathF.Floor(centre.X / tile), short.MinValue, short.MaxValue) - short.MinValue;
            long z = Math.Clamp((long)MathF.Floor(centre.Z / tile), short.MinValue, short.MaxValue) - short.MinValue;
            keys[count++] = (x << 48) | (z << 32) | (uint)(t / 3);
        }

        Array.Sort(keys, 0, count);
        return count;
    }

    /// <summary>Fills chunks with whole triangles, starting a new one when the next triangle's new
    /// vertices would pass the limit (or when asked).</summary>
    private sealed class Cutter : IDisposable
    {
        private readonly MeshData data;
        private readonly IChunkSink sink;
        private readonly int limit;
        private readonly int count;
        private readonly int[] remap;
        private readonly int[] stamp;
        private readonly int[] verts;
        private ushort[] indices;
        private int vertCount;
        private int indexCount;
        private int chunkId = 1;

        public Cutter(MeshData data, IChunkSink sink, int maxVertices)
        {
            this.data = data;
            this.sink = sink;
            limit = Math.Clamp(maxVertices, 3, 65_535);
            count = data.Positions.Count;
            remap = ArrayPool<int>.Shared.Rent(count);
            stamp = ArrayPool<int>.Shared.Rent(count);
            verts = ArrayPool<int>.Shared.Rent(Math.Min(count, limit));
            indices = ArrayPool<ushort>.Shared.Rent(Math.Min(data.Indices.Count, 3 * limit));

            // A pooled array holds whatever its last user left: no vertex may look stamped already.
            Array.Clear(stamp, 0, count);
        }

        public void Dispose()
        {
            ArrayPool<int>.Shared.Return(remap);
            ArrayPool<int>.Shared.Return(stamp);
            ArrayPool<int>.Shared.Return(verts);
            ArrayPool<ushort>.Shared.Return(indices);
        }

        public void Add(int a, int b, int c)
        {
            if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
            {
                return; // a broken triangle is dropped rather than crashing the draw
            }

            int fresh = (stamp[a] != chunkId ? 1 : 0)
                + (stamp[b] != chunkId && b != a ? 1 : 0)
                + (stamp[c] != chunkId && c != a && c != b ? 1 : 0);
            if (vertCount + fresh > limit)
            {
                Close();
            }

            Put(a);
            Put(b);
            Put(c);
        }

        /// <summary>Ends the chunk being filled, if it holds anything.</summary>
        public void Close()
        {
            if (indexCount == 0)
            {
                return;
            }

            sink.Take(data, verts.AsSpan(0, vertCount), indices.AsSpan(0, indexCount));
            vertCount = 0;
            indexCount = 0;
            chunkId++;
        }

        private void Put(int v)
        {
            if (stamp[v] != chunkId)
            {
                stamp[v] = chunkId;
                remap[v] = vertCount;
                verts[vertCount++] = v;
            }

            if (indexCount == indices.Length)
            {
                // Shared vertices let a chunk hold more triangles than the first guess.
                var bigger = ArrayPool<ushort>.Shared.Rent(Math.Max(64, indices.Length * 2));
                indices.AsSpan(0, indexCount).CopyTo(bigger);
                ArrayPool<ushort>.Shared.Return(indices);
                indices = bigger;
            }

            indices[indexCount++] = (ushort)remap[v];
        }
    }

    /// <summary>Keeps every chunk as arrays.</summary>
    private sealed class CpuChunks : IChunkSink
    {
        public List<CpuChunk> Chunks { get; } = [];

        public void Take(MeshData data, ReadOnlySpan<int> verts, ReadOnlySpan<ushort> indices) => Chunks.Add(Build(data, verts, indices));
    }

    internal static CpuChunk Build(MeshData data, ReadOnlySpan<int> verts, ReadOnlySpan<ushort> indices)
    {
        int c = verts.Length;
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
            var k = v < data.Colors.Count ? data.Colors[v] : MeshColor.White;
            bounds.Add(p);
            pos[i * 3] = p.X;
            pos[(i * 3) + 1] = p.Y;
            pos[(i * 3) + 2] = p.Z;
            nor[i * 3] = nrm.X;
            nor[(i * 3) + 1] = nrm.Y;
            nor[(i * 3) + 2] = nrm.Z;
            uv[i * 2] = t.X;
            uv[(i * 2) + 1] = t.Y;
            col[i * 4] = k.R;
            col[(i * 4) + 1] = k.G;
            col[(i * 4) + 2] = k.B;
            col[(i * 4) + 3] = k.A;
        }

        return new CpuChunk { Positions = pos, Normals = nor, Uvs = uv, Colors = col, Indices = indices.ToArray(), Bounds = bounds };
    }
}
