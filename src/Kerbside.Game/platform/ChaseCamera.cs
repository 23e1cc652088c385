using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Platform;

/// <summary>
/// The camera behind the bus, on a child of the <see cref="CameraRig"/>: it sits
/// <see cref="Distance"/> behind and <see cref="Height"/> above the rig and looks at a point ahead
/// of the bus. Its pose is in the rig's frame, so it does not matter whether it runs before or
/// after the rig in a frame. When something solid of the world (a roof, a wall, a hill) stands
/// between the bus and that place, the camera comes in in front of it at once and eases back out
/// when the view clears, so it never looks at the inside or the top of a building.
/// </summary>
public sealed class ChaseCamera : Script, ILateUpdatable
{
    // Metres kept between the camera and whatever blocks its view of the bus.
    private const float Margin = 0.6f;

    private float height = float.NaN;

    // Fraction of the way from the bus out to the camera's place that is clear (1 = all of it).
    private float reach = 1f;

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

    /// <summary>Per-second sharpness with which the camera goes back out once its view clears.</summary>
    public float ReachSharpness { get; set; } = 2f;

    public void LateUpdate()
    {
        height = float.IsNaN(height) ? Height : height + ((Height - height) * CameraMath.Follow(HeightSharpness, Time.RealDeltaTime));
        var local = new Vector3(0f, height, -Distance);
        var lookAt = new Vector3(0f, LookHeight, LookAhead);
        var place = local;
        if (Object.Parent is { } rig)
        {
            // Seen from the bus itself, not the rig that trails it, so the check matches the view.
            var follower = rig.GetComponent<CameraRig>();
            follower?.Follow();
            var bus = follower?.Target;
            var origin = bus?.TransformPoint(new Vector3(0f, LookHeight, 0f)) ?? rig.TransformPoint(new Vector3(0f, LookHeight, 0f));
            var wanted = rig.TransformPoint(local);
            float clear = ClearFraction(origin, wanted);
            reach = clear < reach ? clear : reach + ((clear - reach) * CameraMath.Follow(ReachSharpness, Time.RealDeltaTime));
            place = rig.InverseTransformPoint(Vector3.Lerp(origin, wanted, reach));
        }

        Object.LocalPosition = place;
        Object.LocalRotation = CameraMath.LookRotation(lookAt - place);
    }

    /// <summary>How far, as a fraction, the line from the bus to the camera's place runs before
    /// it meets a static solid, less the margin.</summary>
    private float ClearFraction(Vector3 from, Vector3 to)
    {
        var along = to - from;
        float length = along.Length();
        if (length < 1e-3f)
        {
            return 1f;
        }

        // The bus's own box holds the start of the ray, so it does not count; moving bodies
        // (traffic, walkers) pass by and are not worth a jump of the camera.
        if (Scene.Physics.Raycast(new Ray(from, along / length), length + Margin, out var hit) && hit.Collider.AttachedBody is null)
        {
            return Math.Clamp((hit.Distance - Margin) / length, 0.15f, 1f);
        }

        return 1f;
    }
}
