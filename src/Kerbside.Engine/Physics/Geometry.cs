/*
 * Places box, sphere and capsule colliders in world space and answers overlap, distance and ray
 * questions about them. WorldShape.From turns a collider and its object's matrix into centre,
 * axes, scaled sizes and bounds. Overlaps rejects pairs by those bounds, then picks a test by the
 * two kinds; RayShape picks one by a single kind. The capsule tests treat a capsule as a segment
 * with a radius, so they build on the segment and point distance helpers. Those work in squared
 * distance and nothing here keeps state between calls.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The kind decides which WorldShape fields carry meaning and which test runs. Terrain has no case
/// in Overlaps or RayShape, so both answer false for it.
/// </summary>
internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
    Terrain,
}

/// <summary>
/// A collider's shape placed in the world: the object's scale is already baked into the
/// dimensions, so every test below works on rigid shapes.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>
    /// The shape's local axes turned into world space. The tests project onto them with plain dot
    /// products, which gives true distances only while they are unit length and mutually
    /// perpendicular.
    /// </summary>
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;

    /// <summary>Box half extents along its own axes.</summary>
    public Vector3 Half;

    /// <summary>Sphere or capsule radius.</summary>
    public float Radius;

    /// <summary>Capsule: half the distance between the two cap centres, along <see cref="AxisY"/>.</summary>
    public float HalfSegment;

    /// <summary>
    /// World-aligned bounds, which From computes from the final centre and sizes. Overlaps consults
    /// them before anything else, so a shape moved or resized without refreshing them would be
    /// rejected by its old place.
    /// </summary>
    public Vector3 Min;
    public Vector3 Max;

    /// <summary>
    /// With HalfSegment at zero, both ends fall on Center and the capsule tests behave as sphere
    /// tests.
    /// </summary>
    public readonly Vector3 SegmentA => Center - (AxisY * HalfSegment);

    public readonly Vector3 SegmentB => Center + (AxisY * HalfSegment);

    /// <summary>Places a box, sphere or capsule collider by its object's world matrix.</summary>
    public static WorldShape From(Collider collider, in Matrix4x4 world, Quaternion rotation)
    {
        var s = default(WorldShape);
        // System.Numerics transforms row vectors, so each of the first three rows is the image of
        // one local axis and its length is that axis's scale. A length has no sign: a row of (0,
        // 0, -2) gives 2, so mirroring is dropped.
        var scale = new Vector3(
            new Vector3(world.M11, world.M12, world.M13).Length(),
            new Vector3(world.M21, world.M22, world.M23).Length(),
            new Vector3(world.M31, world.M32, world.M33).Length());
        // The rotation is taken as given, not extracted from the matrix, so the caller must pass
        // the one that belongs to the same object.
        s.Rotation = rotation;
        s.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        // The full matrix is used here, so the collider's local offset is scaled and rotated along
        // with the object before the translation is added.
        s.Center = Vector3.Transform(collider.Center, world);
        Vector3 ext;
        switch (collider)
        {
            case BoxCollider b:
                s.Kind = ShapeKind.Box;
                s.Half = Vector3.Abs(b.Size) * scale * 0.5f;
                // Half the box's width along each world axis is the sum of what its three axes
                // contribute there. Half extents of 1 turned 45 degrees about Y reach 0.707 +
                // 0.707 = 1.414 along world X.
                ext = (Vector3.Abs(s.AxisX) * s.Half.X) + (Vector3.Abs(s.AxisY) * s.Half.Y) + (Vector3.Abs(s.AxisZ) * s.Half.Z);
                break;
            case SphereCollider sp:
                s.Kind = ShapeKind.Sphere;
                // A sphere has to stay a sphere, so uneven scale takes its largest component:
                // radius 0.5 under scale (1, 2, 3) becomes 1.5.
                s.Radius = MathF.Abs(sp.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                ext = new Vector3(s.Radius);
                break;
            case CapsuleCollider c:
                s.Kind = ShapeKind.Capsule;
                s.Radius = MathF.Abs(c.Radius) * MathF.Max(scale.X, scale.Z);
                // Height counts the caps, so the radius is taken off each end: at scale 1, height
                // 2 and radius 0.5 leave 0.5. A height below twice the radius would go negative
                // and is held at zero, leaving a sphere.
                s.HalfSegment = MathF.Max(0f, (MathF.Abs(c.Height) * scale.Y * 0.5f) - s.Radius);
                ext = (Vector3.Abs(s.AxisY) * s.HalfSegment) + new Vector3(s.Radius);
                break;
            default:
                throw new NotSupportedException($"{collider.GetType().Name} has no world shape");
        }

        s.Min = s.Center - ext;
        s.Max = s.Center + ext;
        return s;
    }

    /// <summary>
    /// Bounds that merely touch count as overlapping, in keeping with the inclusive exact tests
    /// that follow.
    /// </summary>
    public readonly bool AabbOverlaps(in WorldShape o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X &&
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y &&
        Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>Exact overlap and ray tests between box, sphere and capsule shapes (touching counts).</summary>
internal static class Geometry
{
    /// <summary>
    /// Serves as padding in BoxBox, as the limit below which two segments count as parallel, and as
    /// a squared length: a segment shorter than about 0.001 is treated as a point.
    /// </summary>
    private const float ParallelEpsilon = 1e-6f;

    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (!a.AabbOverlaps(b))
        {
            return false;
        }

        // Mixed pairs appear in both orders and swap their arguments, so the answer doesn't depend
        // on which shape comes first. Comparing squared distances with squared radii avoids a
        // square root.
        return (a.Kind, b.Kind) switch
        {
            (ShapeKind.Sphere, ShapeKind.Sphere) => Vector3.DistanceSquared(a.Center, b.Center) <= Sq(a.Radius + b.Radius),
            (ShapeKind.Sphere, ShapeKind.Box) => SphereBox(a.Center, a.Radius, b),
            (ShapeKind.Box, ShapeKind.Sphere) => SphereBox(b.Center, b.Radius, a),
            (ShapeKind.Box, ShapeKind.Box) => BoxBox(a, b),
            (ShapeKind.Capsule, ShapeKind.Sphere) => SegmentPointDistanceSq(a.SegmentA, a.SegmentB, b.Center) <= Sq(a.Radius + b.Radius),
            (ShapeKind.Sphere, ShapeKind.Capsule) => SegmentPointDistanceSq(b.SegmentA, b.SegmentB, a.Center) <= Sq(a.Radius + b.Radius),
            (ShapeKind.Capsule, ShapeKind.Capsule) => SegmentSegmentDistanceSq(a.SegmentA, a.SegmentB, b.SegmentA, b.SegmentB) <= Sq(a.Radius + b.Radius),
            (ShapeKind.Capsule, ShapeKind.Box) => SegmentBoxDistanceSq(a.SegmentA, a.SegmentB, b) <= Sq(a.Radius),
            (ShapeKind.Box, ShapeKind.Capsule) => SegmentBoxDistanceSq(b.SegmentA, b.SegmentB, a) <= Sq(b.Radius),
            _ => false,
        };
    }

    private static float Sq(float v) => v * v;

    /// <summary>Squared distance from a point to a solid box (zero inside).</summary>
    public static float PointBoxDistanceSq(Vector3 p, in WorldShape box)
    {
        var d = p - box.Center;
        float x = Excess(Vector3.Dot(d, box.AxisX), box.Half.X);
        float y = Excess(Vector3.Dot(d, box.AxisY), box.Half.Y);
        float z = Excess(Vector3.Dot(d, box.AxisZ), box.Half.Z);
        return (x * x) + (y * y) + (z * z);

        // Signed overshoot past the nearer face: with h = 2, v = 3 gives 1, v = -3 gives -1 and v
        // = 1 gives 0. The sign disappears when the caller squares it.
        static float Excess(float v, float h) => v > h ? v - h : (v < -h ? v + h : 0f);
    }

    private static bool SphereBox(Vector3 c, float r, in WorldShape box) => PointBoxDistanceSq(c, box) <= r * r;

    /// <summary>Separating-axis test of two oriented boxes (the 15 axes).</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> aa = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> ba = [b.AxisX, b.AxisY, b.AxisZ];
        Span<float> ah = [a.Half.X, a.Half.Y, a.Half.Z];
        Span<float> bh = [b.Half.X, b.Half.Y, b.Half.Z];
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        var d = b.Center - a.Center;
        // The offset between centres, expressed in a's axes, so that the later projections need
        // only t and the r table.
        Span<float> t = [Vector3.Dot(d, aa[0]), Vector3.Dot(d, aa[1]), Vector3.Dot(d, aa[2])];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // Row i is an axis of a, column j an axis of b; each entry is the cosine of the
                // angle between them.
                r[(i * 3) + j] = Vector3.Dot(aa[i], ba[j]);
                // When two edges are nearly parallel, their cross product is close to zero and
                // both sides of the edge test shrink to rounding noise. The padding keeps that
                // noise from passing for a gap, at the price of leaning very slightly toward
                // overlap.
                absR[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]) + ParallelEpsilon;
            }
        }

        // Face axes of a. For aligned boxes with half extents of 1 and centres 2.1 apart, 2.1
        // exceeds 1 + 1.000003, so they are separate.
        for (int i = 0; i < 3; i++)
        {
            float rb = (bh[0] * absR[(i * 3) + 0]) + (bh[1] * absR[(i * 3) + 1]) + (bh[2] * absR[(i * 3) + 2]);
            if (MathF.Abs(t[i]) > ah[i] + rb)
            {
                return false;
            }
        }

        for (int j = 0; j < 3; j++)
        {
            float ra = (ah[0] * absR[j]) + (ah[1] * absR[3 + j]) + (ah[2] * absR[6 + j]);
            // Projects the centre offset onto b's axis j through column j of r, as t is held in
            // a's axes.
            float proj = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            if (MathF.Abs(proj) > ra + bh[j])
            {
                return false;
            }
        }

        // Edge-edge axes a_i x b_j.
        for (int i = 0; i < 3; i++)
        {
            // The other two axes in cyclic order, which are the ones the cross product needs. Axes
            // i and j themselves are perpendicular to it and add no extent. The product isn't
            // normalized: its length scales both sides of the comparison alike.
            int i1 = (i + 1) % 3;
            int i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3;
                int j2 = (j + 2) % 3;
                float ra = (ah[i1] * absR[(i2 * 3) + j]) + (ah[i2] * absR[(i1 * 3) + j]);
                float rb = (bh[j1] * absR[(i * 3) + j2]) + (bh[j2] * absR[(i * 3) + j1]);
                float proj = (t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]);
                if (MathF.Abs(proj) > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }

    public static float SegmentPointDistanceSq(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // The clamp keeps the nearest point on the segment rather than on its endless line. Equal
        // ends would divide by zero, so t stays 0 and the distance is measured from a.
        float t = len > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(a + (ab * t), p);
    }

    /// <summary>Closest distance between two segments (after Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= ParallelEpsilon && e <= ParallelEpsilon)
        {
            return r.LengthSquared();
        }

        if (a <= ParallelEpsilon)
        {
            s = 0f;
            // The first segment is a point, so this is just its projection onto the second,
            // clamped to the ends.
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= ParallelEpsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = (a * e) - (b * b);
                // The denominator approaches zero as the segments become parallel. Many pairs of
                // points are then equally close, so s may start at 0 and the steps below settle t
                // and correct s.
                s = denom > ParallelEpsilon ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                // The best t for the chosen s. If it leaves 0..1 it is pinned to that end and s is
                // solved again for it. From (0,0,0)-(2,0,0) to (1,1,1)-(1,1,3), s = 0.5 and t =
                // -0.5; t becomes 0, s stays 0.5 and the result is 2.
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        return Vector3.DistanceSquared(p1 + (d1 * s), p2 + (d2 * t));
    }

    /// <summary>Closest distance between a segment and a solid box. The distance to a convex set
    /// is convex along a line, so a golden-section search finds the minimum.</summary>
    public static float SegmentBoxDistanceSq(Vector3 a, Vector3 b, in WorldShape box)
    {
        var ab = b - a;
        if (ab.LengthSquared() <= ParallelEpsilon)
        {
            return PointBoxDistanceSq(a, box);
        }

        // This ratio lets one inner sample be reused each round: the points start at 0.382 and
        // 0.618, and after hi drops to 0.618 the new x2 is 0.618 * 0.618 = 0.382, the old x1. Each
        // round therefore costs one distance evaluation.
        const float InvPhi = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - (InvPhi * (hi - lo));
        float x2 = lo + (InvPhi * (hi - lo));
        float f1 = PointBoxDistanceSq(a + (ab * x1), box);
        float f2 = PointBoxDistanceSq(a + (ab * x2), box);
        // A sample at zero already lies in the box and can't be improved, so the search stops
        // early. Otherwise 40 rounds shrink the interval beyond float precision.
        for (int i = 0; i < 40 && f1 > 0f && f2 > 0f; i++)
        {
            // Convexity puts the minimum left of x2 when f1 is smaller, and right of x1 otherwise.
            // On a tie it lies between the two samples, which either choice keeps.
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - (InvPhi * (hi - lo));
                f1 = PointBoxDistanceSq(a + (ab * x1), box);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + (InvPhi * (hi - lo));
                f2 = PointBoxDistanceSq(a + (ab * x2), box);
            }
        }

        float best = MathF.Min(f1, f2);
        // The samples only approach the ends of the segment, where the minimum often lies, so both
        // ends are measured directly.
        best = MathF.Min(best, PointBoxDistanceSq(a, box));
        return MathF.Min(best, PointBoxDistanceSq(b, box));
    }

    // ---- rays (direction is unit length; a ray that starts inside a shape does not hit it) ------

    public static bool RayShape(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        s.Kind switch
        {
            ShapeKind.Box => RayBox(s, origin, dir, maxDistance, out distance, out normal),
            ShapeKind.Sphere => RaySphere(s.Center, s.Radius, origin, dir, maxDistance, out distance, out normal),
            ShapeKind.Capsule => RayCapsule(s, origin, dir, maxDistance, out distance, out normal),
            _ => NoHit(out distance, out normal),
        };

    /// <summary>
    /// Fills both out values so that a miss can be returned in one expression. The distance of 0 is
    /// also a possible hit distance, so only the returned bool tells them apart.
    /// </summary>
    private static bool NoHit(out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        return false;
    }

    private static bool RayBox(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var d = origin - s.Center;
        Span<Vector3> axes = [s.AxisX, s.AxisY, s.AxisZ];
        Span<float> half = [s.Half.X, s.Half.Y, s.Half.Z];
        // The stretch of the ray inside the slabs checked so far; each axis can only narrow it,
        // and an empty stretch is a miss.
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float o = Vector3.Dot(d, axes[i]);
            float v = Vector3.Dot(dir, axes[i]);
            // A ray parallel to this slab never crosses its faces, so dividing is avoided: it
            // misses if it starts outside the slab, and otherwise the axis sets no limit.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -half[i] || o > half[i])
                {
                    return NoHit(out distance, out normal);
                }

                continue;
            }

            float t1 = (-half[i] - o) / v;
            float t2 = (half[i] - o) / v;
            // Moving along the positive axis, the ray enters by the negative face, whose normal is
            // -axis. A swap means it travels the other way and enters by the positive face. With
            // half 1, o = -3 and v = 1, t1 = 2, t2 = 4 and the sign stays -1.
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
                enterSign = sign;
            }

            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
            {
                return NoHit(out distance, out normal);
            }
        }

        // A negative entry means the origin is already inside the box or the box lies behind it;
        // neither is a hit.
        if (enterAxis < 0 || tEnter < 0f || tEnter > maxDistance)
        {
            return NoHit(out distance, out normal);
        }

        distance = tEnter;
        normal = axes[enterAxis] * enterSign;
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var m = origin - c;
        // Negative when the origin is inside the sphere, which counts as a miss. The quadratic
        // below has no leading coefficient because dir is unit length.
        float cc = m.LengthSquared() - (r * r);
        if (cc < 0f)
        {
            return NoHit(out distance, out normal);
        }

        float b = Vector3.Dot(m, dir);
        float disc = (b * b) - cc;
        // A positive b means the ray heads away from the centre, so from outside it can't reach
        // the sphere; a negative disc means its line passes by.
        if (b > 0f || disc < 0f)
        {
            return NoHit(out distance, out normal);
        }

        // The nearer root is the entry point; the floor of 0 absorbs rounding for an origin on the
        // surface. From (-3, 0, 0) along X toward a unit sphere at zero, cc = 8, b = -3, disc = 1
        // and t = 2.
        float t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t > maxDistance)
        {
            return NoHit(out distance, out normal);
        }

        distance = t;
        normal = Vector3.Normalize(origin + (dir * t) - c);
        return true;
    }

    private static bool RayCapsule(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var a = s.SegmentA;
        var b = s.SegmentB;
        // Checked against the whole capsule first, because the side and cap tests each see only
        // their own part and could report a surface that lies inside it.
        if (SegmentPointDistanceSq(a, b, origin) < s.Radius * s.Radius)
        {
            return NoHit(out distance, out normal);
        }

        float best = float.PositiveInfinity;
        var bestNormal = default(Vector3);

        // Side: the infinite cylinder around the axis, kept where it lies between the caps.
        var axis = s.AxisY;
        var m = origin - a;
        // Removing the part along the axis reduces the cylinder to a circle in the plane across
        // it; t keeps its meaning as distance along the ray.
        var dPerp = dir - (axis * Vector3.Dot(dir, axis));
        var mPerp = m - (axis * Vector3.Dot(m, axis));
        float qa = dPerp.LengthSquared();
        // A ray along the axis can't enter through the side, so only the caps remain to be tried.
        if (qa > 1e-12f)
        {
            float qb = Vector3.Dot(mPerp, dPerp);
            float qc = mPerp.LengthSquared() - (s.Radius * s.Radius);
            float disc = (qb * qb) - (qa * qc);
            if (disc >= 0f)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                if (t >= 0f)
                {
                    var p = origin + (dir * t);
                    float h = Vector3.Dot(p - a, axis);
                    // Height along the axis, measured from the centre of cap a. Outside 0 to the
                    // segment's full length the cylinder isn't part of the capsule, and the cap
                    // spheres decide.
                    if (h >= 0f && h <= 2f * s.HalfSegment)
                    {
                        best = t;
                        bestNormal = Vector3.Normalize(p - (a + (axis * h)));
                    }
                }
            }
        }

        // The best distance so far serves as the limit, so a cap replaces it only when strictly
        // nearer; on the seam the side's hit stands.
        if (RaySphere(a, s.Radius, origin, dir, best, out float ta, out var na) && ta < best)
        {
            best = ta;
            bestNormal = na;
        }

        if (RaySphere(b, s.Radius, origin, dir, best, out float tb, out var nb) && tb < best)
        {
            best = tb;
            bestNormal = nb;
        }

        if (best > maxDistance)
        {
            return NoHit(out distance, out normal);
        }

        distance = best;
        normal = bestNormal;
        return true;
    }

    /// <summary>Slab test of a ray against an axis-aligned box; the entry distance (0 inside).</summary>
    public static bool RayAabb(Vector3 min, Vector3 max, Vector3 origin, Vector3 invDir, float maxDistance, out float tEnter)
    {
        // invDir holds the reciprocal of each direction component. For a zero component it is
        // infinite, and an origin outside that slab gets two infinite values of the same sign,
        // which leaves no common interval.
        float t1 = (min.X - origin.X) * invDir.X;
        float t2 = (max.X - origin.X) * invDir.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.Y - origin.Y) * invDir.Y;
        t2 = (max.Y - origin.Y) * invDir.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2));
        tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.Z - origin.Z) * invDir.Z;
        t2 = (max.Z - origin.Z) * invDir.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2));
        tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // An origin inside the box gives a negative tmin, raised to 0, so unlike RayBox this
        // reports a hit. A box wholly behind has a negative tmax and fails the comparison below.
        tEnter = MathF.Max(tmin, 0f);
        // An origin exactly on a slab plane with a zero direction component yields 0 times
        // infinity, which is NaN; MathF.Min and Max carry it through and the answer is false.
        return !float.IsNaN(tmin) && !float.IsNaN(tmax) && tmax >= tEnter && tEnter <= maxDistance;
    }
}
