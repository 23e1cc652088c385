using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Rendering;

/// <summary>Builds flat-shaded primitives. Winding is counter-clockwise seen from outside in a
/// right-handed frame; the renderer accounts for the world's left-handed convention.</summary>
public static class MeshBuilder
{
    /// <summary>
    /// Sizes are full extents, so diameters are halved into radii here. Custom falls to the last
    /// arm and yields an empty mesh, since its triangles come from the caller and not from a size.
    /// </summary>
    public static MeshData Build(MeshShape shape, Vector3 size) => shape switch
    {
        MeshShape.Box => Box(size),
        MeshShape.Cylinder => Cylinder(size.X * 0.5f, size.Y, 16),
        MeshShape.Sphere => Sphere(size.X * 0.5f, 12, 16),
        MeshShape.Capsule => Capsule(size.X * 0.5f, size.Y, 12),
        MeshShape.Plane => Plane(size.X, size.Z),
        _ => new MeshData(),
    };

    public static MeshData Box(Vector3 size)
    {
        // Six quads of four vertices give 24 vertices and 12 triangles. Each quad lists its
        // corners so that the cross product of (b - a) and (c - a) points along the normal passed
        // with it; reordering corners turns the face inside out.
        var m = new MeshData();
        var h = size * 0.5f;
        AddQuad(m, new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX);
        AddQuad(m, new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), -Vector3.UnitX);
        AddQuad(m, new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitY);
        AddQuad(m, new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), -Vector3.UnitY);
        AddQuad(m, new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), Vector3.UnitZ);
        AddQuad(m, new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), -Vector3.UnitZ);
        return m;
    }

    public static MeshData Plane(float width, float depth)
    {
        var m = new MeshData();
        float x = width * 0.5f, z = depth * 0.5f;
        AddQuad(m, new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z), Vector3.UnitY);
        return m;
    }

    /// <summary>An upright cylinder centred on the origin, <paramref name="radius"/> and
    /// <paramref name="height"/> in metres. <paramref name="topCap"/> or <paramref name="bottomCap"/>
    /// false leaves that end open, for a cylinder whose end always sits inside something closed (a
    /// trunk's top in its crown, its foot in the ground): no pixel would show those triangles, yet
    /// each costs vertex and set-up work.</summary>
    public static MeshData Cylinder(float radius, float height, int segments, bool topCap = true, bool bottomCap = true)
    {
        var m = new MeshData();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var n = Vector3.Normalize(new Vector3(MathF.Cos((a0 + a1) * 0.5f), 0, MathF.Sin((a0 + a1) * 0.5f)));
            AddQuad(m, p0 + new Vector3(0, y0, 0), p0 + new Vector3(0, y1, 0), p1 + new Vector3(0, y1, 0), p1 + new Vector3(0, y0, 0), n);
            if (topCap)
            {
                AddTriangle(m, new Vector3(0, y1, 0), p1 + new Vector3(0, y1, 0), p0 + new Vector3(0, y1, 0), Vector3.UnitY);
            }

            if (bottomCap)
            {
                AddTriangle(m, new Vector3(0, y0, 0), p0 + new Vector3(0, y0, 0), p1 + new Vector3(0, y0, 0), -Vector3.UnitY);
            }
        }

        return m;
    }

    /// <summary>
    /// A capsule exactly two radii high has no straight part, so half becomes 0 and only the ball
    /// remains.
    /// </summary>
    public static MeshData Sphere(float radius, int rings, int segments) => Capsule(radius, radius * 2f, rings, segments);

    public static MeshData Capsule(float radius, float height, int segments) => Capsule(radius, height, segments, segments);

    /// <summary>An upright capsule centred on the origin, <paramref name="radius"/> and end-to-end
    /// <paramref name="height"/> in metres, flat-shaded: <paramref name="rings"/> bands from pole
    /// to pole (the one that reaches or crosses the equator also spans the straight middle) and
    /// <paramref name="segments"/> around. A height of twice the radius or less is a sphere.</summary>
    public static MeshData Capsule(float radius, float height, int rings, int segments)
    {
        var m = new MeshData();
        float half = Math.Max(0f, (height * 0.5f) - radius);
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                var v00 = Point(t0, a0);
                var v01 = Point(t0, a1);
                var v10 = Point(t1, a0);
                var v11 = Point(t1, a1);
                var n = Vector3.Normalize(Point((t0 + t1) * 0.5f, (a0 + a1) * 0.5f) with { Y = MathF.Cos((t0 + t1) * 0.5f) });
                // The first and last rings close on a pole, where half of each quad has no
                // area; leaving that half out keeps every triangle wound with its normal.
                if (r == 0)
                {
                    AddTriangle(m, Offset(v00, t0), Offset(v11, t1), Offset(v10, t1), n);
                }
                else if (r == rings - 1)
                {
                    AddTriangle(m, Offset(v00, t0), Offset(v01, t0), Offset(v11, t1), n);
                }
                else
                {
                    AddQuad(m, Offset(v00, t0), Offset(v01, t0), Offset(v11, t1), Offset(v10, t1), n);
                }
            }
        }

        return m;

        Vector3 Point(float theta, float phi) => new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));

        Vector3 Offset(Vector3 unit, float theta) => (unit * radius) + new Vector3(0, theta < MathF.PI / 2f ? half : -half, 0);
    }

    /// <summary>A grid over the XZ rectangle with heights from <paramref name="height"/> (world x, z),
    /// flat-shaded per triangle, coloured per vertex by <paramref name="color"/>.</summary>
    public static MeshData HeightField(float x0, float z0, float width, float depth, int cellsX, int cellsZ, Func<float, float, float> height, Func<float, float, float, Color>? color = null)
    {
        var m = new MeshData();

        // Six own vertices a cell: sized up front, the lists hold no slack (grown by doubling, a
        // terrain tile's kept 40 % more than its vertices) and leave no garbage behind.
        int vertices = Math.Max(0, cellsX) * Math.Max(0, cellsZ) * 6;
        m.Reserve(vertices, vertices);
        float dx = width / cellsX, dz = depth / cellsZ;
        for (int i = 0; i < cellsX; i++)
        {
            for (int j = 0; j < cellsZ; j++)
            {
                float xa = x0 + (i * dx), xb = xa + dx, za = z0 + (j * dz), zb = za + dz;
                // Neighbouring cells ask for their common corners again (2 by 2 cells make 16
                // calls for 9 corners), so height must give repeatable answers or the surface
                // tears.
                var a = new Vector3(xa, height(xa, za), za);
                var b = new Vector3(xa, height(xa, zb), zb);
                var c = new Vector3(xb, height(xb, zb), zb);
                var d = new Vector3(xb, height(xb, za), za);
                // Both triangles share the diagonal from a to c and, for positive cell sizes, face
                // up.
                AddShadedTriangle(m, a, b, c, color);
                AddShadedTriangle(m, a, c, d, color);
            }
        }

        return m;
    }

    /// <summary>
    /// Corners go round the edge in order, because the quad is split along a to c. The normal is
    /// stored as given and must agree with the winding.
    /// </summary>
    public static void AddQuad(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int i = m.Positions.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c, d])
        {
            m.Positions.Add(p);
            m.Normals.Add(normal);
            m.Colors.Add(Color.White);
        }

        m.Uvs.Add(new Vector2(0, 0));
        m.Uvs.Add(new Vector2(0, 1));
        m.Uvs.Add(new Vector2(1, 1));
        m.Uvs.Add(new Vector2(1, 0));
        m.Indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    public static void AddTriangle(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        // Read before appending, so the indices point at this triangle's own vertices when the
        // mesh already holds others.
        int i = m.Positions.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
        {
            m.Positions.Add(p);
            m.Normals.Add(normal);
            m.Colors.Add(Color.White);
            m.Uvs.Add(new Vector2(p.X, p.Z));
        }

        m.Indices.AddRange([i, i + 1, i + 2]);
    }

    /// <summary>
    /// Derives the normal from the winding, so the corners must span an area: a zero cross product
    /// has no direction.
    /// </summary>
    private static void AddShadedTriangle(MeshData m, Vector3 a, Vector3 b, Vector3 c, Func<float, float, float, Color>? color)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = m.Positions.Count;
        AddTriangle(m, a, b, c, n);
        if (color is not null)
        {
            // The colour is sampled once, at the centroid, and replaces the white that AddTriangle
            // stored on all three vertices, so a triangle has one even tint.
            var centre = (a + b + c) / 3f;
            var tint = color(centre.X, centre.Y, centre.Z);
            m.Colors[i] = tint;
            m.Colors[i + 1] = tint;
            m.Colors[i + 2] = tint;
        }
    }
}
