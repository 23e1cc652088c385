/*
 * Checks MeshData.Append, which joins one mesh onto another under a transform and a tint. Inputs
 * come from Triangle or from a seeded random mesh, and the tests read the merged lists back. Two
 * theories share the Transforms cases: one checks placement, index offsets and winding, the other
 * compares each vertex with what System.Numerics computes. The last two tests cover source meshes
 * that lack lists: colours and texture coordinates are filled in, but missing normals are refused
 * with the target left as it was.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Xunit;

namespace Kerbside.Engine.Tests.Rendering;

public class MeshDataAppendTests
{
    /// <summary>One triangle facing +Y (counter-clockwise seen from above), with colours and
    /// texture coordinates only where asked.</summary>
    private static MeshData Triangle(bool colours, bool uvs)
    {
        var m = new MeshData();
        // The corner order sets the facing: (0,0,1) × (1,0,0) = (0,1,0), which agrees with the
        // normals below. Swapping two corners would make the winding checks fail before Append did
        // anything.
        m.Positions.AddRange([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)]);
        m.Normals.AddRange([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        m.Indices.AddRange([0, 1, 2]);
        if (colours)
        {
            m.Colors.AddRange([new MeshColor(255, 0, 0, 255), new MeshColor(0, 255, 0, 255), new MeshColor(0, 0, 255, 255)]);
        }

        if (uvs)
        {
            m.Uvs.AddRange([new(0, 0), new(0, 1), new(1, 0)]);
        }

        return m;
    }

    /// <summary>
    /// Takes the normal from the corner order alone, ignoring the stored normals, so the two can be
    /// compared. The triangle number counts triples of indices: triangle 1 reads indices 3 to 5.
    /// </summary>
    private static Vector3 FaceNormal(MeshData m, int triangle)
    {
        var p = m.Positions;
        int a = m.Indices[triangle * 3], b = m.Indices[(triangle * 3) + 1], c = m.Indices[(triangle * 3) + 2];
        return Vector3.Normalize(Vector3.Cross(p[b] - p[a], p[c] - p[a]));
    }

    /// <summary>
    /// Products apply from left to right, so scale comes first and translation last. One negative
    /// scale turns the winding over: the third corner goes to (-1,0,0) and the cross product points
    /// down while the normal stays up, so the corners must be swapped. With two negative scales the
    /// normal turns down as well and the order must stay.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Transforms => new()
    {
        { "moved", Matrix4x4.CreateTranslation(5, 2, -3) },
        { "turned and stretched", Matrix4x4.CreateScale(3, 0.5f, 2) * Matrix4x4.CreateRotationX(0.7f) * Matrix4x4.CreateTranslation(1, 1, 1) },
        { "mirrored", Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0) },
        { "mirrored twice", Matrix4x4.CreateScale(-1, -2, 1) },
        { "turned every way, far out", Matrix4x4.CreateFromYawPitchRoll(0.9f, 0.4f, 0.2f) * Matrix4x4.CreateTranslation(812.3f, 4.1f, -377.9f) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void Appended_triangles_sit_where_the_transform_puts_them_and_keep_facing_their_normals(string name, Matrix4x4 transform)
    {
        var merged = Triangle(colours: true, uvs: true);
        merged.Append(Triangle(colours: true, uvs: true), transform, Color.White);

        Assert.Equal(6, merged.VertexCount);
        Assert.Equal([0, 1, 2], merged.Indices.Take(3));
        // The target already held three vertices, so the appended indices must be shifted by 3.
        // Only their range is checked, because a mirror may reorder them.
        Assert.All(merged.Indices.Skip(3), i => Assert.InRange(i, 3, 5));
        for (int v = 0; v < 3; v++)
        {
            // Both triangles are built alike, so the untouched first three positions also serve as
            // the source positions of the appended ones.
            var expected = Vector3.Transform(merged.Positions[v], transform);
            Assert.True(Vector3.Distance(expected, merged.Positions[3 + v]) < 1e-5f, $"{name}: vertex {v}");
            Assert.Equal(1f, merged.Normals[3 + v].Length(), 4);
        }

        // A mirror reverses the order of the corners; the winding must follow the normal anyway.
        Assert.True(Vector3.Dot(FaceNormal(merged, 1), merged.Normals[3]) > 0.99f, name);
    }

    /// <summary>Pictures stay the same only if a merge keeps giving the same bits: the merge spells
    /// out its arithmetic instead of calling the vector library, and must still agree with it.</summary>
    [Theory]
    [MemberData(nameof(Transforms))]
    public void Merged_vertices_and_colours_are_to_the_bit_what_the_vector_library_gives(string name, Matrix4x4 transform)
    {
        // The seed comes from the case's name, so a case gets the same mesh on each run and a
        // failure can be repeated.
        var rnd = new Random(name.Length);
        var mesh = new MeshData();
        for (int i = 0; i < 200; i++)
        {
            mesh.Positions.Add(new Vector3((rnd.NextSingle() * 400f) - 200f, rnd.NextSingle() * 30f, (rnd.NextSingle() * 400f) - 200f));
            // Y lies between 0.01 and 1.01, so the vector is never zero and Normalize cannot yield
            // NaN.
            mesh.Normals.Add(Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() + 0.01f, rnd.NextSingle() - 0.5f)));
            mesh.Colors.Add(new MeshColor((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256)));
            mesh.Indices.Add(i);
        }

        // Where the CPU fuses a multiply and an add the library does too, and so must the merge;
        // elsewhere the two may part in the last bit.
        bool fused = System.Runtime.Intrinsics.X86.Fma.IsSupported || System.Runtime.Intrinsics.Arm.AdvSimd.IsSupported;
        foreach (var tint in new[] { Color.White, new Color(0.31f, 0.77f, 1f, 0.5f) })
        {
            var merged = new MeshData();
            merged.Append(mesh, transform, tint);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                // The expected values come straight from the library: a point takes the
                // translation, while a normal does not and is brought back to unit length
                // afterwards.
                var at = Vector3.Transform(mesh.Positions[i], transform);
                var facing = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform));
                // Without fusing, the tolerance is wide because positions reach about 1000, where
                // neighbouring floats lie some 0.00006 apart. Normals have length one and get a
                // much tighter one.
                Assert.True(fused ? at == merged.Positions[i] : Vector3.Distance(at, merged.Positions[i]) < 1e-3f, $"{name}: position {i}");
                Assert.True(fused ? facing == merged.Normals[i] : Vector3.Distance(facing, merged.Normals[i]) < 1e-6f, $"{name}: normal {i}");
                Assert.Equal(mesh.Colors[i].Times(tint), merged.Colors[i]);
            }
        }
    }

    [Fact]
    public void Colours_are_tinted_and_missing_colours_and_texture_coordinates_are_filled_in()
    {
        // Only red is halved, so a tinted red corner changes while a green one must come through
        // untouched.
        var tint = new Color(0.5f, 1f, 1f);
        var merged = new MeshData();
        merged.Append(Triangle(colours: true, uvs: true), Matrix4x4.Identity, tint);
        merged.Append(Triangle(colours: false, uvs: false), Matrix4x4.Identity, tint);

        Assert.Equal(new MeshColor(255, 0, 0, 255).Times(tint), merged.Colors[0]);
        Assert.Equal(new MeshColor(0, 255, 0, 255), merged.Colors[1]);
        // A source without colours counts as white and is still tinted, so its vertices end up
        // with the tint itself.
        Assert.All(merged.Colors.Skip(3), c => Assert.Equal(MeshColor.White.Times(tint), c));
        Assert.Equal(new Vector2(0, 1), merged.Uvs[1]);
        Assert.All(merged.Uvs.Skip(3), uv => Assert.Equal(Vector2.Zero, uv));
        // Each per-vertex list must stay as long as Positions, or one index would read values of
        // different vertices.
        Assert.All([merged.Normals.Count, merged.Colors.Count, merged.Uvs.Count], c => Assert.Equal(6, c));
    }

    [Fact]
    public void A_mesh_without_normals_is_refused_before_anything_is_added()
    {
        var merged = Triangle(colours: true, uvs: true);
        var bare = Triangle(colours: false, uvs: false);
        bare.Normals.Clear();

        Assert.ThrowsAny<ArgumentException>(() => merged.Append(bare, Matrix4x4.Identity, Color.White));
        // The counts are read after the throw: a refusal that came halfway through would leave
        // some lists longer than others.
        Assert.All([merged.Positions.Count, merged.Normals.Count, merged.Colors.Count, merged.Uvs.Count], c => Assert.Equal(3, c));
        Assert.Equal(3, merged.Indices.Count);
    }
}
