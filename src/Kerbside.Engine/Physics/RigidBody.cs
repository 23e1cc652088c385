using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Makes its object a body of the scene's physics world; colliders on it and on its descendants
/// (down to the next body) belong to it. Kinematic bodies stand still unless moved and are never
/// pushed: "hold the bus" is <see cref="IsKinematic"/> = true.
/// </summary>
public sealed class RigidBody : Component
{
    private MotionType motion = MotionType.Dynamic;

    public MotionType MotionType
    {
        get => motion;
        set
        {
            if (motion == value)
            {
                return;
            }

            motion = value;
            if (IsLive)
            {
                Scene.Physics.OnMotionTypeChanged(this);
            }
        }
    }

    /// <summary>Kinematic on holds the body still; off makes it dynamic again.</summary>
    public bool IsKinematic
    {
        get => motion == MotionType.Kinematic;
        set => MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
    }

    /// <summary>Kilograms.</summary>
    public float Mass { get; set; } = 1f;

    public bool UseGravity { get; set; } = true;

    /// <summary>Fraction of linear velocity lost per second (0 = none).</summary>
    public float LinearDamping { get; set; }

    /// <summary>Fraction of angular velocity lost per second (0 = none).</summary>
    public float AngularDamping { get; set; } = 0.05f;

    /// <summary>Metres per second, world space. On a kinematic body it is the body's own motion,
    /// integrated each fixed step; script moves of its object come on top for that step only.</summary>
    public Vector3 Velocity
    {
        get => Handle is null ? StoredVelocity : Scene.Physics.GetVelocity(this, angular: false);
        set
        {
            StoredVelocity = value;
            if (Handle is not null)
            {
                Scene.Physics.SetVelocity(this, value, angular: false);
            }
        }
    }

    /// <summary>Radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Handle is null ? StoredAngularVelocity : Scene.Physics.GetVelocity(this, angular: true);
        set
        {
            StoredAngularVelocity = value;
            if (Handle is not null)
            {
                Scene.Physics.SetVelocity(this, value, angular: true);
            }
        }
    }

    /// <summary>Velocities kept while the body is not in the world.</summary>
    internal Vector3 StoredVelocity { get; set; }

    internal Vector3 StoredAngularVelocity { get; set; }

    /// <summary>Which rotation axes may turn: 1 = free, 0 = locked (world axes), in between =
    /// harder to turn about the body's own axis (for example a bus that should not roll over easily).</summary>
    public Vector3 FreeRotationAxes { get; set; } = Vector3.One;

    /// <summary>Newtons at the centre of mass, applied over the next fixed step (dynamic bodies only).</summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    /// <summary>Newton-metres, applied over the next fixed step.</summary>
    public void AddTorque(Vector3 torque) => PendingTorque += torque;

    internal Vector3 PendingForce { get; set; }

    internal Vector3 PendingTorque { get; set; }

    /// <summary>The physics engine's own handle, owned by <see cref="PhysicsWorld"/>.</summary>
    internal object? Handle { get; set; }

    protected override void OnBecameLive() => Scene.Physics.Register(this);

    protected override void OnBecameDormant() => Scene.Physics.Unregister(this);
}
