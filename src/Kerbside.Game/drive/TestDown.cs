#pragma warning disable CS8981, IDE1006, CA1707, CA1708, CA1711, CA1716, CA1720
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Lowers the animated cylinder.</summary>
public class TestDown : Script
{
    public Animator cylinder = null!;

    public void Next() => cylinder.SetBool("Down", true);
}
