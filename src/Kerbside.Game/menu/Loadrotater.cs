#pragma warning disable CS8981, IDE1006, CA1707, CA1708, CA1711, CA1716, CA1720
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
