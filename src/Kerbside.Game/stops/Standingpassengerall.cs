using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>The four-passenger drop-off: <see cref="StandingPassengers"/> with four walkers
/// (<c>p1</c>…<c>p4</c>) and four standing figures (<c>s1</c>…<c>s4</c>).</summary>
public class Standingpassengerall : StandingPassengers
{
    public SceneObject p1 = null!;
    public SceneObject p2 = null!;
    public SceneObject p3 = null!;
    public SceneObject p4 = null!;
    public SceneObject s1 = null!;
    public SceneObject s2 = null!;
    public SceneObject s3 = null!;
    public SceneObject s4 = null!;

    protected override SceneObject[] StandingFigures() => [s1, s2, s3, s4];

    protected override SceneObject[] WalkedOff() => [p1, p2, p3, p4];
}
