using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>
/// The camera behind the bus, on a child of the <see cref="CameraRig"/>: it sits
/// <see cref="Distance"/> behind and <see cref="Height"/> above the rig and looks at a point ahead
/// of the bus. Its pose is in the rig's frame, so it does not matter whether it runs before or
/// after the rig in a frame.
/// </summary>
public sealed class ChaseCamera : Script, ILateUpdatable
{
    private float height = float.NaN;

    /// <summary>Height above the followed bus in scene units; low-camera zones set 2, and 6 back.</summary>
    public float Height { get; set; } = 6f;

    /// <summary>Metres behind the bus.</summary>
    public float Distance { get; set; } = 14f;

    /// <summary>Metres ahead of the bus the camera looks at.</summary>
    public float LookAhead { get; set; } = 6f;

    /// <summary>Height of the looked-at point above the bus's base.</summary>
    public float LookHeight { get; set; } = 1.5f;

    /// <summary>Per-second sharpness with which a height change is taken up (real time).</summary>
    public float HeightSharpness { get; set; } = 3f;

    public void LateUpdate()
    {
        height = float.IsNaN(height) ? Height : height + ((Height - height) * CameraMath.Follow(HeightSharpness, Time.RealDeltaTime));
        var local = new Vector3(0f, height, -Distance);
        var lookAt = new Vector3(0f, LookHeight, LookAhead);
        Object.LocalPosition = local;
        Object.LocalRotation = CameraMath.LookRotation(lookAt - local);
    }
}
