using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine.Physics;

/// <summary>The physics world's record of one live collider.</summary>
internal sealed class ColliderEntry(Collider collider, int id)
{
    public Collider Collider { get; } = collider;

    /// <summary>Registration order; trigger pairs are keyed and delivered by it.</summary>
    public int Id { get; } = id;

    public bool Dead;
    public bool Pending;
    public bool Attached;

    /// <summary>The body it moves with, or null for the static world.</summary>
    public BodyEntry? Body;

    /// <summary>In the moving list (body is dynamic or kinematic), else in a grid.</summary>
    public bool Moving;
    public int ListIndex = -1;

    /// <summary>Index in the fixed colliders a step checks for movement, or -1 when it never moves
    /// (terrain, and objects marked static when it was attached).</summary>
    public int WatchIndex = -1;

    public WorldShape Shape;
    public Matrix4x4 LastWorld;

    /// <summary>Own Jitter2 body for a solid collider of the static world (also terrain).</summary>
    public JBody? StaticBody;

    /// <summary>A terrain's sample grid, and its entry in the Jitter2 world (which holds
    /// <see cref="StaticBody"/>).</summary>
    public TerrainHeightfield? Field;
    public GroundProxy? Ground;

    /// <summary>This collider's part of its body's compound shape.</summary>
    public RigidBodyShape? CompoundShape;
    public Vector3 LocalCenter;
    public Quaternion LocalRotation;
    public Vector3 LocalDims;

    public ColliderGrid? Grid;
    public GridCells GridCells;
    public int QueryStamp;

    public bool IsTrigger => Collider.IsTrigger && Shape.Kind != ShapeKind.Terrain;

    public override string ToString() => $"#{Id} {Collider}";
}

/// <summary>The physics world's record of one live rigid body and its Jitter2 twin.</summary>
internal sealed class BodyEntry(RigidBody body, JBody jitter)
{
    public RigidBody Rb { get; } = body;

    public JBody J { get; } = jitter;

    public List<ColliderEntry> Colliders { get; } = [];

    public bool ShapesDirty = true;
    public int ListIndex = -1;

    /// <summary>The object's pose as read back after the last write; a difference means a script moved it.</summary>
    public Vector3 LastPos;
    public Quaternion LastRot = Quaternion.Identity;

    /// <summary>Velocity the game gave a kinematic body (script moves add to it for one step only).</summary>
    public Vector3 KinVelocity;
    public Vector3 KinAngular;
    public bool MovedByScript;

    public float AppliedMass = float.NaN;
    public Vector3 AppliedFreeAxes = new(float.NaN);
    public float AppliedLinearDamping = float.NaN;
    public float AppliedAngularDamping = float.NaN;
    public bool AppliedGravity;
}

/// <summary>Two colliders overlapping this step, lower registration id first.</summary>
internal readonly struct TriggerPair(ColliderEntry a, ColliderEntry b) : IComparable<TriggerPair>
{
    public readonly long Key = ((long)a.Id << 32) | (uint)b.Id;
    public readonly ColliderEntry A = a;
    public readonly ColliderEntry B = b;

    public int CompareTo(TriggerPair other) => Key.CompareTo(other.Key);

    public static TriggerPair Of(ColliderEntry x, ColliderEntry y) => x.Id < y.Id ? new TriggerPair(x, y) : new TriggerPair(y, x);
}

internal enum PhysicsEventKind
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    CollisionStart,
}

internal readonly record struct PhysicsEvent(PhysicsEventKind Kind, ColliderEntry A, ColliderEntry B, Collision? ForA, Collision? ForB);
