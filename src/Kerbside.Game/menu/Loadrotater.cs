using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>A loading icon turning 40 degrees per second of game time, clockwise on screen.</summary>
public class Loadrotater : Script, IUpdatable
{
    public void Update()
    {
        var e = Object.EulerAngles;
        e.Z -= 40f * Time.DeltaTime;
        Object.EulerAngles = e;
    }
}
