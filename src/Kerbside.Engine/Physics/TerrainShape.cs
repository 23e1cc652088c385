using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Ground from a height function: Jitter2 gets a triangle mesh sampled on a regular grid for the
/// solid contacts; ray casts march the height function itself and refine by bisection, so a ray
/// lands on the true surface rather than on the mesh.
/// </summary>
internal static class TerrainShape
{
    /// <summary>Largest triangle count we hand to Jitter2; bigger terrains get a coarser grid.</summary>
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

    public static WorldShape Bounds(TerrainCollider t)
    {
        float spacing = Spacing(t);
        int nx = Math.Max(1, (int)MathF.Ceiling((t.Max.X - t.Min.X) / spacing));
        int nz = Math.Max(1, (int)MathF.Ceiling((t.Max.Y - t.Min.Y) / spacing));
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        for (int i = 0; i <= nx; i++)
        {
            for (int j = 0; j <= nz; j++)
            {
                float h = Sample(t, t.Min.X + ((t.Max.X - t.Min.X) * i / nx), t.Min.Y + ((t.Max.Y - t.Min.Y) * j / nz));
                lo = MathF.Min(lo, h);
                hi = MathF.Max(hi, h);
            }
        }

        // Between samples the function may bulge past the sampled range.
        float margin = 1f + ((hi - lo) * 0.05f);
        return new WorldShape
        {
            Kind = ShapeKind.Terrain,
            Rotation = Quaternion.Identity,
            Min = new Vector3(t.Min.X, lo - margin, t.Min.Y),
            Max = new Vector3(t.Max.X, hi + margin, t.Max.Y),
            Center = new Vector3((t.Min.X + t.Max.X) * 0.5f, (lo + hi) * 0.5f, (t.Min.Y + t.Max.Y) * 0.5f),
        };
    }

    /// <summary>The ground's mesh for Jitter2: from <paramref name="cache"/> when the last ground
    /// had the very same samples.</summary>
    public static TriangleMesh BuildMesh(TerrainCollider t, TerrainMeshCache cache)
    {
        float spacing = Spacing(t);
        int nx = Math.Max(1, (int)MathF.Ceiling((t.Max.X - t.Min.X) / spacing));
        int nz = Math.Max(1, (int)MathF.Ceiling((t.Max.Y - t.Min.Y) / spacing));
        var vertices = new JVector[(nx + 1) * (nz + 1)];
        for (int j = 0; j <= nz; j++)
        {
            for (int i = 0; i <= nx; i++)
            {
                float x = t.Min.X + ((t.Max.X - t.Min.X) * i / nx);
                float z = t.Min.Y + ((t.Max.Y - t.Min.Y) * j / nz);
                vertices[(j * (nx + 1)) + i] = new JVector(x, Sample(t, x, z), z);
            }
        }

        return cache.Get(vertices, () => GridIndices(nx, nz));
    }

    private static int[] GridIndices(int nx, int nz)
    {
        var indices = new int[nx * nz * 6];
        int k = 0;
        for (int j = 0; j < nz; j++)
        {
            for (int i = 0; i < nx; i++)
            {
                int v00 = (j * (nx + 1)) + i;
                int v10 = v00 + 1;
                int v01 = v00 + nx + 1;
                int v11 = v01 + 1;

                // Wound so that the face normals point up (+Y).
                indices[k++] = v00;
                indices[k++] = v01;
                indices[k++] = v10;
                indices[k++] = v10;
                indices[k++] = v01;
                indices[k++] = v11;
            }
        }

        return indices;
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
