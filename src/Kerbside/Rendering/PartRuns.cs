namespace Kerbside.Rendering;

/// <summary>Consecutive ground parts of a chunk (see <see cref="ChunkPart"/>) drawn together: its
/// indices, the lamps that reach it and a box round its parts in view.</summary>
internal readonly record struct PartRun(int First, int Count, uint Lamps, Bounds Bounds);

/// <summary>
/// Cuts a chunk's parts, taken one at a time in index order, into runs that each draw with one set
/// of lamps, so a lamp that reaches a corner of a tile is paid for on that corner's pixels only.
/// Parts out of view never start or end a run: they are dropped where they sit between runs or at
/// either end, and drawn where they sit inside one (its indices are contiguous anyway, and a part
/// out of view has no pixels to light). So a chunk that every lamp reaches alike is still one
/// draw, no longer than before. Holds no arrays: the frame loop keeps one on the stack.
/// </summary>
internal struct PartRuns
{
    private bool open;
    private int first;
    private int end;
    private uint lamps;
    private Bounds bounds;

    /// <summary>Takes the next part. True when it ends the run before it, which is then
    /// <paramref name="ended"/>.</summary>
    /// <param name="visible">Whether the part is in view.</param>
    /// <param name="reaching">The lamps (a mask) that reach the part.</param>
    public bool Add(in ChunkPart part, bool visible, uint reaching, out PartRun ended)
    {
        ended = default;
        if (!visible)
        {
            return false;
        }

        if (open && reaching == lamps)
        {
            end = part.First + part.Count;
            bounds.Add(part.Bounds);
            return false;
        }

        bool closed = End(out ended);
        open = true;
        first = part.First;
        end = part.First + part.Count;
        lamps = reaching;
        bounds = part.Bounds;
        return closed;
    }

    /// <summary>The last run, once every part is taken: false when no part was in view.</summary>
    public readonly bool End(out PartRun last)
    {
        last = open ? new PartRun(first, end - first, lamps, bounds) : default;
        return open;
    }
}
