using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

public enum SurfaceKind
{
    Asphalt,
    Dirt,
}

/// <summary>What the ground under a collider is made of, for the bus's grip. Without one, terrain
/// counts as dirt and everything else as asphalt.</summary>
public sealed class Surface : Component
{
    public SurfaceKind Kind { get; set; } = SurfaceKind.Asphalt;
}
