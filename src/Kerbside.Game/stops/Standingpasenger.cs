using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>On a drop-off volume, disabled until the bus arrives: puts standing figures at the stop
/// in place of the two that got off.</summary>
public class Standingpasenger : Script, IStartable
{
    public SceneObject p1 = null!;
    public SceneObject p2 = null!;
    public SceneObject s1 = null!;
    public SceneObject s2 = null!;
    public SceneObject part = null!;

    public void Start() => StartSequence(waitfor());

    private IEnumerator<WaitFor> waitfor()
    {
        yield return Wait(1);
        part.SetActive(false);
        yield return Wait(10);
        s1.SetActive(true);
        s2.SetActive(true);
        p1.SetActive(false);
        p2.SetActive(false);
    }
}
