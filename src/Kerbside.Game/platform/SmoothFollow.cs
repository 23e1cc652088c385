using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>
/// A standard follow camera: every frame it takes the first active object tagged "bus", eases
/// towards a point <see cref="Distance"/> behind it and <see cref="Height"/> above it, and looks at
/// it. Eased in real time, so it also settles while the game is paused.
/// </summary>
public sealed class SmoothFollow : Script, ILateUpdatable
{
    private readonly PlayerBus playerBus = new();
    private bool placed;
    private float yaw;
    private float height;

    public float Distance { get; set; } = 10f;

    public float Height { get; set; } = 5f;

    /// <summary>Per-second sharpness of the height follow.</summary>
    public float HeightDamping { get; set; } = 2f;

    /// <summary>Per-second sharpness of the heading follow.</summary>
    public float RotationDamping { get; set; } = 3f;

    public SceneObject? Target { get; private set; }

    public void LateUpdate()
    {
        var target = playerBus.Find(Scene);
        Target = target;
        if (target is null)
        {
            return;
        }

        var goal = target.Position;
        float wantedYaw = CameraMath.Yaw(target.Forward);
        float wantedHeight = goal.Y + Height;
        if (!placed)
        {
            placed = true;
            yaw = wantedYaw;
            height = wantedHeight;
        }
        else
        {
            float dt = Time.RealDeltaTime;
            yaw += CameraMath.DeltaAngle(yaw, wantedYaw) * CameraMath.Follow(RotationDamping, dt);
            height += (wantedHeight - height) * CameraMath.Follow(HeightDamping, dt);
        }

        float r = yaw * MathF.PI / 180f;
        var behind = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * Distance;
        var position = new Vector3(goal.X - behind.X, height, goal.Z - behind.Z);
        Object.SetPositionAndRotation(position, CameraMath.LookRotation(goal - position));
    }
}
