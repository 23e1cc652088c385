#pragma warning disable CS8981, IDE1006, CA1707, CA1708, CA1711, CA1716, CA1720
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game;

/// <summary>
/// Carries the garage paint into the driving scene. Sits on a bus body model; when that model is
/// first shown it paints its own active parts tagged "body", "body2" or "body3" with the paint the
/// player chose last in the garage (<see cref="IimoColor.colorr"/>). Nothing happens before a
/// paint was chosen. Because its start runs when its model first becomes active, it works whichever
/// bus the level start-up shows, whatever order the start routines run in.
/// </summary>
public class BusPaint : Script, IStartable
{
    /// <summary>The same five paints as the garage, red first.</summary>
    public Material[] material = [];

    public void Start()
    {
        int paint = IimoColor.colorr;
        if (paint < 1 || paint > material.Length)
        {
            return;
        }

        PaintTree(Object, material[paint - 1]);
    }

    private static void PaintTree(SceneObject o, Material paint)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        if (o.Tag is "body" or "body2" or "body3" && o.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Material = paint;
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            PaintTree(o.GetChild(i), paint);
        }
    }
}
