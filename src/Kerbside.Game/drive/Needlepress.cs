using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Moves the speed gauge's needle while the throttle is held.</summary>
public class Needlepress : Script
{
    [AnimatorFlags("needle")]
    public Animator nedl = null!;

    public void pres() => nedl.Object.GetComponent<Animator>()!.SetBool("needle", true);

    public void unpres() => nedl.Object.GetComponent<Animator>()!.SetBool("needle", false);
}
