using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>
/// What the bus cameras share: every frame, in late update, they take the first active object
/// tagged "bus" and turn with its heading, eased in real time so the view stays alive while the
/// game is paused. On the first frame, and whenever the camera asks for it, the heading jumps to
/// the bus's instead of easing. The camera then places itself from the heading.
/// </summary>
public abstract class BusFollow : Script, ILateUpdatable
{
    private readonly PlayerBus playerBus = new();
    private bool placed;
    private float yaw;
    private long followedFrame = -1;

    /// <summary>The bus followed in the last frame, or null.</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>Per-second sharpness of the heading follow.</summary>
    protected abstract float HeadingSharpness { get; }

    public void LateUpdate() => Follow();

    /// <summary>Moves the camera for this frame, once however often it is asked: a camera that
    /// depends on this one (the chase camera on the rig) asks first, so that it checks its view
    /// from where this one will stand when the frame is drawn.</summary>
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

        float goalYaw = CameraMath.Yaw(target.Forward);
        float dt = Time.RealDeltaTime;
        bool snap = !placed || ShouldSnap(target);
        if (snap)
        {
            placed = true;
            yaw = goalYaw;
        }
        else
        {
            yaw += CameraMath.DeltaAngle(yaw, goalYaw) * CameraMath.Follow(HeadingSharpness, dt);
        }

        Place(target, yaw, snap, dt);
    }

    /// <summary>True when the camera should jump to the bus this frame rather than ease after it.</summary>
    protected virtual bool ShouldSnap(SceneObject target) => false;

    /// <summary>Places the camera for this frame. <paramref name="yaw"/> is the followed heading
    /// in degrees, <paramref name="snap"/> says it jumped there, <paramref name="dt"/> is the real
    /// seconds since the last frame.</summary>
    protected abstract void Place(SceneObject target, float yaw, bool snap, float dt);
}
