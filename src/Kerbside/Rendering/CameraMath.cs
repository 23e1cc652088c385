using System.Numerics;

namespace Kerbside.Rendering;

/// <summary>
/// View and projection for the world's convention (Y up, +Z forward, +X right, left-handed) on
/// OpenGL's right-handed eye space. Matrices are System.Numerics row-vector matrices; their memory
/// layout is exactly the column-major float array rlgl's matrix stack takes.
/// </summary>
internal static class CameraMath
{
    /// <summary>World to GL eye space. The Z flip turns "looking down +Z" into GL's "looking down
    /// −Z" while keeping +X on the right; it is a reflection, so the winding of every triangle
    /// flips on screen and the renderer culls front faces instead of back faces.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)))
        * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>GL perspective (clip z in −w..w) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        near = Math.Max(near, 0.01f);
        far = Math.Max(far, near + 0.01f);
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / Math.Max(aspect, 1e-4f), 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Normalised device coordinates of a world point (x right, y up, both −1..1 on screen);
    /// <paramref name="inFront"/> is false for points behind the eye.</summary>
    public static Vector3 Project(Matrix4x4 viewProjection, Vector3 world, out bool inFront)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        inFront = clip.W > 1e-6f;
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}

/// <summary>The six planes of a view-projection, for culling spheres and boxes.</summary>
internal struct Frustum
{
    private Plane left, right, bottom, top, near, far;

    public static Frustum From(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            left = Make(c4 + c1),
            right = Make(c4 - c1),
            bottom = Make(c4 + c2),
            top = Make(c4 - c2),
            near = Make(c4 + c3),
            far = Make(c4 - c3),
        };
    }

    public readonly bool Intersects(Vector3 centre, float radius) =>
        Dist(left, centre) >= -radius && Dist(right, centre) >= -radius
        && Dist(bottom, centre) >= -radius && Dist(top, centre) >= -radius
        && Dist(near, centre) >= -radius && Dist(far, centre) >= -radius;

    public readonly bool Intersects(Vector3 min, Vector3 max) =>
        Box(left, min, max) && Box(right, min, max) && Box(bottom, min, max)
        && Box(top, min, max) && Box(near, min, max) && Box(far, min, max);

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    private static float Dist(Plane p, Vector3 c) => Vector3.Dot(p.Normal, c) + p.D;

    private static bool Box(Plane p, Vector3 min, Vector3 max)
    {
        // The corner furthest along the plane normal decides whether the box is wholly outside.
        var far = new Vector3(p.Normal.X >= 0 ? max.X : min.X, p.Normal.Y >= 0 ? max.Y : min.Y, p.Normal.Z >= 0 ? max.Z : min.Z);
        return Dist(p, far) >= 0f;
    }
}

/// <summary>Axis-aligned bounds; <see cref="Empty"/> grows from nothing.</summary>
internal struct Bounds
{
    public Vector3 Min;
    public Vector3 Max;

    public static Bounds Empty => new() { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };

    public readonly bool IsEmpty => Min.X > Max.X;

    public readonly Vector3 Centre => (Min + Max) * 0.5f;

    public readonly float Radius => (Max - Min).Length() * 0.5f;

    public void Add(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    public void Add(Bounds b)
    {
        if (!b.IsEmpty)
        {
            Min = Vector3.Min(Min, b.Min);
            Max = Vector3.Max(Max, b.Max);
        }
    }

    /// <summary>Distance from a point to the box (0 inside).</summary>
    public readonly float DistanceTo(Vector3 p) => Vector3.Distance(p, Vector3.Clamp(p, Min, Max));
}
