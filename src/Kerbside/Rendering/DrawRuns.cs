using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// Groups consecutive widgets so each group's flat shapes (panels, faces, rings) go first and its
/// textured parts (text, icons) after, instead of switching programs twice per widget: each
/// switch ends raylib's batch and costs a draw call. A widget joins the group only while its
/// shapes touch none of the textured parts already in it, so moving its shapes ahead of them
/// changes no pixel; shapes keep their order among themselves, and so do textured parts.
/// </summary>
internal sealed class DrawRuns
{
    private readonly List<Rectangle> textured = [];

    /// <summary>Widgets in the group, in drawing order.</summary>
    public int Count { get; private set; }

    /// <summary>Adds a widget whose shapes cover <paramref name="shapes"/> and whose textured
    /// parts cover <paramref name="texturedPart"/> (each null when it has none, in window pixels,
    /// generous rather than tight); false, adding nothing, when its shapes would have to go over
    /// textured parts of the group: draw the group first, <see cref="Clear"/> it and add again.</summary>
    public bool TryAdd(Rectangle? shapes, Rectangle? texturedPart)
    {
        if (shapes is { } s)
        {
            foreach (var t in textured)
            {
                if (Overlap(s, t))
                {
                    return false;
                }
            }
        }

        if (texturedPart is { } tp)
        {
            textured.Add(tp);
        }

        Count++;
        return true;
    }

    public void Clear()
    {
        textured.Clear();
        Count = 0;
    }

    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
