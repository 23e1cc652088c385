using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Rendering;

/// <summary>One chunk to draw: its mesh, material, transposed world matrix (raylib's layout) and
/// a box around it in world space (for the lamps that reach it).</summary>
internal readonly record struct DrawItem(GpuMesh Mesh, int Chunk, Material Material, Matrix4x4 Transform, bool Mirrored, Vector3 Min, Vector3 Max);

/// <summary>Draws of one pass, sorted by distance: opaque near-first so the depth test rejects
/// hidden pixels early (fill rate is what a software rasteriser runs out of), blended far-first.
/// Grows to the largest frame seen and then allocates nothing.</summary>
internal sealed class DrawList
{
    private DrawItem[] items = new DrawItem[256];
    private float[] keys = new float[256];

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
        }

        items[Count] = item;
        keys[Count++] = distance;
    }

    public void Sort(bool nearFirst)
    {
        if (!nearFirst)
        {
            for (int i = 0; i < Count; i++)
            {
                keys[i] = -keys[i];
            }
        }

        Array.Sort(keys, items, 0, Count);
    }
}
