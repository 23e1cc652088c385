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
internal sealed partial class GpuMesh : IDisposable
{
    private const int GlUnsignedByte = 0x1401;
    private const int GlFloat = 0x1406;
    private const int GlInt2101010Rev = 0x8D9F;
    internal const int PlainStride = 20;
    internal const int TexturedStride = 28;

    /// <summary>raylib's vertex buffer slots per mesh (UnloadMesh frees this many).</summary>
    private const int RaylibBufferSlots = 9;

    private readonly Raylib_cs.Mesh[] chunks;
    private readonly Bounds[] chunkBounds;
    private readonly ChunkPart[][] chunkParts;
    private bool disposed;

    private GpuMesh(Raylib_cs.Mesh[] chunks, Bounds[] chunkBounds, ChunkPart[][] chunkParts, Bounds bounds)
    {
        this.chunks = chunks;
        this.chunkBounds = chunkBounds;
        this.chunkParts = chunkParts;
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

    /// <summary>Chunk <paramref name="i"/>'s ground parts in index order, or none when it is one piece.</summary>
    public ReadOnlySpan<ChunkPart> ChunkParts(int i) => chunkParts[i];

    /// <summary>A mesh with no GPU side, for logic that only needs the bounds (and for tests).</summary>
    public static GpuMesh Empty(Bounds bounds) => new([], [], [], bounds);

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

        return new GpuMesh([.. sink.Meshes], [.. sink.Bounds], [.. sink.Parts], all) { Source = sink.Kept };
    }

    /// <summary>The CPU half of <see cref="Upload"/>: cuts and packs <paramref name="data"/> on the
    /// calling thread, which may be any thread; the returned function sends the packed chunks on the
    /// GL thread, once, and gives back their buffers. Nothing of <paramref name="data"/> is kept.</summary>
    /// <param name="part">Ground part size in metres for <see cref="MeshChunker.Cut"/>; 0 for none.</param>
    public static Func<GpuMesh> Pack(MeshData data, float tile = 0f, bool keepSource = false, float part = 0f)
    {
        var sink = new Packer(keepSource);
        MeshChunker.Cut(data, tile, sink, part: part);
        return sink.Send;
    }

    /// <summary>A unit normal as GL's signed 2-10-10-10 word: x in the low ten bits, then y, then
    /// z, each a two's-complement fraction of 511; the top two bits (w) are zero.</summary>
    internal static uint PackNormal(Vector3 n) => Ten(n.X) | (Ten(n.Y) << 10) | (Ten(n.Z) << 20);

    // Clamped by hand: packing a level's vertices at start-up runs precompiled code, which calls
    // Math.Clamp rather than inline it.
    private static uint Ten(float f) => (uint)(int)MathF.Round((f < -1f ? -1f : f > 1f ? 1f : f) * 511f) & 0x3FF;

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

        public List<ChunkPart[]> Parts { get; } = [];

        public List<CpuChunk>? Kept { get; } = keep ? [] : null;

        public void Take(MeshData data, ReadOnlySpan<int> verts, ReadOnlySpan<ushort> indices, ReadOnlySpan<ChunkPart> parts)
        {
            Parts.Add(parts.ToArray());
            bool textured = HasUvs(data, verts);
            int stride = textured ? TexturedStride : PlainStride;
            int bytes = verts.Length * stride;
            var buffer = ArrayPool<byte>.Shared.Rent(bytes);
            try
            {
                Bounds.Add(PackChunk(data, verts, textured, buffer.AsSpan(0, bytes)));
                Meshes.Add(SendChunk(buffer.AsSpan(0, bytes), stride, textured, indices, verts.Length));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            Kept?.Add(MeshChunker.Build(data, verts, indices, parts));
        }
    }

    /// <summary>Packs each chunk as the chunker closes it into native memory, held until
    /// <see cref="Send"/> uploads them all and frees it at once (or the finaliser, for a pack
    /// that was never sent). Neither pooled nor managed: a pool keeps what comes back to it, and
    /// managed garbage waits for the next full collection, and both raised a level's peak. A
    /// chunk's vertices and indices share one block.</summary>
    private sealed unsafe class Packer(bool keep) : IChunkSink, IDisposable
    {
        private readonly List<Packed> packed = [];
        private readonly List<CpuChunk>? kept = keep ? [] : null;
        private bool sent;

        /// <summary>Twice the size from which the game asks glibc for pages of a block's own
        /// (see HeapSettler.KeepLargeBlocksApart), so a block is mapped and unmapped by itself.</summary>
        private const int OwnPages = 256 * 1024;

        ~Packer() => Free();

        public void Take(MeshData data, ReadOnlySpan<int> verts, ReadOnlySpan<ushort> indices, ReadOnlySpan<ChunkPart> parts)
        {
            bool textured = HasUvs(data, verts);
            int stride = textured ? TexturedStride : PlainStride;
            int bytes = verts.Length * stride;
            // One block a chunk, never smaller than glibc hands out pages of their own for: a
            // small block came from the packing worker's malloc arena, which kept the pages once the
            // main thread had freed it (1-2 MB more at a level's peak). Pages never written are
            // never resident, so the rounding costs nothing.
            int indexBytes = indices.Length * sizeof(ushort);
            var block = (byte*)NativeMemory.Alloc((nuint)Math.Max(bytes + indexBytes, OwnPages));
            var vertices = block;
            var copy = (ushort*)(block + bytes);
            packed.Add(new Packed((nint)block, bytes, (nint)copy, indices.Length, verts.Length, textured, default, parts.ToArray()));
            indices.CopyTo(new Span<ushort>(copy, indices.Length));
            var bounds = PackChunk(data, verts, textured, new Span<byte>(vertices, bytes));
            packed[^1] = packed[^1] with { Bounds = bounds };
            kept?.Add(MeshChunker.Build(data, verts, indices, parts));
        }

        public GpuMesh Send()
        {
            if (sent)
            {
                throw new InvalidOperationException("a packed mesh goes up once");
            }

            sent = true;
            try
            {
                var meshes = new Raylib_cs.Mesh[packed.Count];
                var bounds = new Bounds[packed.Count];
                var parts = new ChunkPart[packed.Count][];
                var all = Rendering.Bounds.Empty;
                for (int i = 0; i < packed.Count; i++)
                {
                    var p = packed[i];
                    int stride = p.Textured ? TexturedStride : PlainStride;
                    meshes[i] = SendChunk(new ReadOnlySpan<byte>((byte*)p.Vertices, p.VertexBytes), stride, p.Textured, new ReadOnlySpan<ushort>((ushort*)p.Indices, p.IndexCount), p.VertexCount);
                    bounds[i] = p.Bounds;
                    parts[i] = p.Parts;
                    all.Add(p.Bounds);
                }

                return new GpuMesh(meshes, bounds, parts, all) { Source = kept };
            }
            finally
            {
                Dispose();
            }
        }

        public void Dispose()
        {
            Free();
            GC.SuppressFinalize(this);
        }

        private void Free()
        {
            foreach (var p in packed)
            {
                NativeMemory.Free((void*)p.Vertices);
            }

            packed.Clear();
        }

        private readonly record struct Packed(nint Vertices, int VertexBytes, nint Indices, int IndexCount, int VertexCount, bool Textured, Bounds Bounds, ChunkPart[] Parts);
    }
}
