/*
 * Sets the animator's Down flag to true; nothing here sets it back to false.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Lowers the animated cylinder.</summary>
public class TestDown : Script
{
    [AnimatorFlags("Down")]
    public Animator cylinder = null!;

    public void Next() => cylinder.SetBool("Down", true);
}
