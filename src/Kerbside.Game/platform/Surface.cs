using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

public enum SurfaceKind
{
    Asphalt,
    Dirt,
}

/// <summary>What the ground under a collider is made of, for the bus's grip. Without one, terrain
/// counts as dirt and everything else as asphalt. One collider can carry several surfaces (the
/// terrain has the roads laid on it): <see cref="Map"/> then tells them apart by place.</summary>
public sealed class Surface : Component
{
    public SurfaceKind Kind { get; set; } = SurfaceKind.Asphalt;

    /// <summary>The surface at a world point (x, z); null when the whole collider is <see cref="Kind"/>.
    /// Called for every wheel on every physics step, so it must not allocate.</summary>
    public Func<float, float, SurfaceKind>? Map { get; set; }

    /// <summary>The surface at a world point on this collider.</summary>
    public SurfaceKind KindAt(Vector3 point) => Map is { } map ? map(point.X, point.Z) : Kind;
}
