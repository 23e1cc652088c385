using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>An engine mesh (or a merged batch) on the GPU: one raylib mesh per chunk, with bounds
/// in the mesh's own space for culling.</summary>
internal sealed class GpuMesh : IDisposable
{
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

    public static GpuMesh Upload(MeshData data) => Upload(MeshChunker.Split(data));

    public static unsafe GpuMesh Upload(List<CpuChunk> cpu, bool keepSource = false)
    {
        var meshes = new Raylib_cs.Mesh[cpu.Count];
        var bounds = new Bounds[cpu.Count];
        var all = Bounds.Empty;
        for (int c = 0; c < cpu.Count; c++)
        {
            var src = cpu[c];
            var m = new Raylib_cs.Mesh
            {
                VertexCount = src.VertexCount,
                TriangleCount = src.TriangleCount,
                Vertices = Copy(src.Positions),
                Normals = Copy(src.Normals),
                TexCoords = Copy(src.Uvs),
                Colors = Copy(src.Colors),
                Indices = Copy(src.Indices)
            };
            Raylib.UploadMesh(ref m, false);

            // The vertex arrays live on the GPU now; raylib only checks the index pointer when drawing.
            Raylib.MemFree(m.Vertices);
            Raylib.MemFree(m.Normals);
            Raylib.MemFree(m.TexCoords);
            Raylib.MemFree(m.Colors);
            m.Vertices = null;
            m.Normals = null;
            m.TexCoords = null;
            m.Colors = null;
            meshes[c] = m;
            bounds[c] = src.Bounds;
            all.Add(src.Bounds);
        }

        return new GpuMesh(meshes, bounds, all) { Source = keepSource ? cpu : null };
    }

    private static unsafe T* Copy<T>(T[] source)
        where T : unmanaged
    {
        var p = (T*)Raylib.MemAlloc((uint)(Math.Max(1, source.Length) * sizeof(T)));
        source.AsSpan().CopyTo(new Span<T>(p, source.Length));
        return p;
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
}
