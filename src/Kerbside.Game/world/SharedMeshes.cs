using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.World;

/// <summary>How many faces a scattered prop's round parts get: <see cref="Full"/> wherever a
/// camera comes near, fewer where none does (see <see cref="Scatter"/>).</summary>
internal enum Detail
{
    Full,
    Reduced,
    Least,
}

/// <summary>Primitive meshes shared by every prop of the same shape, size and detail, so the
/// renderer uploads each once.</summary>
internal static class SharedMeshes
{
    private static readonly Dictionary<(MeshShape, Vector3, Detail), Mesh> Cache = [];
    private static readonly Lock Gate = new();

    public static Mesh Get(MeshShape shape, Vector3 size) => Shared(shape, size, Detail.Full, Build);

    /// <summary>A scattered prop's round part (a crown or a rock): <paramref name="shape"/> of
    /// <paramref name="size"/> metres drawn <paramref name="scale"/> times as large, and the
    /// scale its object takes to draw the mesh at that size. A part with every face is built at
    /// its size, as every other shared mesh; a coarser one stands far from every camera, so one
    /// mesh of its shape serves every scale, set on its object: a level's load then builds and
    /// holds a few meshes for those where it built one per size.</summary>
    public static (Mesh Mesh, Vector3 Scale) Round(MeshShape shape, Vector3 size, float scale, Detail detail) =>
        detail == Detail.Full
            ? (Shared(shape, size * scale, detail, Build), Vector3.One)
            : (Shared(shape, size, detail, Build), new Vector3(scale));

    /// <summary>A tree's trunk of <paramref name="size"/> in metres and the scale its object takes:
    /// a cylinder open at both ends, its top inside the crown and its foot in the ground (half of
    /// its triangles were caps no view could reach). Shared like the others, under a key of its
    /// own so no pole or post is ever left open; a coarser one is a unit cylinder stretched by its
    /// object (with no caps, every normal stays level under any stretch).</summary>
    public static (Mesh Mesh, Vector3 Scale) Trunk(Vector3 size, Detail detail)
    {
        var mesh = Shared(MeshShape.Custom, detail == Detail.Full ? size : Vector3.One, detail, static (_, s, d) =>
        {
            int segments = d switch { Detail.Full => 16, Detail.Reduced => 12, _ => 8 };
            return new Mesh(() => MeshBuilder.Cylinder(s.X * 0.5f, s.Y, segments, topCap: false, bottomCap: false));
        });
        return (mesh, detail == Detail.Full ? Vector3.One : size);
    }

    private static Mesh Shared(MeshShape shape, Vector3 size, Detail detail, Func<MeshShape, Vector3, Detail, Mesh> build)
    {
        // Sizes are rounded so near-identical props share a mesh.
        var key = (shape, new Vector3(MathF.Round(size.X, 1), MathF.Round(size.Y, 1), MathF.Round(size.Z, 1)), detail);
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var mesh))
            {
                mesh = build(shape, key.Item2, detail);
                Cache[key] = mesh;
            }

            return mesh;
        }
    }

    // Heads, crowns and rocks are small on screen or far away: fewer facets read the same, and
    // every triangle costs vertex work on a software renderer. Past the full detail the facets
    // grow by about a third, then a half: from as far as they are then seen, the outline moves
    // by under a pixel and the shading reads the same (168, 120 and 80 triangles a crown).
    private static Mesh Build(MeshShape shape, Vector3 size, Detail detail) => (shape, detail) switch
    {
        (MeshShape.Sphere, Detail.Full) => new Mesh(() => MeshBuilder.Sphere(size.X * 0.5f, 8, 12)),
        (MeshShape.Sphere, Detail.Reduced) => new Mesh(() => MeshBuilder.Sphere(size.X * 0.5f, 7, 10)),
        (MeshShape.Sphere, _) => new Mesh(() => MeshBuilder.Sphere(size.X * 0.5f, 6, 8)),
        (MeshShape.Capsule, Detail.Full) => new Mesh(() => MeshBuilder.Capsule(size.X * 0.5f, size.Y, 10)),
        (MeshShape.Capsule, Detail.Reduced) => new Mesh(() => MeshBuilder.Capsule(size.X * 0.5f, size.Y, 8, 8)),
        (MeshShape.Capsule, _) => new Mesh(() => MeshBuilder.Capsule(size.X * 0.5f, size.Y, 6, 8)),
        _ => new Mesh(shape, size),
    };
}
