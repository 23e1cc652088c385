using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>The four-passenger form of <see cref="Standingpasenger"/>.</summary>
public class Standingpassengerall : Script, IStartable
{
    public SceneObject p1 = null!;
    public SceneObject p2 = null!;
    public SceneObject p3 = null!;
    public SceneObject p4 = null!;
    public SceneObject s1 = null!;
    public SceneObject s2 = null!;
    public SceneObject s3 = null!;
    public SceneObject s4 = null!;
    public SceneObject part = null!;

    public void Start() => StartSequence(waitfor());

    private IEnumerator<WaitFor> waitfor()
    {
        yield return Wait(1);
        part.SetActive(false);
        yield return Wait(10);
        s1.SetActive(true);
        s2.SetActive(true);
        s3.SetActive(true);
        s4.SetActive(true);
        p1.SetActive(false);
        p2.SetActive(false);
        p3.SetActive(false);
        p4.SetActive(false);
    }
}
