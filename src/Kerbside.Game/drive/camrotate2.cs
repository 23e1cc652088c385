#pragma warning disable CS8981, IDE1006, CA1707, CA1708, CA1711, CA1716, CA1720
using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>A slowly tumbling camera object: 1 degree per frame about x and y, 1 per second about z. The per-frame amounts follow the frame rate and keep turning at time scale 0.</summary>
public class camrotate2 : Script, IUpdatable
{
    public void Update() => Object.Rotate(new Vector3(-1f, -1f, -1f * Time.DeltaTime));
}
