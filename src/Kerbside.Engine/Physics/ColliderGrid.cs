/*
 * Finds physics colliders by ground position, so that box overlaps and ray casts test only nearby
 * entries. Insert files an entry under each 8 m cell its box touches and notes that range on the
 * entry; Remove works from the note, and Update compares it with the current shape to see whether
 * refiling is needed. Query and Raycast go through the large list first, then the cells inside the
 * occupied bounds. Both draw a new stamp from the grid's counter and mark entries with it, so one
 * filed in several cells is handled once per call.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Uniform grid over the ground plane (XZ) holding colliders that rarely move (the static world
/// and static bodies). The scene is flat and wide, so columns beat a 3D grid. Colliders spanning
/// very many cells (terrain, huge volumes) live in a short list that every query checks.
/// </summary>
internal sealed class ColliderGrid
{
    private const float CellSize = 8f;
    /// <summary>
    /// A 16 by 16 block (128 m a side) still goes into cells; 17 by 16 makes 272 and goes to the
    /// large list.
    /// </summary>
    private const int MaxCellsPerEntry = 256;

    private readonly Dictionary<long, List<ColliderEntry>> cells = [];
    private readonly List<ColliderEntry> large = [];
    private int queryStamp;
    /// <summary>
    /// Inclusive bounds of the cells filed since the last Clear. They start inverted so the first
    /// Insert sets all four; Remove does not shrink them, so they can be too wide but not too
    /// narrow.
    /// </summary>
    private int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;

    public int Count { get; private set; }

    public void Insert(ColliderEntry e)
    {
        CellRange(e.Shape.Min, e.Shape.Max, out int x0, out int z0, out int x1, out int z1);
        // Widened to long before multiplying: a range clamped by ToCell can be 2,000,001 cells a
        // side, whose square overflows an int.
        e.GridCells = new GridCells(x0, z0, x1, z1, ((long)(x1 - x0 + 1) * (z1 - z0 + 1)) > MaxCellsPerEntry);
        e.Grid = this;
        Count++;
        if (e.GridCells.Large)
        {
            large.Add(e);
            return;
        }

        minX = Math.Min(minX, x0);
        minZ = Math.Min(minZ, z0);
        maxX = Math.Max(maxX, x1);
        maxZ = Math.Max(maxZ, z1);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out var list))
                {
                    list = [];
                    cells[key] = list;
                }

                list.Add(e);
            }
        }
    }

    public void Remove(ColliderEntry e)
    {
        if (e.Grid != this)
        {
            return;
        }

        e.Grid = null;
        Count--;
        // The shape may have changed since Insert, so the stored range is what finds the right
        // lists. Emptied lists stay in the dictionary.
        var g = e.GridCells;
        if (g.Large)
        {
            large.Remove(e);
            return;
        }

        for (int x = g.X0; x <= g.X1; x++)
        {
            for (int z = g.Z0; z <= g.Z1; z++)
            {
                if (cells.TryGetValue(Key(x, z), out var list))
                {
                    list.Remove(e);
                }
            }
        }
    }

    /// <summary>Moves an entry whose shape changed; cheap when it stays in the same cells.</summary>
    public void Update(ColliderEntry e)
    {
        CellRange(e.Shape.Min, e.Shape.Max, out int x0, out int z0, out int x1, out int z1);
        var g = e.GridCells;
        // Queries read the entry's current shape, so within the same cells nothing needs refiling.
        // An entry in no grid falls through and is simply inserted.
        if (e.Grid == this && g.X0 == x0 && g.Z0 == z0 && g.X1 == x1 && g.Z1 == z1)
        {
            return;
        }

        Remove(e);
        Insert(e);
    }

    /// <summary>Every entry whose box overlaps [min, max], each once, appended to <paramref name="into"/>.</summary>
    public void Query(Vector3 min, Vector3 max, List<ColliderEntry> into)
    {
        int stamp = ++queryStamp;
        for (int i = 0; i < large.Count; i++)
        {
            Consider(large[i], min, max, stamp, into);
        }

        if (cells.Count == 0)
        {
            return;
        }

        CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        // Keeps a huge box from walking empty cells; a box wholly outside leaves x0 > x1 or z0 >
        // z1, and the loops do nothing.
        x0 = Math.Max(x0, minX);
        z0 = Math.Max(z0, minZ);
        x1 = Math.Min(x1, maxX);
        z1 = Math.Min(z1, maxZ);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list))
                {
                    continue;
                }

                for (int i = 0; i < list.Count; i++)
                {
                    Consider(list[i], min, max, stamp, into);
                }
            }
        }
    }

    private static void Consider(ColliderEntry e, Vector3 min, Vector3 max, int stamp, List<ColliderEntry> into)
    {
        if (e.QueryStamp == stamp)
        {
            return;
        }

        // Marked before the box test, so a rejected entry is not tested again in its other cells.
        // Boxes that only touch count as overlapping.
        e.QueryStamp = stamp;
        ref readonly var s = ref e.Shape;
        if (s.Min.X <= max.X && s.Max.X >= min.X && s.Min.Y <= max.Y && s.Max.Y >= min.Y && s.Min.Z <= max.Z && s.Max.Z >= min.Z)
        {
            into.Add(e);
        }
    }

    /// <summary>
    /// Walks the cells under the ray in order (2D DDA) and calls <paramref name="visitor"/> with
    /// each entry once; the walk stops as soon as the best hit so far lies before the next cell.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        int stamp = ++queryStamp;
        VisitAll(large, stamp, ref visitor);
        // Without cells the bounds are still inverted, and Math.Clamp below would throw.
        if (cells.Count == 0)
        {
            return;
        }

        // Clip the ray to the occupied part of the grid so endless rays end.
        float lo = 0f, hi = maxDistance;
        if (!ClipAxis(origin.X, dir.X, minX * CellSize, (maxX + 1) * CellSize, ref lo, ref hi) ||
            !ClipAxis(origin.Z, dir.Z, minZ * CellSize, (maxZ + 1) * CellSize, ref lo, ref hi))
        {
            return;
        }

        var start = origin + (dir * lo);
        int cx = (int)MathF.Floor(start.X / CellSize);
        int cz = (int)MathF.Floor(start.Z / CellSize);
        // A ray entering from the high side starts exactly on the border: with maxX = 2 it enters
        // at x = 24, which floors to cell 3 and is pulled back to 2.
        cx = Math.Clamp(cx, minX, maxX);
        cz = Math.Clamp(cz, minZ, maxZ);
        int stepX = dir.X > 0f ? 1 : -1;
        int stepZ = dir.Z > 0f ? 1 : -1;
        float tDeltaX = MathF.Abs(dir.X) > 1e-9f ? CellSize / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dir.Z) > 1e-9f ? CellSize / MathF.Abs(dir.Z) : float.PositiveInfinity;
        // Ray parameter, measured from the origin, of the next X border. From x = 3 with dir.X =
        // 0.5 the border at 8 gives 10, and each further cell adds 16.
        float tMaxX = MathF.Abs(dir.X) > 1e-9f ? ((((dir.X > 0f ? cx + 1 : cx) * CellSize) - origin.X) / dir.X) : float.PositiveInfinity;
        float tMaxZ = MathF.Abs(dir.Z) > 1e-9f ? ((((dir.Z > 0f ? cz + 1 : cz) * CellSize) - origin.Z) / dir.Z) : float.PositiveInfinity;

        for (int guard = 0; guard < 1_000_000; guard++)
        {
            if (cells.TryGetValue(Key(cx, cz), out var list))
            {
                VisitAll(list, stamp, ref visitor);
            }

            float cellExit = MathF.Min(tMaxX, tMaxZ);
            // A hit nearer than this cell's exit lies in a cell already walked, so later cells
            // cannot beat it. A vertical ray has an infinite exit and ends after one cell.
            if (cellExit >= hi || visitor.BestDistance <= cellExit)
            {
                return;
            }

            if (tMaxX < tMaxZ)
            {
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cz += stepZ;
                tMaxZ += tDeltaZ;
            }

            if (cx < minX || cx > maxX || cz < minZ || cz > maxZ)
            {
                return;
            }
        }
    }

    /// <summary>Visits the entries not yet seen by the query with this stamp, and marks them seen.</summary>
    private static void VisitAll<TVisitor>(List<ColliderEntry> list, int stamp, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.QueryStamp != stamp)
            {
                e.QueryStamp = stamp;
                visitor.Visit(e);
            }
        }
    }

    public void Clear()
    {
        cells.Clear();
        large.Clear();
        Count = 0;
        minX = minZ = int.MaxValue;
        maxX = maxZ = int.MinValue;
    }

    private static bool ClipAxis(float o, float d, float min, float max, ref float lo, ref float hi)
    {
        // A ray parallel to this axis never crosses its borders, so it passes only if it starts
        // between them.
        if (MathF.Abs(d) < 1e-9f)
        {
            return o >= min && o <= max;
        }

        float t1 = (min - o) / d;
        float t2 = (max - o) / d;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        // Narrows the interval left by the previous axis; an empty one means the ray misses. With
        // o = -4, d = 0.5 and borders 0 and 24, lo = 0 and hi = 100 become 8 and 56.
        lo = MathF.Max(lo, t1);
        hi = MathF.Min(hi, t2);
        return lo <= hi;
    }

    private static void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = ToCell(min.X);
        z0 = ToCell(min.Z);
        x1 = ToCell(max.X);
        z1 = ToCell(max.Z);
    }

    /// <summary>
    /// Floor puts -0.5 in cell -1, where a plain cast would give 0. Clamping before the cast keeps
    /// infinite extents within int range.
    /// </summary>
    private static int ToCell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1_000_000f, 1_000_000f);

    /// <summary>
    /// The uint cast stops a negative z from sign-extending over x in the upper half.
    /// </summary>
    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}

internal readonly record struct GridCells(int X0, int Z0, int X1, int Z1, bool Large);

internal interface IRayVisitor
{
    /// <summary>
    /// Must fall as Visit finds nearer hits, in the same units as the ray parameter, or Raycast
    /// cannot stop early.
    /// </summary>
    float BestDistance { get; }

    void Visit(ColliderEntry entry);
}
