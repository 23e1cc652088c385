/*
 * Takes rigid bodies and colliders in and out of the simulation, and carries velocity and
 * motion-type changes between the components and Jitter2. A rigid body gets its Jitter2 body at
 * once, but a collider is only queued, and a later Flush works out its owner and shape. A
 * component's Handle points to its entry; while it is null, the other calls return early or use
 * the stored velocities. A change to a collider's shape or owner goes through Detach and Queue, so
 * it takes effect at the next flush.
 */
using System.Numerics;
using Jitter2.LinearMath;
using JMotion = Jitter2.Dynamics.MotionType;

namespace Kerbside.Engine.Physics;

// Registration: bodies and colliders join and leave, called from their components' lifecycle.
public sealed partial class PhysicsWorld
{
    internal void Register(RigidBody body)
    {
        var w = EnsureWorld();
        var j = w.CreateRigidBody();
        var b = new BodyEntry(body, j);
        j.Tag = b;
        var o = body.Object;
        j.Position = ToJ(o.Position);
        j.Orientation = ToJ(o.Rotation);
        // Matches the pose just given to Jitter2, so the next step does not mistake the starting
        // pose for a move made by a script.
        b.LastPos = o.Position;
        b.LastRot = o.Rotation;
        j.MotionType = ToJ(body.MotionType);
        j.SetMassInertia(MathF.Max(body.Mass, 1e-4f));
        if (body.MotionType != MotionType.Static)
        {
            j.Velocity = ToJ(body.StoredVelocity);
            j.AngularVelocity = ToJ(body.StoredAngularVelocity);
        }

        if (body.MotionType == MotionType.Kinematic)
        {
            // SyncKinematicIn sets the Jitter2 velocity from these two in every step, so without
            // them the stored velocity would be lost at the first one.
            b.KinVelocity = body.StoredVelocity;
            b.KinAngular = body.StoredAngularVelocity;
        }

        j.DeactivationTime = NeverSleep;
        j.BeginCollide += onBeginCollide;
        body.Handle = b;
        b.ListIndex = bodies.Count;
        bodies.Add(b);
        ApplySettings(b, lastStep, force: true);

        // Colliders below may have joined the static world (or a parent body) before this body
        // went live: they are re-resolved at the next flush.
        RequeueSubtree(o);
    }

    internal void Unregister(RigidBody body)
    {
        if (body.Handle is not BodyEntry b)
        {
            return;
        }

        body.StoredVelocity = FromJ(b.J.Velocity);
        body.StoredAngularVelocity = FromJ(b.J.AngularVelocity);
        // FindBody skips a body without a handle, so the colliders queued below will resolve to a
        // body further up or to the static world.
        body.Handle = null;
        // Runs backwards because Detach removes the entry from this same list.
        for (int i = b.Colliders.Count - 1; i >= 0; i--)
        {
            var e = b.Colliders[i];
            Detach(e);
            Queue(e);
        }

        ForgetCompoundShapes(b.J);
        b.J.BeginCollide -= onBeginCollide;
        if (!discarding)
        {
            world?.Remove(b.J);
        }

        SwapRemove(bodies, b.ListIndex, static (x, i) => x.ListIndex = i);
        b.ListIndex = -1;
    }

    internal void Register(Collider collider)
    {
        var e = new ColliderEntry(collider, nextId++);
        collider.Handle = e;
        Queue(e);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.Handle is not ColliderEntry e)
        {
            return;
        }

        collider.Handle = null;
        // Stops Queue from taking the entry again and Flush from attaching it.
        e.Dead = true;
        Detach(e);
        if (e.Pending)
        {
            pending.Remove(e);
            e.Pending = false;
        }

        // Leaves silently: its overlaps are dropped without exit events.
        int n = 0;
        // Compacts in place and keeps the order, since DiffPairs merges this list by sorted key.
        // If the second of three pairs is dropped, the third moves to slot 1, n ends at 2 and one
        // leftover is cut.
        for (int i = 0; i < activePairs.Count; i++)
        {
            var p = activePairs[i];
            if (p.A != e && p.B != e)
            {
                activePairs[n++] = p;
            }
        }

        activePairs.RemoveRange(n, activePairs.Count - n);
    }

    /// <summary>A shape setting (size, radius, centre, trigger flag...) changed.</summary>
    internal void OnColliderChanged(Collider collider)
    {
        // A pending collider needs nothing here: Attach reads its settings when the flush comes.
        if (collider.Handle is ColliderEntry { Pending: false, Dead: false } e)
        {
            Detach(e);
            Queue(e);
        }
    }

    internal void OnMotionTypeChanged(RigidBody body)
    {
        if (body.Handle is not BodyEntry b)
        {
            return;
        }

        var old = b.J.MotionType;
        b.J.MotionType = ToJ(body.MotionType);

        // Held bodies stop dead; released ones resume from rest.
        b.J.Velocity = JVector.Zero;
        b.J.AngularVelocity = JVector.Zero;
        b.KinVelocity = Vector3.Zero;
        b.KinAngular = Vector3.Zero;
        b.LastPos = body.Object.Position;
        b.LastRot = body.Object.Rotation;
        b.J.Position = ToJ(b.LastPos);
        b.J.Orientation = ToJ(b.LastRot);
        ApplySettings(b, lastStep, force: true);

        // Jitter2 may have put the body to sleep while it was held; our bodies never sleep.
        if (body.MotionType != MotionType.Static)
        {
            b.J.SetActivationState(true);
        }

        // The rebuild makes new shapes, so pairs that PairFilter refused under the old motion type
        // are considered again.
        b.ShapesDirty = true;

        // Attach sorts colliders into fixed or moving by whether their body is static, so only a
        // change to or from static needs this. Dynamic to kinematic leaves them in the moving
        // list.
        if (old == JMotion.Static || body.MotionType == MotionType.Static)
        {
            for (int i = b.Colliders.Count - 1; i >= 0; i--)
            {
                var e = b.Colliders[i];
                Detach(e);
                Queue(e);
            }
        }
    }

    internal Vector3 GetVelocity(RigidBody body, bool angular)
    {
        if (body.Handle is not BodyEntry b)
        {
            return angular ? body.StoredAngularVelocity : body.StoredVelocity;
        }

        return FromJ(angular ? b.J.AngularVelocity : b.J.Velocity);
    }

    /// <summary>
    /// Ignored for static bodies and for those without an entry. The copies in KinVelocity and
    /// KinAngular matter for kinematic bodies, whose Jitter2 velocities are reset from them around
    /// each step.
    /// </summary>
    internal void SetVelocity(RigidBody body, Vector3 value, bool angular)
    {
        if (body.Handle is not BodyEntry b || body.MotionType == MotionType.Static)
        {
            return;
        }

        if (angular)
        {
            b.J.AngularVelocity = ToJ(value);
            b.KinAngular = value;
        }
        else
        {
            b.J.Velocity = ToJ(value);
            b.KinVelocity = value;
        }
    }
}
