using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);

/// <summary>A solid contact that began this step.</summary>
public sealed class Collision(Collider collider, Collider otherCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
{
    /// <summary>This side's collider.</summary>
    public Collider Collider { get; } = collider;

    /// <summary>The other side's collider.</summary>
    public Collider OtherCollider { get; } = otherCollider;

    /// <summary>The object that carries the other collider.</summary>
    public SceneObject Other => OtherCollider.Object;

    public Vector3 Point { get; } = point;

    public Vector3 Normal { get; } = normal;

    public Vector3 RelativeVelocity { get; } = relativeVelocity;
}

public enum MotionType
{
    Dynamic,
    Kinematic,
    Static,
}
