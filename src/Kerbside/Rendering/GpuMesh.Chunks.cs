using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Rendering;

// One chunk's vertex layout, and its trip to the GPU.
internal sealed partial class GpuMesh
{
    private static bool HasUvs(MeshData data, ReadOnlySpan<int> verts)
    {
        var uvs = CollectionsMarshal.AsSpan(data.Uvs);
        foreach (int v in verts)
        {
            if ((uint)v < (uint)uvs.Length && (uvs[v].X != 0f || uvs[v].Y != 0f))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Writes the chunk's vertices in the GPU's layout and returns their bounds. Through spans and
    /// plain stores: the shipped, precompiled code cannot inline the list and memory calls across
    /// assemblies, and a level's first frame packs half a million vertices before the code is
    /// compiled again.
    /// </summary>
    internal static unsafe Bounds PackChunk(MeshData data, ReadOnlySpan<int> verts, bool textured, Span<byte> into)
    {
        int stride = textured ? TexturedStride : PlainStride;
        var positions = CollectionsMarshal.AsSpan(data.Positions);
        var normals = CollectionsMarshal.AsSpan(data.Normals);
        var colours = CollectionsMarshal.AsSpan(data.Colors);
        var uvs = CollectionsMarshal.AsSpan(data.Uvs);
        if (into.Length < verts.Length * stride)
        {
            throw new ArgumentException("too small for the chunk's vertices", nameof(into));
        }

        var bounds = Bounds.Empty;
        fixed (byte* start = into)
        {
            byte* at = start;
            for (int i = 0; i < verts.Length; i++, at += stride)
            {
                int v = verts[i];
                var p = positions[v];
                bounds.Add(p);
                *(Vector3*)at = p;
                *(uint*)(at + 12) = (uint)v < (uint)normals.Length ? PackNormal(normals[v]) : UpPacked;
                *(MeshColor*)(at + 16) = (uint)v < (uint)colours.Length ? colours[v] : MeshColor.White;
                if (textured)
                {
                    *(Vector2*)(at + 20) = (uint)v < (uint)uvs.Length ? uvs[v] : Vector2.Zero;
                }
            }
        }

        return bounds;
    }

    private static readonly uint UpPacked = PackNormal(Vector3.UnitY);

    /// <summary>One vertex array with the interleaved buffer and the index buffer, in a raylib
    /// mesh that DrawMesh draws and UnloadMesh frees. The attribute slots are raylib's.</summary>
    private static unsafe Raylib_cs.Mesh SendChunk(ReadOnlySpan<byte> vertices, int stride, bool textured, ReadOnlySpan<ushort> indices, int vertexCount)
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
