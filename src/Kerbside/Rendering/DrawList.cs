using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Rendering;

/// <summary>One chunk to draw, or the run of its indices from <paramref name="First"/> on
/// (<paramref name="Count"/> of them; below zero for the whole chunk): its mesh, material,
/// transposed world matrix (raylib's layout), a box around it in world space and the lamps of this
/// frame that reach that box (a mask, see <see cref="LitShader.Reaching"/>).</summary>
internal readonly record struct DrawItem(GpuMesh Mesh, int Chunk, Material Material, Matrix4x4 Transform, bool Mirrored, Vector3 Min, Vector3 Max, uint Lamps = 0, int First = 0, int Count = -1);

/// <summary>Draws of one pass, sorted by group, then by distance: opaque near-first so the depth
/// test rejects hidden pixels early (fill rate is what a software rasteriser runs out of), blended
/// far-first. Groups (0 unless set) keep draws that share GL state together. Grows to the largest
/// frame seen and then allocates nothing.</summary>
internal sealed class DrawList
{
    private DrawItem[] items = new DrawItem[256];
    private float[] keys = new float[256];
    private int[] groups = new int[256];
    private double[] order = new double[256];

    public int Count { get; private set; }

    public ref readonly DrawItem Item(int i) => ref items[i];

    public void Clear()
    {
        Array.Clear(items, 0, Count); // drop references to meshes of earlier frames
        Count = 0;
    }

    public void Add(in DrawItem item, float distance)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, keys.Length * 2);
            Array.Resize(ref groups, groups.Length * 2);
            Array.Resize(ref order, order.Length * 2);
        }

        items[Count] = item;
        groups[Count] = 0;
        keys[Count++] = distance;
    }

    /// <summary>Puts item <paramref name="i"/> in <paramref name="group"/> (0 or more); lower
    /// groups sort first.</summary>
    public void SetGroup(int i, int group) => groups[i] = group;

    public void Sort(bool nearFirst)
    {
        // Distances stay far below the span a group takes, so a group never mixes into the next.
        const double GroupSpan = 1e7;
        for (int i = 0; i < Count; i++)
        {
            order[i] = (groups[i] * GroupSpan) + (nearFirst ? keys[i] : -keys[i]);
        }

        Array.Sort(order, items, 0, Count);
    }
}
