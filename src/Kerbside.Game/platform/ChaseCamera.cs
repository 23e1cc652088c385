using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>The camera behind the bus, carried by the camera rig.</summary>
public sealed class ChaseCamera : Script
{
    /// <summary>Height above the followed bus in scene units; low-camera zones set 2, and 6 back.</summary>
    public float Height { get; set; } = 6f;
}
