using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game.World;

/// <summary>
/// A flat piece of ground at its object's height: a stop's kerb, a fuel bay, a car park, the city
/// plateau. The terrain blends from its hills down to the pad over <see cref="Falloff"/> metres.
/// A rectangle of <see cref="Size"/> (x by z, turned with the object's yaw), or a circle when
/// <see cref="Radius"/> is above 0.
/// </summary>
public sealed class GroundPad : Component
{
    public Vector2 Size { get; set; } = new(20, 20);

    public float Radius { get; set; }

    public float Falloff { get; set; } = 25f;

    /// <summary>Ground colour inside the pad; alpha 0 keeps the terrain's own colour.</summary>
    public Color Tint { get; set; } = new(0, 0, 0, 0);

    /// <summary>How far a point lies outside the pad's flat part, in metres (0 inside).</summary>
    internal float DistanceOutside(float x, float z, Vector3 centre, float yawRadians)
    {
        float dx = x - centre.X, dz = z - centre.Z;
        if (Radius > 0f)
        {
            return MathF.Max(0f, MathF.Sqrt((dx * dx) + (dz * dz)) - Radius);
        }

        // Into the pad's own frame: undo its yaw (positive yaw turns +Z toward +X).
        float c = MathF.Cos(yawRadians), s = MathF.Sin(yawRadians);
        float lx = (dx * c) - (dz * s);
        float lz = (dx * s) + (dz * c);
        float ox = MathF.Max(0f, MathF.Abs(lx) - (Size.X * 0.5f));
        float oz = MathF.Max(0f, MathF.Abs(lz) - (Size.Y * 0.5f));
        return MathF.Sqrt((ox * ox) + (oz * oz));
    }
}
