#pragma warning disable CA2211 // a process-wide value that the menu and the driving scene share by design
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game;

/// <summary>The garage's paint buttons: repaint every shown bus body with one of five paints.</summary>
public class IimoColor : Script
{
    /// <summary>The paint last applied, 1 red … 5 black; 0 until one was applied to at least one
    /// body. The driving scene's <see cref="BusPaint"/> repaints the bus with it.</summary>
    public static int colorr;

    /// <summary>Red, blue, yellow, white, black.</summary>
    public Material[] material = null!;

    public SceneObject[] body1 = [];

    public SceneObject[] body2 = [];

    public SceneObject[] body3 = [];

    public void red1() => Paint(0);

    public void blue1() => Paint(1);

    public void yellow1() => Paint(2);

    public void white1() => Paint(3);

    public void black1() => Paint(4);

    private void Paint(int k)
    {
        body1 = Scene.FindAllWithTag("body");
        Apply(body1, k);
        body2 = Scene.FindAllWithTag("body2");
        Apply(body2, k);
        body3 = Scene.FindAllWithTag("body3");
        Apply(body3, k);
        if (body1.Length + body2.Length + body3.Length > 0)
        {
            colorr = k + 1;
        }
    }

    private void Apply(SceneObject[] parts, int k)
    {
        foreach (var part in parts)
        {
            part.GetComponent<MeshRenderer>()!.Material = material[k];
        }
    }
}
