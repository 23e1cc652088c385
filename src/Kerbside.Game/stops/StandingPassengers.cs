using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>
/// On a drop-off volume, disabled until the bus arrives: a second after it is switched on the
/// stop's flag goes, and ten seconds later figures standing at the stop take the place of the
/// passengers who got off. <see cref="Standingpasenger"/> and <see cref="Standingpassengerall"/>
/// only name their figures.
/// </summary>
public abstract class StandingPassengers : Script, IStartable
{
    /// <summary>The stop's flag, taken down once the bus has arrived.</summary>
    public SceneObject part = null!;

    private SceneObject[] standing = [];
    private SceneObject[] walkedOff = [];

    public void Start()
    {
        standing = StandingFigures();
        walkedOff = WalkedOff();
        StartSequence(waitfor());
    }

    /// <summary>The figures shown standing at the stop, in the order they appear.</summary>
    protected abstract SceneObject[] StandingFigures();

    /// <summary>The passengers who got off, hidden once the standing figures are up.</summary>
    protected abstract SceneObject[] WalkedOff();

    private IEnumerator<WaitFor> waitfor()
    {
        yield return Wait(1);
        part.SetActive(false);
        yield return Wait(10);
        foreach (var s in standing)
        {
            s.SetActive(true);
        }

        foreach (var p in walkedOff)
        {
            p.SetActive(false);
        }
    }
}
