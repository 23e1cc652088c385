using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Ground from a height function: the solid contacts use its samples on a regular grid
/// (<see cref="TerrainHeightfield"/>); ray casts march the height function itself and refine by
/// bisection, so a ray lands on the true surface rather than on the grid's triangles.
/// </summary>
internal static class TerrainShape
{
    /// <summary>Largest triangle count of the contact grid; bigger terrains get a coarser grid.</summary>
    private const int MaxTriangles = 120_000;

    public static float Sample(TerrainCollider t, float x, float z) => t.Height is null ? 0f : t.Height(x, z);

    public static bool Contains(TerrainCollider t, float x, float z) =>
        x >= t.Min.X && x <= t.Max.X && z >= t.Min.Y && z <= t.Max.Y;

    /// <summary>Grid spacing in metres: about 2 m, coarser when the area is large.</summary>
    public static float Spacing(TerrainCollider t)
    {
        var size = Vector2.Max(t.Max - t.Min, new Vector2(0.01f));
        float spacing = 2f;
        while ((size.X / spacing) * (size.Y / spacing) * 2f > MaxTriangles)
        {
            spacing *= 1.5f;
        }

        return spacing;
    }

    /// <summary>The box around the ground, sampled afresh (for a terrain not attached yet).</summary>
    public static WorldShape Bounds(TerrainCollider t) => Bounds(SampleGrid(t));

    /// <summary>The box around <paramref name="field"/>'s ground.</summary>
    public static WorldShape Bounds(TerrainHeightfield field)
    {
        float lo = field.Lowest, hi = field.Highest;

        // Between samples the function may bulge past the sampled range.
        float margin = 1f + ((hi - lo) * 0.05f);
        var min = field.Min;
        var max = field.Max;
        return new WorldShape
        {
            Kind = ShapeKind.Terrain,
            Rotation = Quaternion.Identity,
            Min = new Vector3(min.X, lo - margin, min.Y),
            Max = new Vector3(max.X, hi + margin, max.Y),
            Center = new Vector3((min.X + max.X) * 0.5f, (lo + hi) * 0.5f, (min.Y + max.Y) * 0.5f),
        };
    }

    /// <summary>The ground's sample grid for the solid contacts: from <paramref name="cache"/> when
    /// the last ground had the very same samples.</summary>
    public static TerrainHeightfield BuildField(TerrainCollider t, TerrainMeshCache cache) => cache.Get(SampleGrid(t));

    private static TerrainHeightfield SampleGrid(TerrainCollider t)
    {
        float spacing = Spacing(t);
        int nx = Math.Max(1, (int)MathF.Ceiling((t.Max.X - t.Min.X) / spacing));
        int nz = Math.Max(1, (int)MathF.Ceiling((t.Max.Y - t.Min.Y) / spacing));
        var heights = new float[(nx + 1) * (nz + 1)];
        for (int j = 0; j <= nz; j++)
        {
            float z = t.Min.Y + ((t.Max.Y - t.Min.Y) * j / nz);
            for (int i = 0; i <= nx; i++)
            {
                float x = t.Min.X + ((t.Max.X - t.Min.X) * i / nx);
                heights[(j * (nx + 1)) + i] = Sample(t, x, z);
            }
        }

        return new TerrainHeightfield(t.Min, t.Max, nx, nz, heights);
    }

    /// <summary>First crossing of the ray from above the ground to below it.</summary>
    public static bool Raycast(TerrainCollider t, in WorldShape bounds, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        if (!Geometry.RayAabb(bounds.Min, bounds.Max, origin, inv, maxDistance, out float t0))
        {
            return false;
        }

        float t1 = maxDistance;
        float exitX = dir.X > 0f ? (bounds.Max.X - origin.X) * inv.X : dir.X < 0f ? (bounds.Min.X - origin.X) * inv.X : float.PositiveInfinity;
        float exitY = dir.Y > 0f ? (bounds.Max.Y - origin.Y) * inv.Y : dir.Y < 0f ? (bounds.Min.Y - origin.Y) * inv.Y : float.PositiveInfinity;
        float exitZ = dir.Z > 0f ? (bounds.Max.Z - origin.Z) * inv.Z : dir.Z < 0f ? (bounds.Min.Z - origin.Z) * inv.Z : float.PositiveInfinity;
        t1 = MathF.Min(t1, MathF.Min(exitX, MathF.Min(exitY, exitZ)));

        float step = MathF.Min(0.25f, Spacing(t) * 0.25f);
        float prevT = t0;
        float prevGap = Gap(t, origin + (dir * t0));
        if (prevGap < 0f && t0 <= 0f)
        {
            // Starts underground: nothing to hit from below.
            return false;
        }

        for (float tc = t0; tc < t1 + step;)
        {
            tc = MathF.Min(tc + step, t1);
            float gap = Gap(t, origin + (dir * tc));
            if (prevGap >= 0f && gap < 0f)
            {
                distance = LastAbove(t, origin, dir, prevT, tc);
                var p = origin + (dir * distance);
                normal = Normal(t, p.X, p.Z);
                return distance <= maxDistance;
            }

            prevGap = gap;
            prevT = tc;
            if (tc >= t1)
            {
                break;
            }
        }

        return false;
    }

    /// <summary>Bisects the step from <paramref name="lo"/> (above the ground) to
    /// <paramref name="hi"/> (below it) and returns the last distance found above.</summary>
    private static float LastAbove(TerrainCollider t, Vector3 origin, Vector3 dir, float lo, float hi)
    {
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Gap(t, origin + (dir * mid)) >= 0f)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>Height of the point above the ground; positive outside the rectangle.</summary>
    private static float Gap(TerrainCollider t, Vector3 p) => Contains(t, p.X, p.Z) ? p.Y - Sample(t, p.X, p.Z) : 1f;

    public static Vector3 Normal(TerrainCollider t, float x, float z)
    {
        const float E = 0.05f;
        float dx = Sample(t, x + E, z) - Sample(t, x - E, z);
        float dz = Sample(t, x, z + E) - Sample(t, x, z - E);
        return Vector3.Normalize(new Vector3(-dx, 2f * E, -dz));
    }
}
