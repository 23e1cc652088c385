using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Platform;

/// <summary>
/// Keeps the bus's stop and service cameras honest. The stop sequences switch them on and off
/// by their own timetable; this decides what they may show:
/// <list type="bullet">
/// <item>a camera never stands in or behind a solid of the world (a roof, a wall, a hill): when
/// one stands between the bus and the camera's place, the camera comes in along that line until
/// it sees the bus;</item>
/// <item>while the player can drive (steering on, the bus not held, the game running) a camera
/// that does not look the way the bus is heading gives way to the driving camera, so the player
/// never drives blind behind a cut-scene view.</item>
/// </list>
/// Runs in the late phase, after the sequences of the frame have switched their cameras.
/// </summary>
public sealed class CameraGuard : Script, IStartable, ILateUpdatable
{
    // Metres kept between a camera and whatever blocks its view; the nearest it comes to the bus.
    private const float Margin = 0.6f;
    private const float Nearest = 2.5f;

    // Cosine of the widest angle between a camera's view and the bus's heading that still shows
    // the road ahead.
    private const float AheadCosine = 0.5f;

    private Camera[] views = [];
    private Vector3[] homes = [];
    private SmoothFollow?[] followers = [];
    private VehicleController? controller;
    private RigidBody? body;

    /// <summary>The bus the cameras ride on (their parent).</summary>
    public SceneObject player = null!;

    /// <summary>The cameras to keep: every cut-scene camera on the bus.</summary>
    public SceneObject[] cameras = [];

    /// <summary>Height above the bus's base of the point the cameras must see, in metres.</summary>
    public float focusHeight = 1.5f;

    public void Start()
    {
        controller = player.GetComponent<VehicleController>();
        body = player.GetComponent<RigidBody>();
        views = new Camera[cameras.Length];
        homes = new Vector3[cameras.Length];
        followers = new SmoothFollow?[cameras.Length];
        for (int i = 0; i < cameras.Length; i++)
        {
            views[i] = cameras[i].GetComponent<Camera>()!;
            homes[i] = cameras[i].LocalPosition;
            followers[i] = cameras[i].GetComponent<SmoothFollow>();
        }
    }

    /// <summary>True while the player's input drives the bus.</summary>
    public bool PlayerDriving => controller is { SteeringEnabled: true } && body is { IsKinematic: false } && Engine.Time.TimeScale > 0f;

    public void LateUpdate()
    {
        bool driving = PlayerDriving;
        var focus = player.TransformPoint(new Vector3(0f, focusHeight, 0f));
        var heading = player.Forward;
        for (int i = 0; i < views.Length; i++)
        {
            var o = cameras[i];
            if (!o.ActiveInHierarchy || views[i] is not { } view)
            {
                continue;
            }

            // A camera that moves itself is kept from where it is; the others from their place on the bus.
            var wanted = followers[i] is { IsLive: true } ? o.Position : player.TransformPoint(homes[i]);
            o.Position = Clear(focus, wanted);
            view.Enabled = !driving || Vector3.Dot(o.Forward, heading) >= AheadCosine;
        }
    }

    /// <summary>The point nearest <paramref name="wanted"/> on the line from the bus from which
    /// nothing static stands in the way.</summary>
    private Vector3 Clear(Vector3 focus, Vector3 wanted)
    {
        var along = wanted - focus;
        float length = along.Length();
        if (length < 1e-3f)
        {
            return wanted;
        }

        var dir = along / length;
        if (Scene.Physics.Raycast(new Ray(focus, dir), length + Margin, out var hit) && hit.Collider.AttachedBody is null)
        {
            return focus + (dir * Math.Min(length, Math.Max(Nearest, hit.Distance - Margin)));
        }

        return wanted;
    }
}
