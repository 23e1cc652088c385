using Kerbside.Engine.Core;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The scene's physics. Solid dynamics, contacts and ray casts run on Jitter2; trigger overlaps
/// are the engine's own test each fixed step (Jitter2 never pairs kinematic or static bodies).
/// Events are queued during <see cref="Step"/> and delivered by <see cref="DispatchEvents"/> in a
/// deterministic order.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Scene scene;

    internal PhysicsWorld(Scene scene) => this.scene = scene;

    public System.Numerics.Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Closest hit along the ray against every live collider (triggers only when asked).</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        return false;
    }

    internal bool RaycastOne(Collider collider, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    internal void Register(RigidBody body)
    {
    }

    internal void Unregister(RigidBody body)
    {
    }

    internal void Register(Collider collider)
    {
    }

    internal void Unregister(Collider collider)
    {
    }

    internal void OnMotionTypeChanged(RigidBody body)
    {
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds of game time.</summary>
    internal void Step(float dt)
    {
    }

    internal void DispatchEvents()
    {
        _ = scene;
    }

    internal void Clear()
    {
    }
}
