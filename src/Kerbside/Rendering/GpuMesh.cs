using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>An engine mesh (or a merged batch) on the GPU: one raylib mesh per chunk, with bounds
/// in the mesh's own space for culling.</summary>
/// <remarks>A chunk's vertices go up interleaved in one buffer: position (3 floats), normal
/// (3 normalised shorts and a pad), colour (4 bytes) and, only where some are not zero, texture
/// coordinates (2 floats): 24 or 32 bytes a vertex instead of 36 in four buffers. Mesa's software
/// drivers keep every buffer in system memory, so this is memory the process holds.</remarks>
internal sealed class GpuMesh : IDisposable
{
    private const int GlUnsignedByte = 0x1401;
    private const int GlShort = 0x1402;
    private const int GlFloat = 0x1406;
    private const int PlainStride = 24;
    private const int TexturedStride = 32;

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

        public void Take(MeshData data, List<int> verts, List<ushort> indices)
        {
            bool textured = HasUvs(data, verts);
            int stride = textured ? TexturedStride : PlainStride;
            int bytes = verts.Count * stride;
            var buffer = ArrayPool<byte>.Shared.Rent(bytes);
            try
            {
                Bounds.Add(Pack(data, verts, textured, buffer.AsSpan(0, bytes)));
                Meshes.Add(Send(buffer.AsSpan(0, bytes), stride, textured, CollectionsMarshal.AsSpan(indices), verts.Count));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            Kept?.Add(MeshChunker.Build(data, verts, indices));
        }

        private static bool HasUvs(MeshData data, List<int> verts)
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

        private static Bounds Pack(MeshData data, List<int> verts, bool textured, Span<byte> into)
        {
            int stride = textured ? TexturedStride : PlainStride;
            var bounds = Kerbside.Rendering.Bounds.Empty;
            for (int i = 0; i < verts.Count; i++)
            {
                int v = verts[i];
                var at = into.Slice(i * stride, stride);
                var p = data.Positions[v];
                var n = v < data.Normals.Count ? data.Normals[v] : Vector3.UnitY;
                var k = v < data.Colors.Count ? data.Colors[v] : MeshColor.White;
                bounds.Add(p);
                MemoryMarshal.Write(at, p);
                MemoryMarshal.Write(at[12..], Snorm(n.X));
                MemoryMarshal.Write(at[14..], Snorm(n.Y));
                MemoryMarshal.Write(at[16..], Snorm(n.Z));
                MemoryMarshal.Write(at[18..], (short)0);
                at[20] = k.R;
                at[21] = k.G;
                at[22] = k.B;
                at[23] = k.A;
                if (textured)
                {
                    MemoryMarshal.Write(at[24..], v < data.Uvs.Count ? data.Uvs[v] : Vector2.Zero);
                }
            }

            return bounds;
        }

        private static short Snorm(float f) => (short)MathF.Round(Math.Clamp(f, -1f, 1f) * short.MaxValue);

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
            Attribute(2, 3, GlShort, true, stride, 12); // normal
            Attribute(3, 4, GlUnsignedByte, true, stride, 20); // colour
            if (textured)
            {
                Attribute(1, 2, GlFloat, false, stride, 24); // texture coordinates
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
