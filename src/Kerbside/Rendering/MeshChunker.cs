using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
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

    /// <summary>The chunk's ground parts (see <see cref="ChunkPart"/>), or none when it is one piece.</summary>
    public ChunkPart[] Parts { get; init; } = [];
}

/// <summary>A run of a chunk's indices that covers one square part of its ground tile, and a box
/// round those triangles in the mesh's space. A draw may take consecutive parts instead of the
/// whole chunk, so a lamp that reaches a corner of a tile lights only the parts it reaches.</summary>
internal readonly record struct ChunkPart(int First, int Count, Bounds Bounds);

/// <summary>Takes the chunks of a cut one at a time, as they close.</summary>
internal interface IChunkSink
{
    /// <param name="data">The mesh being cut.</param>
    /// <param name="verts">The chunk's vertices, as indices into <paramref name="data"/>, in chunk order.</param>
    /// <param name="indices">The chunk's triangles, as indices into <paramref name="verts"/>.</param>
    /// <param name="parts">The chunk's ground parts in index order, covering every index, or
    /// empty when the chunk is one piece.</param>
    /// <remarks>The spans are overwritten by the next chunk: copy what is kept.</remarks>
    void Take(MeshData data, ReadOnlySpan<int> verts, ReadOnlySpan<ushort> indices, ReadOnlySpan<ChunkPart> parts);
}

/// <summary>Splits 32-bit-indexed triangles into chunks that raylib's 16-bit index buffers can take.
/// A triangle is never split; vertices shared inside a chunk stay shared.</summary>
internal static class MeshChunker
{
    /// <summary>Vertices per chunk: below 65,536 with headroom.</summary>
    public const int MaxVertices = 65_000;

    /// <summary>The side of a merged static cell's ground parts in metres (see <see cref="ChunkPart"/>):
    /// about the reach of the bus's headlights, four to a 100 m tile.</summary>
    public const float PartSize = 25f;

    // In a tiled cut a triangle's number shares the low 32 bits of its sort key with its part
    // within the tile: at most 8 × 8 parts, in Morton order.
    private const int PartShift = 26;
    private const int MaxPartsPerSide = 8;

    public static List<CpuChunk> Split(MeshData data, int maxVertices = MaxVertices)
    {
        var sink = new CpuChunks();
        Cut(data, 0f, sink, maxVertices);
        return sink.Chunks;
    }

    /// <summary>As <see cref="Split"/>, but first sorts the triangles into square tiles on the
    /// ground (by their centres, <paramref name="tile"/> metres a side), one or more chunks per
    /// tile: a merged cell is then culled, and lit by nearby lamps, a piece at a time. Inside a
    /// tile the triangles go by ground part (see <see cref="Cut"/>).</summary>
    public static List<CpuChunk> SplitTiled(MeshData data, float tile, int maxVertices = MaxVertices, float part = 0f)
    {
        var sink = new CpuChunks();
        Cut(data, tile, sink, maxVertices, part);
        return sink.Chunks;
    }

    /// <summary>As <see cref="Split"/>, but the triangles go by ground part (<paramref name="part"/>
    /// metres a side), each chunk listing its parts.</summary>
    public static List<CpuChunk> SplitParted(MeshData data, float part, int maxVertices = MaxVertices) =>
        SplitTiled(data, 0f, maxVertices, part);

    /// <summary>Cuts <paramref name="data"/> into chunks and hands each to <paramref name="sink"/>
    /// as it closes, so nothing of the whole mesh is copied at once. A <paramref name="tile"/> above
    /// zero sorts the triangles into ground tiles first (see <see cref="SplitTiled"/>). A
    /// <paramref name="part"/> above zero then sorts them into square ground parts of that many
    /// metres (by their centres, in Morton order, so parts near each other mostly sit next to each
    /// other in the indices; at most 8 a side of a tile) and lists each chunk's parts.</summary>
    public static void Cut(MeshData data, float tile, IChunkSink sink, int maxVertices = MaxVertices, float part = 0f)
    {
        // The scratch arrays come from the shared pool: a level's first frame cuts a hundred
        // merged batches, and fresh arrays for each left megabytes of garbage behind.
        // Read through spans: in the published (precompiled) build a List's indexer is a call.
        using var cutter = new Cutter(data, sink, maxVertices);
        var idx = CollectionsMarshal.AsSpan(data.Indices);
        var pos = CollectionsMarshal.AsSpan(data.Positions);
        if (tile <= 0f && part <= 0f)
        {
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                cutter.Add(pos, idx[t], idx[t + 1], idx[t + 2]);
            }

            cutter.Close();
            return;
        }

        var keys = ArrayPool<long>.Shared.Rent(idx.Length / 3);
        try
        {
            bool tiled = tile > 0f;
            int count = tiled ? TileOrder(idx, pos, tile, part, keys) : PartOrder(idx, pos, part, keys);
            long last = long.MinValue;
            for (int k = 0; k < count; k++)
            {
                long key = keys[k];
                if (tiled && (key >> 32) != last)
                {
                    cutter.Close();
                    last = key >> 32;
                }

                long inPart = tiled ? (key >> PartShift) & 0x3F : key >>> 32;
                int t = (int)(key & (tiled ? (1L << PartShift) - 1 : 0xFFFF_FFFFL)) * 3;
                cutter.Add(pos, idx[t], idx[t + 1], idx[t + 2], inPart);
            }
        }
        finally
        {
            ArrayPool<long>.Shared.Return(keys);
        }

        cutter.Close();
    }

    /// <summary>Fills <paramref name="keys"/> with the whole triangles in tile order (tile X, then
    /// tile Z), then by part, each part's in their own order: the tile in the high 32 bits, the
    /// part in the next 6, the triangle's number in the low 26. Returns how many keys it wrote.</summary>
    private static int TileOrder(ReadOnlySpan<int> idx, ReadOnlySpan<Vector3> pos, float tile, float part, long[] keys)
    {
        int n = pos.Length;
        int count = 0;

        // A mesh of more triangles than the key has room for keeps its tiles whole.
        int side = part > 0f && idx.Length / 3 < (1 << PartShift) ? Math.Clamp((int)MathF.Round(tile / part), 1, MaxPartsPerSide) : 1;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            {
                continue;
            }

            var centre = (pos[a] + pos[b] + pos[c]) / 3f;
            float fx = centre.X / tile, fz = centre.Z / tile;
            long x = Cell(fx), z = Cell(fz);
            int px = Math.Clamp((int)((fx - MathF.Floor(fx)) * side), 0, side - 1);
            int pz = Math.Clamp((int)((fz - MathF.Floor(fz)) * side), 0, side - 1);
            keys[count++] = (x << 48) | (z << 32) | ((long)Morton(px, pz) << PartShift) | (uint)(t / 3);
        }

        Array.Sort(keys, 0, count);
        return count;
    }

    /// <summary>Fills <paramref name="keys"/> with the whole triangles in part order (Morton order
    /// of the parts over the ground), each part's in their own order: the part in the high 32 bits,
    /// the triangle's number in the low. Returns how many keys it wrote.</summary>
    private static int PartOrder(ReadOnlySpan<int> idx, ReadOnlySpan<Vector3> pos, float part, long[] keys)
    {
        int n = pos.Length;
        int count = 0;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            {
                continue;
            }

            var centre = (pos[a] + pos[b] + pos[c]) / (3f * part);
            keys[count++] = ((long)Morton((int)Cell(centre.X), (int)Cell(centre.Z)) << 32) | (uint)(t / 3);
        }

        Array.Sort(keys, 0, count);
        return count;
    }

    /// <summary>A ground cell's index along one axis, 0 to 65,535 (far outside, the edge cell).</summary>
    private static long Cell(float f) => Math.Clamp((long)MathF.Floor(f), short.MinValue, short.MaxValue) - short.MinValue;

    /// <summary>The bits of <paramref name="x"/> and <paramref name="z"/> (16 each) interleaved, x lowest.</summary>
    internal static uint Morton(int x, int z) => Spread((uint)x) | (Spread((uint)z) << 1);

    private static uint Spread(uint v)
    {
        v &= 0xFFFF;
        v = (v | (v << 8)) & 0x00FF_00FF;
        v = (v | (v << 4)) & 0x0F0F_0F0F;
        v = (v | (v << 2)) & 0x3333_3333;
        return (v | (v << 1)) & 0x5555_5555;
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
        private readonly List<ChunkPart> parts = [];
        private ushort[] indices;
        private int vertCount;
        private int indexCount;
        private int chunkId = 1;
        private long part = -1;
        private int partFirst;
        private Bounds partBounds = Bounds.Empty;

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

        /// <summary>Adds a triangle to the chunk being filled, in ground part <paramref name="inPart"/>
        /// of its tile (triangles of one part arrive together); <paramref name="pos"/> is the mesh's
        /// positions.</summary>
        public void Add(ReadOnlySpan<Vector3> pos, int a, int b, int c, long inPart = 0)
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

            if (inPart != part)
            {
                ClosePart();
                part = inPart;
            }

            Put(a);
            Put(b);
            Put(c);
            partBounds.Add(pos[a]);
            partBounds.Add(pos[b]);
            partBounds.Add(pos[c]);
        }

        /// <summary>Ends the chunk being filled, if it holds anything.</summary>
        public void Close()
        {
            ClosePart();
            part = -1;
            if (indexCount == 0)
            {
                return;
            }

            // A chunk of one part draws whole anyway.
            var cut = parts.Count > 1 ? CollectionsMarshal.AsSpan(parts) : [];
            sink.Take(data, verts.AsSpan(0, vertCount), indices.AsSpan(0, indexCount), cut);
            parts.Clear();
            vertCount = 0;
            indexCount = 0;
            partFirst = 0;
            chunkId++;
        }

        private void ClosePart()
        {
            if (indexCount > partFirst)
            {
                parts.Add(new ChunkPart(partFirst, indexCount - partFirst, partBounds));
            }

            partFirst = indexCount;
            partBounds = Bounds.Empty;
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

        public void Take(MeshData data, ReadOnlySpan<int> verts, ReadOnlySpan<ushort> indices, ReadOnlySpan<ChunkPart> parts) =>
            Chunks.Add(Build(data, verts, indices, parts));
    }

    internal static CpuChunk Build(MeshData data, ReadOnlySpan<int> verts, ReadOnlySpan<ushort> indices, ReadOnlySpan<ChunkPart> parts)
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

        return new CpuChunk { Positions = pos, Normals = nor, Uvs = uv, Colors = col, Indices = indices.ToArray(), Bounds = bounds, Parts = parts.ToArray() };
    }
}
