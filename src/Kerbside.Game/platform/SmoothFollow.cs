using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>
/// A standard follow camera: eases towards a point <see cref="Distance"/> behind the bus and
/// <see cref="Height"/> above it, following the bus's heading (see <see cref="BusFollow"/>), and
/// looks at it.
/// </summary>
public sealed class SmoothFollow : BusFollow
{
    private float height;

    public float Distance { get; set; } = 10f;

    public float Height { get; set; } = 5f;

    /// <summary>Per-second sharpness of the height follow.</summary>
    public float HeightDamping { get; set; } = 2f;

    /// <summary>Per-second sharpness of the heading follow.</summary>
    public float RotationDamping { get; set; } = 3f;

    protected override float HeadingSharpness => RotationDamping;

    protected override void Place(SceneObject target, float yaw, bool snap, float dt)
    {
        var goal = target.Position;
        float wantedHeight = goal.Y + Height;
        height = snap ? wantedHeight : height + ((wantedHeight - height) * CameraMath.Follow(HeightDamping, dt));

        float r = yaw * MathF.PI / 180f;
        var behind = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * Distance;
        var position = new Vector3(goal.X - behind.X, height, goal.Z - behind.Z);
        Object.SetPositionAndRotation(position, CameraMath.LookRotation(goal - position));
    }
}
