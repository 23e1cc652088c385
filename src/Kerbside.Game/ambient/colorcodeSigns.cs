/*
 * Start launches one endless sequence that recolours r1's material, a full blink taking one
 * second.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game;

/// <summary>A blinking sign: its material switches between two shades every half second.</summary>
public class colorcodeSigns : Script, IStartable
{
    /// <summary>
    /// Differs from Pale only in the third byte, 30 against 200.
    /// </summary>
    public static readonly Color Bright = Color.FromBytes(255, 255, 30, 200);
    public static readonly Color Pale = Color.FromBytes(255, 255, 200, 200);

    public MeshRenderer r1 = null!;

    public void Start() => StartSequence(mynewcolors());

    private IEnumerator<WaitFor> mynewcolors()
    {
        // Never exits; without the yields inside, the first step would never return.
        while (true)
        {
            r1.Material!.Color = Bright;
            yield return Wait(0.5f);
            r1.Material!.Color = Pale;
            yield return Wait(0.5f);
        }
    }
}
