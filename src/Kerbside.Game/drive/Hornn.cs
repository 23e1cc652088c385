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
