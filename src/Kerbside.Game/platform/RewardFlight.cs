using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Platform;

/// <summary>
/// A place the rewarded video flies over: the camera circles it at <see cref="Radius"/> and
/// <see cref="Height"/> metres, looking at it. The host picks the spot farthest from where the
/// player is looking, so the flight shows another part of the world.
/// </summary>
public sealed class AdFlightSpot : Component
{
    /// <summary>Distance in metres from the spot to the circling camera.</summary>
    public float Radius { get; set; } = 80f;

    /// <summary>Height in metres of the camera above the spot.</summary>
    public float Height { get; set; } = 35f;
}

/// <summary>
/// The camera of a rewarded video: a slow arc round a flight spot over the card's run time, in
/// real time, so it flies while the game is paused. Drawn through because its depth is above
/// every scene camera.
/// </summary>
public sealed class RewardFlight : Script, ILateUpdatable
{
    /// <summary>Depth above every camera a scene places.</summary>
    public const float CameraDepth = 10_000f;

    // Degrees of the circle the camera covers in one flight.
    private const float Sweep = 100f;

    private Vector3 centre;
    private float radius = 80f;
    private float height = 35f;
    private float startAngle;
    private float seconds = 5f;
    private float elapsed;

    /// <summary>Where the camera stands after <paramref name="t"/> of the flight (0 to 1).</summary>
    public Vector3 PositionAt(float t)
    {
        float a = (startAngle + (Sweep * Math.Clamp(t, 0f, 1f))) * (MathF.PI / 180f);
        return centre + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
    }

    /// <summary>Creates the flight camera in <paramref name="scene"/>, over the spot farthest from
    /// <paramref name="viewer"/>, or circling the viewer's surroundings when the scene has none.</summary>
    internal static RewardFlight Start(Scene scene, Vector3 viewer, float seconds)
    {
        var o = scene.CreateObject("AdFlightCamera");
        o.KeepAcrossLoads = true;
        var camera = o.AddComponent<Camera>();
        camera.Depth = CameraDepth;
        camera.FieldOfView = 55f;
        camera.Far = 2000f;
        var flight = o.AddComponent<RewardFlight>();
        flight.seconds = seconds;
        flight.centre = viewer;
        AdFlightSpot? best = null;
        foreach (var candidate in scene.Objects)
        {
            if (candidate.ActiveInHierarchy && candidate.GetComponent<AdFlightSpot>() is { } spot
                && (best is null || Vector3.DistanceSquared(spot.Object.Position, viewer) > Vector3.DistanceSquared(best.Object.Position, viewer)))
            {
                best = spot;
            }
        }

        if (best is not null)
        {
            flight.centre = best.Object.Position;
            flight.radius = best.Radius;
            flight.height = best.Height;
            flight.startAngle = best.Object.EulerAngles.Y;
        }

        flight.Place();
        return flight;
    }

    public void LateUpdate()
    {
        elapsed += Time.RealDeltaTime;
        Place();
    }

    private void Place()
    {
        var p = PositionAt(elapsed / seconds);
        Object.SetPositionAndRotation(p, CameraMath.LookRotation(centre + new Vector3(0f, 4f, 0f) - p));
    }
}
