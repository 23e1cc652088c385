using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A shape in its object's frame. Belongs to the nearest <see cref="RigidBody"/> up its parents,
/// else to the static world. A trigger only reports overlaps. A disabled, deactivated or destroyed
/// collider leaves the world silently: no exit events.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre in the object's frame.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider moves with, or null for the static world.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            for (var o = Object; o is not null; o = o.Parent)
            {
                var b = o.GetComponent<RigidBody>();
                if (b is not null)
                {
                    return b;
                }
            }

            return null;
        }
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) =>
        Scene.Physics.RaycastOne(this, ray, maxDistance, out hit);

    internal object? Handle { get; set; }

    protected override void OnBecameLive() => Scene.Physics.Register(this);

    protected override void OnBecameDormant() => Scene.Physics.Unregister(this);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents in the object's frame (before the object's scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along the object's Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>Total height including both caps.</summary>
    public float Height { get; set; } = 2f;
}

/// <summary>Ground given by a height function over a rectangle in world XZ (terrain). Static.</summary>
public sealed class TerrainCollider : Collider
{
    public Func<float, float, float>? Height { get; set; }

    public Vector2 Min { get; set; }

    public Vector2 Max { get; set; }
}
