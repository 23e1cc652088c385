using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>
/// The driving camera's rig: every frame it takes the first active object tagged "bus" and
/// follows its position and heading, smoothed in real time so the view stays alive while the game
/// is paused. Its child carries the <see cref="ChaseCamera"/>.
/// </summary>
public sealed class CameraRig : Script, ILateUpdatable
{
    private readonly PlayerBus playerBus = new();
    private bool placed;
    private float yaw;
    private long followedFrame = -1;

    /// <summary>Per-second sharpness of the position follow; higher is stiffer.</summary>
    public float PositionSharpness { get; set; } = 8f;

    /// <summary>Per-second sharpness of the heading follow.</summary>
    public float YawSharpness { get; set; } = 4f;

    /// <summary>A target further than this (metres) is jumped to, not chased (level start).</summary>
    public float SnapDistance { get; set; } = 40f;

    /// <summary>The bus followed in the last frame, or null.</summary>
    public SceneObject? Target { get; private set; }

    public void LateUpdate() => Follow();

    /// <summary>Moves the rig for this frame, once however often it is asked: the chase camera
    /// asks first, so that it checks its view from where the rig will stand when the frame is drawn.</summary>
    internal void Follow()
    {
        if (followedFrame == Engine.Time.FrameCount)
        {
            return;
        }

        followedFrame = Engine.Time.FrameCount;
        var target = playerBus.Find(Scene);
        Target = target;
        if (target is null)
        {
            return;
        }

        var goal = target.Position;
        float goalYaw = CameraMath.Yaw(target.Forward);
        var position = Object.Position;
        if (!placed || Vector3.DistanceSquared(position, goal) > SnapDistance * SnapDistance)
        {
            placed = true;
            yaw = goalYaw;
            position = goal;
        }
        else
        {
            float dt = Time.RealDeltaTime;
            position = Vector3.Lerp(position, goal, CameraMath.Follow(PositionSharpness, dt));
            yaw += CameraMath.DeltaAngle(yaw, goalYaw) * CameraMath.Follow(YawSharpness, dt);
        }

        Object.SetPositionAndRotation(position, Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f));
    }
}
