using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>An engine mesh (or a merged batch) on the GPU: one raylib mesh per chunk, with bounds
/// in the mesh's own space for culling.</summary>
/// <remarks>A chunk's vertices go up interleaved in one buffer: position (3 floats), normal
/// (10 bits a component in one 32-bit word), colour (4 bytes) and, only where some are not zero,
/// texture coordinates (2 floats): 20 or 28 bytes a vertex instead of 36 in four buffers. Mesa's
/// software drivers keep every buffer in system memory, so this is memory the process holds.
/// Ten bits put a normal within a tenth of a degree of its direction, well under what the
/// lighting can show.</remarks>
internal sealed class GpuMesh : IDisposable
{
    private const int GlUnsignedByte = 0x1401;
    private const int GlFloat = 0x1406;
    private const int GlInt2101010Rev = 0x8D9F;
    private const int PlainStride = 20;
    private const int TexturedStride = 28;

    /// <summary>raylib's vertex buffer slots per mesh (UnloadMesh frees this many).</summary>
    private const int RaylibBufferSlots = 9;

    private readonly Raylib_cs.Mesh[] chunks;
    private readonly Bounds[] chunkBounds;
    private bool disposed;

    private GpuMesh(Raylib_cs.Mesh[] chunks, Bounds[] chunkBounds, Bounds bounds)
    {
        this.chunks = chunks;
        this.chunkBounds = chunkBounds;
        Bounds = bounds;
        for (int i = 0; i < chunks.Length; i++)
        {
            TriangleCount += chunks[i].TriangleCount;
        }
    }

    public int ChunkCount => chunks.Length;

    public Bounds Bounds { get; }

    public int TriangleCount { get; }

    /// <summary>The chunks as uploaded, when the uploader asked to keep them; else null.</summary>
    public IReadOnlyList<CpuChunk>? Source { get; private init; }

    public ref readonly Raylib_cs.Mesh Chunk(int i) => ref chunks[i];

    public Bounds ChunkBounds(int i) => chunkBounds[i];

    /// <summary>A mesh with no GPU side, for logic that only needs the bounds (and for tests).</summary>
    public static GpuMesh Empty(Bounds bounds) => new([], [], bounds);

    /// <summary>Cuts <paramref name="data"/> into chunks and uploads each as it is cut; nothing
    /// of <paramref name="data"/> is kept, so the caller may reuse it at once.</summary>
    /// <param name="tile">Ground tile size in metres for <see cref="MeshChunker.Cut"/>; 0 for none.</param>
    /// <param name="keepSource">Keep a CPU copy of each chunk in <see cref="Source"/>.</param>
    public static GpuMesh Upload(MeshData data, float tile = 0f, bool keepSource = false)
    {
        var sink = new Uploader(keepSource);
        MeshChunker.Cut(data, tile, sink);
        var all = Bounds.Empty;
        foreach (var b in sink.Bounds)
        {
            all.Add(b);
        }

        return new GpuMesh([.. sink.Meshes], [.. sink.Bounds], all) { Source = sink.Kept };
    }

    /// <summary>A unit normal as GL's signed 2-10-10-10 word: x in the low ten bits, then y, then
    /// z, each a two's-complement fraction of 511; the top two bits (w) are zero.</summary>
    internal static uint PackNormal(Vector3 n)
    {
        static uint Ten(float f) => (uint)(int)MathF.Round(Math.Clamp(f, -1f, 1f) * 511f) & 0x3FF;
        return Ten(n.X) | (Ten(n.Y) << 10) | (Ten(n.Z) << 20);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        for (int i = 0; i < chunks.Length; i++)
        {
            Raylib.UnloadMesh(chunks[i]);
        }
    }

    /// <summary>Packs and uploads each chunk as the chunker closes it.</summary>
    private sealed class Uploader(bool keep) : IChunkSink
    {
        public List<Raylib_cs.Mesh> Meshes { get; } = [];

        public List<Bounds> Bounds { get; } = [];

        public List<CpuChunk>? Kept { get; } = keep ? [] : null;

        public void Take(MeshData data, ReadOnlySpan<int> verts, ReadOnlySpan<ushort> indices)
        {
            bool textured = HasUvs(data, verts);
            int stride = textured ? TexturedStride : PlainStride;
            int bytes = verts.Length * stride;
            var buffer = ArrayPool<byte>.Shared.Rent(bytes);
            try
            {
                Bounds.Add(Pack(data, verts, textured, buffer.AsSpan(0, bytes)));
                Meshes.Add(Send(buffer.AsSpan(0, bytes), stride, textured, indices, verts.Length));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            Kept?.Add(MeshChunker.Build(data, verts, indices));
        }

        private static bool HasUvs(MeshData data, ReadOnlySpan<int> verts)
        {
            var uvs = data.Uvs;
            foreach (int v in verts)
            {
                if (v < uvs.Count && uvs[v] != Vector2.Zero)
                {
                    return true;
                }
            }

            return false;
        }

        private static Bounds Pack(MeshData data, ReadOnlySpan<int> verts, bool textured, Span<byte> into)
        {
            int stride = textured ? TexturedStride : PlainStride;
            var bounds = Kerbside.Rendering.Bounds.Empty;
            for (int i = 0; i < verts.Length; i++)
            {
                int v = verts[i];
                var at = into.Slice(i * stride, stride);
                var p = data.Positions[v];
                var n = v < data.Normals.Count ? data.Normals[v] : Vector3.UnitY;
                var k = v < data.Colors.Count ? data.Colors[v] : MeshColor.White;
                bounds.Add(p);
                MemoryMarshal.Write(at, p);
                MemoryMarshal.Write(at[12..], PackNormal(n));
                at[16] = k.R;
                at[17] = k.G;
                at[18] = k.B;
                at[19] = k.A;
                if (textured)
                {
                    MemoryMarshal.Write(at[20..], v < data.Uvs.Count ? data.Uvs[v] : Vector2.Zero);
                }
            }

            return bounds;
        }


        /// <summary>One vertex array with the interleaved buffer and the index buffer, in a raylib
        /// mesh that DrawMesh draws and UnloadMesh frees. The attribute slots are raylib's.</summary>
        private static unsafe Raylib_cs.Mesh Send(ReadOnlySpan<byte> vertices, int stride, bool textured, ReadOnlySpan<ushort> indices, int vertexCount)
        {
            var m = new Raylib_cs.Mesh { VertexCount = vertexCount, TriangleCount = indices.Length / 3 };
            m.VaoId = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(m.VaoId);
            uint vbo, ebo;
            fixed (byte* pv = vertices)
            {
                vbo = Rlgl.LoadVertexBuffer(pv, vertices.Length, false);
            }

            Attribute(0, 3, GlFloat, false, stride, 0); // position
            Attribute(2, 4, GlInt2101010Rev, true, stride, 12); // normal (the shader reads x, y, z)
            Attribute(3, 4, GlUnsignedByte, true, stride, 16); // colour
            if (textured)
            {
                Attribute(1, 2, GlFloat, false, stride, 20); // texture coordinates
            }

            fixed (ushort* pi = indices)
            {
                ebo = Rlgl.LoadVertexBufferElement(pi, indices.Length * sizeof(ushort), false);
            }

            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();

            m.VboId = (uint*)Raylib.MemAlloc(RaylibBufferSlots * sizeof(uint));
            new Span<uint>(m.VboId, RaylibBufferSlots).Clear();
            m.VboId[0] = vbo;
            m.VboId[6] = ebo;

            // raylib draws with the bound index buffer but chooses indexed drawing by this pointer
            // being set; the indices themselves live only on the GPU.
            m.Indices = (ushort*)Raylib.MemAlloc(sizeof(ushort));
            return m;
        }

        private static void Attribute(uint slot, int size, int type, bool normalised, int stride, int offset)
        {
            Rlgl.SetVertexAttribute(slot, size, type, normalised, stride, offset);
            Rlgl.EnableVertexAttribute(slot);
        }
    }
}
