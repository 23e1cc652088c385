/*
 * Follows a Mesh through reading, releasing and reading again, for each way of making one: from a
 * shape, from a builder function and from finished data. Make supplies the mesh with a counter on
 * its builder, and Dump turns all its lists into text for comparing contents. The last test covers
 * a mesh given both a builder and its first result.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;
using Xunit;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>A mesh lets go of its triangles only when it can make the same ones again.</summary>
public class MeshReleaseTests
{
    public static TheoryData<string> Kinds => new() { "box", "sphere built", "given data" };

    private static (Mesh Mesh, Func<int> Builds) Make(string kind)
    {
        // The lambdas capture this variable, so the returned function reads the current count; a
        // plain int in the tuple would stay at 0.
        int builds = 0;
        var mesh = kind switch
        {
            "box" => new Mesh(MeshShape.Box, new Vector3(1f, 2f, 3f)),
            "sphere built" => new Mesh(() =>
            {
                builds++;
                return MeshBuilder.Sphere(0.7f, 8, 12);
            }),
            _ => new Mesh(MeshBuilder.Sphere(0.7f, 8, 12)),
        };
        return (mesh, () => builds);
    }

    private static string Dump(MeshData d) =>
        string.Join(";", d.Positions) + "|" + string.Join(";", d.Normals) + "|" + string.Join(";", d.Colors)
        + "|" + string.Join(";", d.Uvs) + "|" + string.Join(";", d.Indices);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Released_triangles_come_back_the_same_and_given_ones_are_kept(string kind)
    {
        var (mesh, builds) = Make(kind);
        var first = mesh.Data;
        string before = Dump(first);
        bool canRelease = kind != "given data";

        Assert.Equal(canRelease, mesh.CanRelease);
        Assert.Equal(canRelease, mesh.ReleaseData());
        Assert.Equal(!canRelease, mesh.HasData);
        // A second release has nothing to let go, and given data was never released, so both
        // answer false.
        Assert.False(mesh.ReleaseData());

        var again = mesh.Data;
        Assert.Equal(before, Dump(again));
        Assert.Equal(canRelease, !ReferenceEquals(first, again));
        // The builder runs once for the first read and once after the release; the other kinds
        // never touch the counter.
        Assert.Equal(kind == "sphere built" ? 2 : 0, builds());
    }

    [Fact]
    public void A_mesh_given_its_first_build_does_not_build_it_again_until_released()
    {
        int builds = 0;
        var made = MeshBuilder.Sphere(1f, 8, 12);
        var mesh = new Mesh(() =>
        {
            builds++;
            return MeshBuilder.Sphere(1f, 8, 12);
        }, made);

        Assert.Same(made, mesh.Data);
        Assert.Equal(0, builds);
        Assert.True(mesh.ReleaseData());
        Assert.False(mesh.ReleaseData());
        // This read comes after the release, so it is the one that runs the builder.
        Assert.Equal(made.VertexCount, mesh.Data.VertexCount);
        Assert.Equal(1, builds);
    }
}
