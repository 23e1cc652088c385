/*
 * Checks the bytes GpuMesh.PackChunk writes for a list of vertex indices. The theory packs random
 * mesh data with some channels left out and reads every slot back: position at byte 0, normal at
 * 12, colour at 16 and, when textured, texture coordinates at 20. The fact checks that a short
 * buffer is rejected while still untouched.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Rendering;
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

/// <summary>A chunk's vertices in the layout its vertex array tells the GPU to read.</summary>
public class ChunkPackingTests
{
    public static TheoryData<bool, bool, bool> Meshes => new()
    {
        // normals, colours, texture coordinates
        { true, true, true },
        { true, true, false },
        { false, false, true },
        { true, false, false },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Each_vertex_lands_at_its_stride_with_what_is_missing_filled_in(bool normals, bool colours, bool uvs)
    {
        var data = new MeshData();
        // A fixed seed gives the same mesh on every run, so a failure can be repeated.
        var rnd = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            data.Positions.Add(new Vector3((rnd.NextSingle() * 80f) - 40f, rnd.NextSingle() * 5f, rnd.NextSingle() * -30f));
            if (normals)
            {
                // Past unit length too: a stretched normal is clamped, as the packing promises.
                data.Normals.Add(new Vector3((rnd.NextSingle() * 2.4f) - 1.2f, rnd.NextSingle(), -rnd.NextSingle()));
            }

            if (colours)
            {
                // Each i from 0 to 39 gives a different colour with no byte overflow (39 gives 39,
                // 117, 216), so a slot filled from the wrong vertex shows up.
                data.Colors.Add(new MeshColor((byte)i, (byte)(i * 3), (byte)(255 - i), 200));
            }

            if (uvs)
            {
                data.Uvs.Add(new Vector2(rnd.NextSingle(), i));
            }
        }

        // Out of order, with both ends of the mesh and 3 listed twice: slots follow this list, so
        // vertex 3 fills slots 1 and 4.
        int[] verts = [7, 3, 39, 0, 3, 21];
        int stride = uvs ? GpuMesh.TexturedStride : GpuMesh.PlainStride;
        // The 5 spare bytes must still be zero at the end, which catches writes past the last
        // vertex.
        var bytes = new byte[(verts.Length * stride) + 5];
        var bounds = GpuMesh.PackChunk(data, verts, uvs, bytes);

        // Grown only from the listed vertices, so bounds taken over all 40 would normally not
        // match.
        var expected = Bounds.Empty;
        for (int i = 0; i < verts.Length; i++)
        {
            int v = verts[i];
            var at = bytes.AsSpan(i * stride, stride);
            expected.Add(data.Positions[v]);
            Assert.Equal(data.Positions[v], MemoryMarshal.Read<Vector3>(at));
            // A missing normal is packed as straight up, and a missing colour below becomes white.
            Assert.Equal(GpuMesh.PackNormal(normals ? data.Normals[v] : Vector3.UnitY), MemoryMarshal.Read<uint>(at[12..]));
            Assert.Equal(colours ? data.Colors[v] : MeshColor.White, MemoryMarshal.Read<MeshColor>(at[16..]));
            if (uvs)
            {
                Assert.Equal(data.Uvs[v], MemoryMarshal.Read<Vector2>(at[20..]));
            }
        }

        Assert.Equal((expected.Min, expected.Max), (bounds.Min, bounds.Max));
        Assert.All(bytes[(verts.Length * stride)..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_buffer_too_small_for_the_chunk_is_refused_before_anything_is_written()
    {
        var data = new MeshData();
        data.Positions.AddRange([Vector3.One, Vector3.UnitX]);
        // Room for one vertex where two are asked for: the first would fit, so zero bytes
        // afterwards prove the size is checked before writing.
        var bytes = new byte[GpuMesh.PlainStride];

        Assert.Throws<ArgumentException>(() => GpuMesh.PackChunk(data, [0, 1], false, bytes));
        Assert.All(bytes, b => Assert.Equal(0, b));
    }
}
