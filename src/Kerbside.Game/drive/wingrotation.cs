#pragma warning disable CS8981, IDE1006, CA1707, CA1708, CA1711, CA1716, CA1720
using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Windmill wings: 20 degrees per frame about y. The per-frame amounts follow the frame rate and keep turning at time scale 0.</summary>
public class wingrotation : Script, IUpdatable
{
    public void Update() => Object.Rotate(new Vector3(0f, 20f, 0f));
}
