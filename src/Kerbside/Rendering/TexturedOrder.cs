using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// The order a group's textured parts (text in one font bake, icons) are drawn in: each part goes
/// straight after the last earlier part with the same texture, unless that would move it back
/// past a part it touches, so that parts of one texture are drawn together. Raylib's batch draws
/// each run of one texture as a draw call of its own, and a HUD that goes icon, timer, icon,
/// caption, icon... made a call of nearly every part. Parts that touch keep their order, so no
/// pixel changes (the areas are generous, as for <see cref="DrawRuns"/>).
/// </summary>
internal sealed class TexturedOrder
{
    private readonly List<Part> order = [];

    public int Count => order.Count;

    /// <summary>The tag of the part drawn <paramref name="i"/>-th.</summary>
    public int this[int i] => order[i].Tag;

    /// <summary>Adds the next part in scene order: drawn with <paramref name="texture"/> (its id)
    /// inside <paramref name="area"/> (window pixels).</summary>
    public void Add(int tag, uint texture, Rectangle area)
    {
        int at = order.Count;
        for (int k = order.Count - 1; k >= 0; k--)
        {
            var p = order[k];
            if (p.Texture == texture)
            {
                at = k + 1;
                break;
            }

            if (Overlap(area, p.Area))
            {
                break;
            }
        }

        order.Insert(at, new Part(tag, texture, area));
    }

    public void Clear() => order.Clear();

    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private readonly record struct Part(int Tag, uint Texture, Rectangle Area);
}
