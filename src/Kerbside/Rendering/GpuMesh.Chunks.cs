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

    private static Bounds PackChunk(MeshData data, ReadOnlySpan<int> verts, bool textured, Span<byte> into)
    {
        int stride = textured ? TexturedStride : PlainStride;
        var bounds = Bounds.Empty;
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
