using System.Numerics;
using System.Runtime.InteropServices;

namespace Kerbside.Engine.Rendering;

public enum MeshShape
{
    /// <summary>Unit cube centred on the origin, scaled by <see cref="Mesh.Size"/>.</summary>
    Box,

    /// <summary>Along Y, diameter Size.X (and Z), height Size.Y.</summary>
    Cylinder,

    /// <summary>Diameter Size.X.</summary>
    Sphere,

    /// <summary>Along Y, diameter Size.X, total height Size.Y.</summary>
    Capsule,

    /// <summary>In the XZ plane, Size.X by Size.Z, facing +Y.</summary>
    Plane,

    /// <summary>Anything else: the triangles in <see cref="Mesh.Data"/>.</summary>
    Custom,
}

/// <summary>Triangles in object space with per-vertex normals and colours. Indices are 32-bit;
/// the renderer splits what its device cannot take in one buffer.</summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    /// <summary>Per-vertex tint multiplied with the material colour (white = none), in 8-bit
    /// channels: a <see cref="Core.Color"/> converts on the way in.</summary>
    public List<MeshColor> Colors { get; } = [];

    /// <summary>Texture coordinates; only meaningful for textured materials.</summary>
    public List<Vector2> Uvs { get; } = [];

    public List<int> Indices { get; } = [];

    public int VertexCount => Positions.Count;

    public int TriangleCount => Indices.Count / 3;

    /// <summary>Empties the mesh but keeps its lists' capacity, so a mesh used as scratch space
    /// for one merge after another stops growing once it has held the largest.</summary>
    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Colors.Clear();
        Uvs.Clear();
        Indices.Clear();
    }

    /// <summary>Makes room for this many vertices and indices in all, so that appending up to
    /// that much allocates nothing more (growing a list leaves its old array behind as garbage).</summary>
    public void Reserve(int vertices, int indices)
    {
        Positions.EnsureCapacity(vertices);
        Normals.EnsureCapacity(vertices);
        Colors.EnsureCapacity(vertices);
        Uvs.EnsureCapacity(vertices);
        Indices.EnsureCapacity(indices);
    }

    /// <summary>Appends another mesh transformed by <paramref name="transform"/>. Missing
    /// colours are white, missing texture coordinates zero; every vertex needs a normal.</summary>
    public void Append(MeshData other, Matrix4x4 transform, Core.Color tint)
    {
        // Written through spans: merging a level's static batches appends a few hundred thousand
        // vertices, and four list additions per vertex were most of that time.
        int baseIndex = Positions.Count;
        int n = other.Positions.Count;
        var fromNor = CollectionsMarshal.AsSpan(other.Normals)[..n];
        TransformInto(CollectionsMarshal.AsSpan(other.Positions), fromNor, transform, Grow(Positions, n), Grow(Normals, n));
        TintInto(CollectionsMarshal.AsSpan(other.Colors), tint, Grow(Colors, n));
        var fromUv = CollectionsMarshal.AsSpan(other.Uvs);
        var uv = Grow(Uvs, n);
        fromUv[..Math.Min(n, fromUv.Length)].CopyTo(uv);
        uv[Math.Min(n, fromUv.Length)..].Clear();

        bool flip = transform.GetDeterminant() < 0f;
        int triangles = other.Indices.Count / 3;
        var from = CollectionsMarshal.AsSpan(other.Indices);
        var into = Grow(Indices, triangles * 3);
        for (int t = 0; t < triangles; t++)
        {
            int i = t * 3;
            into[i] = baseIndex + from[i];
            into[i + 1] = baseIndex + from[flip ? i + 2 : i + 1];
            into[i + 2] = baseIndex + from[flip ? i + 1 : i + 2];
        }
    }

    /// <summary>
    /// Positions moved by <paramref name="m"/> and normals turned by it and made unit length, to
    /// the bit what <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> and
    /// <see cref="Vector3.Normalize"/> of <see cref="Vector3.TransformNormal"/> give (a fused
    /// multiply-add per row after the first, as they do on a CPU that has one).
    /// Spelt out because the shipped, precompiled code cannot inline those calls across
    /// assemblies: a level's first merge (half a million vertices, on start-up, before the code is
    /// compiled again) spent about 90 ns a vertex in them, against about 20 here.
    /// </summary>
    private static void TransformInto(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, in Matrix4x4 m, Span<Vector3> pos, Span<Vector3> nor)
    {
        float m11 = m.M11, m12 = m.M12, m13 = m.M13, m21 = m.M21, m22 = m.M22, m23 = m.M23;
        float m31 = m.M31, m32 = m.M32, m33 = m.M33, m41 = m.M41, m42 = m.M42, m43 = m.M43;
        for (int i = 0; i < pos.Length; i++)
        {
            var p = positions[i];
            ref var to = ref pos[i];
            to.X = MathF.FusedMultiplyAdd(p.Z, m31, MathF.FusedMultiplyAdd(p.Y, m21, p.X * m11)) + m41;
            to.Y = MathF.FusedMultiplyAdd(p.Z, m32, MathF.FusedMultiplyAdd(p.Y, m22, p.X * m12)) + m42;
            to.Z = MathF.FusedMultiplyAdd(p.Z, m33, MathF.FusedMultiplyAdd(p.Y, m23, p.X * m13)) + m43;

            var q = normals[i];
            var turned = new Vector3(
                MathF.FusedMultiplyAdd(q.Z, m31, MathF.FusedMultiplyAdd(q.Y, m21, q.X * m11)),
                MathF.FusedMultiplyAdd(q.Z, m32, MathF.FusedMultiplyAdd(q.Y, m22, q.X * m12)),
                MathF.FusedMultiplyAdd(q.Z, m33, MathF.FusedMultiplyAdd(q.Y, m23, q.X * m13)));
            float length = MathF.Sqrt(Vector3.Dot(turned, turned));
            ref var n = ref nor[i];
            n.X = turned.X / length;
            n.Y = turned.Y / length;
            n.Z = turned.Z / length;
        }
    }

    /// <summary>The colours tinted by <paramref name="tint"/>, white where the mesh has none.</summary>
    private static void TintInto(ReadOnlySpan<MeshColor> colors, Core.Color tint, Span<MeshColor> into)
    {
        int have = Math.Min(colors.Length, into.Length);
        if (tint == Core.Color.White)
        {
            colors[..have].CopyTo(into);
        }
        else
        {
            for (int i = 0; i < have; i++)
            {
                var c = colors[i];
                into[i] = new MeshColor(Tinted(c.R, tint.R), Tinted(c.G, tint.G), Tinted(c.B, tint.B), Tinted(c.A, tint.A));
            }
        }

        into[have..].Fill(MeshColor.White.Times(tint));
    }

    /// <summary>One channel as <see cref="MeshColor.Times"/> gives it (through
    /// <see cref="Core.Color.R8"/>), without the calls the precompiled code cannot inline.</summary>
    private static byte Tinted(byte channel, float tint)
    {
        float v = MathF.Round(channel / 255f * tint * 255f);
        return (byte)(v < 0f ? 0f : v > 255f ? 255f : v);
    }

    /// <summary>Lengthens <paramref name="list"/> by <paramref name="count"/> items and returns
    /// them to be written.</summary>
    private static Span<T> Grow<T>(List<T> list, int count)
    {
        int at = list.Count;
        list.EnsureCapacity(at + count);
        CollectionsMarshal.SetCount(list, at + count);
        return CollectionsMarshal.AsSpan(list).Slice(at, count);
    }
}

/// <summary>A mesh as the scene describes it: a primitive and its size, or custom triangles
/// (terrain, roads, composite models). Shared by every renderer that shows it.</summary>
/// <remarks>Primitives, and custom meshes made from a build function, can let go of their
/// triangles (<see cref="ReleaseData"/>) once a renderer holds what it needs of them, and build them
/// again the next time <see cref="Data"/> is read: a level's static ground and props would
/// otherwise keep a second copy of everything on the GPU for the rare batch that is rebuilt.</remarks>
public sealed class Mesh
{
    private readonly Func<MeshData>? build;
    private MeshData? data;

    public Mesh(MeshShape shape, Vector3 size)
    {
        Shape = shape;
        Size = size;
    }

    public Mesh(MeshData custom)
    {
        Shape = MeshShape.Custom;
        Size = Vector3.One;
        data = custom;
    }

    /// <summary>Custom triangles made by <paramref name="build"/>, now (unless
    /// <paramref name="built"/> is what it made already) and again after each
    /// <see cref="ReleaseData"/>. It must make the same triangles each time, on any thread.</summary>
    public Mesh(Func<MeshData> build, MeshData? built = null)
    {
        ArgumentNullException.ThrowIfNull(build);
        Shape = MeshShape.Custom;
        Size = Vector3.One;
        this.build = build;
        data = built ?? build();
    }

    public MeshShape Shape { get; }

    public Vector3 Size { get; }

    /// <summary>The triangles, built on first use for primitives (and again after a release).</summary>
    public MeshData Data => data ??= build is not null ? build() : MeshBuilder.Build(Shape, Size);

    /// <summary>True when <see cref="ReleaseData"/> can drop the triangles: they can be made again.</summary>
    public bool CanRelease => build is not null || Shape != MeshShape.Custom;

    /// <summary>True while the triangles are in memory.</summary>
    public bool HasData => data is not null;

    /// <summary>Drops the triangles when they can be made again (see <see cref="CanRelease"/>);
    /// the next read of <see cref="Data"/> builds them anew. Call it once whatever draws the mesh
    /// has what it needs; never while a caller is still editing <see cref="Data"/>.</summary>
    /// <returns>True when they were dropped.</returns>
    public bool ReleaseData()
    {
        if (!CanRelease || data is null)
        {
            return false;
        }

        data = null;
        return true;
    }

    /// <summary>Bounding radius around the object's origin, for culling.</summary>
    public float Radius
    {
        get
        {
            if (Shape != MeshShape.Custom)
            {
                return Size.Length() * 0.5f;
            }

            float r = 0f;
            foreach (var p in Data.Positions)
            {
                r = Math.Max(r, p.LengthSquared());
            }

            return MathF.Sqrt(r);
        }
    }
}
