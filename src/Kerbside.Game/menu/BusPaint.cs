using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game;

/// <summary>
/// Carries the garage paint into the driving scene. Sits on a bus or one of its body models, or
/// beside the level start-up (<see cref="levelmanger"/>), whose five body models it then paints.
/// When it starts it paints every part tagged "body", "body2" or "body3" below those objects with
/// the paint the player chose last in the garage (<see cref="IimoColor.colorr"/>), shown or not.
/// Nothing happens before a paint was chosen. Hidden models are painted too because the start-up
/// may show the selected one only after this start has run: whichever model ends up on show wears
/// the paint, whatever order the start routines run in.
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

        var chosen = material[paint - 1];
        PaintTree(Object, chosen);
        if (Object.GetComponent<levelmanger>() is { } startUp)
        {
            foreach (var model in new[] { startUp.car1, startUp.car2, startUp.car3, startUp.car4, startUp.car5 })
            {
                if (model is not null)
                {
                    PaintTree(model, chosen);
                }
            }
        }
    }

    private static void PaintTree(SceneObject o, Material paint)
    {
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
