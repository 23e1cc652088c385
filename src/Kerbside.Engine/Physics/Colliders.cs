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
    private bool isTrigger;
    private Vector3 center;

    public bool IsTrigger
    {
        get => isTrigger;
        set => Change(ref isTrigger, value);
    }

    /// <summary>Offset of the shape's centre in the object's frame (metres, before the object's scale).</summary>
    public Vector3 Center
    {
        get => center;
        set => Change(ref center, value);
    }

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

    /// <summary>Sets a shape field and tells the physics world to re-place the shape.</summary>
    protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        if (Handle is not null)
        {
            Scene.Physics.OnColliderChanged(this);
        }
    }

    protected override void OnBecameLive() => Scene.Physics.Register(this);

    protected override void OnBecameDormant() => Scene.Physics.Unregister(this);
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full extents in the object's frame (metres, before the object's scale).</summary>
    public Vector3 Size
    {
        get => size;
        set => Change(ref size, value);
    }
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Metres, scaled by the object's largest scale component.</summary>
    public float Radius
    {
        get => radius;
        set => Change(ref radius, value);
    }
}

/// <summary>A capsule along the object's Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    /// <summary>Metres, scaled by the larger of the object's X and Z scale.</summary>
    public float Radius
    {
        get => radius;
        set => Change(ref radius, value);
    }

    /// <summary>Total height including both caps (metres, scaled by the object's Y scale).</summary>
    public float Height
    {
        get => height;
        set => Change(ref height, value);
    }
}

/// <summary>
/// Ground given by a height function over a rectangle in world XZ (terrain). Always static and
/// solid, whatever its object or trigger flag; it takes no part in trigger overlaps. Dynamic bodies
/// rest on a triangle mesh sampled from the function every 2 m or so; ray casts hit the function itself.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private Func<float, float, float>? height;
    private Vector2 min;
    private Vector2 max;

    /// <summary>World height (metres) at world (x, z). Called while the physics builds the ground
    /// and during ray casts; must be pure.</summary>
    public Func<float, float, float>? Height
    {
        get => height;
        set => Change(ref height, value);
    }

    /// <summary>Lower corner of the rectangle: (x, z) in world metres.</summary>
    public Vector2 Min
    {
        get => min;
        set => Change(ref min, value);
    }

    /// <summary>Upper corner of the rectangle: (x, z) in world metres.</summary>
    public Vector2 Max
    {
        get => max;
        set => Change(ref max, value);
    }
}
