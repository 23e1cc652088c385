using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>The two-passenger drop-off: <see cref="StandingPassengers"/> with two walkers
/// (<c>p1</c>, <c>p2</c>) and two standing figures (<c>s1</c>, <c>s2</c>).</summary>
public class Standingpasenger : StandingPassengers
{
    public SceneObject p1 = null!;
    public SceneObject p2 = null!;
    public SceneObject s1 = null!;
    public SceneObject s2 = null!;

    protected override SceneObject[] StandingFigures() => [s1, s2];

    protected override SceneObject[] WalkedOff() => [p1, p2];
}
