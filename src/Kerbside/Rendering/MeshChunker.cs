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
        maxVertices = Math.Clamp(maxVertices, 3, 65_535);
        var chunks = new List<CpuChunk>();
        int n = data.Positions.Count;
        var remap = new int[n];
        var stamp = new int[n];
        int chunkId = 1;
        var verts = new List<int>();
        var indices = new List<ushort>();
        var idx = data.Indices;
        Span<int> tri = stackalloc int[3];
        for (int t = 0; t + 2 < idx.Count; t += 3)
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

            if (verts.Count + fresh > maxVertices)
            {
                chunks.Add(Build(data, verts, indices));
                verts.Clear();
                indices.Clear();
                chunkId++;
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

        if (indices.Count > 0)
        {
            chunks.Add(Build(data, verts, indices));
        }

        return chunks;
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
