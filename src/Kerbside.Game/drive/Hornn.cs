#pragma warning disable CS8981, IDE1006, CA1707, CA1708, CA1711, CA1716, CA1720
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>The horn button: hides `button` a second
/// after each press.</summary>
public class Hornn : Script
{
    public SceneObject button = null!;

    public void hornn() => StartSequence(buttonfail());

    private IEnumerator<WaitFor> buttonfail()
    {
        yield return Wait(1f);
        button.SetActive(false);
    }
}
