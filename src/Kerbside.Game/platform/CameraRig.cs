using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>
/// The driving camera's rig: follows the bus's position and heading (see <see cref="BusFollow"/>),
/// and jumps to a bus that is suddenly far away, as at a level's start. Its child carries the
/// <see cref="ChaseCamera"/>.
/// </summary>
public sealed class CameraRig : BusFollow
{
    /// <summary>Per-second sharpness of the position follow; higher is stiffer.</summary>
    public float PositionSharpness { get; set; } = 8f;

    /// <summary>Per-second sharpness of the heading follow.</summary>
    public float YawSharpness { get; set; } = 4f;

    /// <summary>A target further than this (metres) is jumped to, not chased (level start).</summary>
    public float SnapDistance { get; set; } = 40f;

    protected override float HeadingSharpness => YawSharpness;

    protected override bool ShouldSnap(SceneObject target) =>
        Vector3.DistanceSquared(Object.Position, target.Position) > SnapDistance * SnapDistance;

    protected override void Place(SceneObject target, float yaw, bool snap, float dt)
    {
        var goal = target.Position;
        var position = snap ? goal : Vector3.Lerp(Object.Position, goal, CameraMath.Follow(PositionSharpness, dt));
        Object.SetPositionAndRotation(position, Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f));
    }
}
