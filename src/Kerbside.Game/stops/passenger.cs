using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Clears four figures away ten seconds after it first goes live.</summary>
public class passenger : Script, IStartable
{
    public SceneObject p1 = null!;
    public SceneObject p2 = null!;
    public SceneObject p3 = null!;
    public SceneObject p4 = null!;

    public void Start() => StartSequence(wait());

    private IEnumerator<WaitFor> wait()
    {
        yield return Wait(10);
        p1.SetActive(false);
        p2.SetActive(false);
        p3.SetActive(false);
        p4.SetActive(false);
    }
}
