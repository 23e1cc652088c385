using System.Numerics;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

// Sync: poses pushed into Jitter2 before a step and read back after it.
public sealed partial class PhysicsWorld
{
    /// <summary>Static-world colliders may still be moved by scripts (a volume parented to a moving
    /// object without a body): follow them in the grid and in Jitter2.</summary>
    private void SyncFixed()
    {
        // Terrain and objects marked static when their collider was attached promise never to
        // move, and are not looked at here at all.
        for (int i = 0; i < watchedFixed.Count; i++)
        {
            var e = watchedFixed[i];
            var o = e.Collider.Object;
            if (o.IsStatic)
            {
                continue;
            }

            var m = o.WorldMatrix;
            if (m.Equals(e.LastWorld))
            {
                continue;
            }

            e.LastWorld = m;
            var before = Dims(e.Shape);
            e.Shape = WorldShape.From(e.Collider, m, o.Rotation);
            e.Grid?.Update(e);
            if (e.StaticBody is { } j)
            {
                if (Dims(e.Shape) != before)
                {
                    world!.Remove(j);
                    e.StaticBody = null;
                    CreateStaticBody(e);
                }
                else
                {
                    j.Position = ToJ(e.Shape.Center);
                    j.Orientation = ToJ(e.Shape.Rotation);
                }
            }
        }
    }

    private void SyncBodiesIn(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.Rb;
            var o = rb.Object;
            ApplySettings(b, dt, force: false);
            var pos = o.Position;
            var rot = o.Rotation;
            switch (rb.MotionType)
            {
                case MotionType.Dynamic:
                    SyncDynamicIn(b, pos, rot, dt);
                    break;
                case MotionType.Kinematic:
                    SyncKinematicIn(b, pos, rot, dt);
                    break;
                default:
                    SyncStaticIn(b, pos, rot);
                    break;
            }

            rb.PendingForce = Vector3.Zero;
            rb.PendingTorque = Vector3.Zero;
        }

        MarkMovedChildShapes();
    }

    /// <summary>A dynamic body keeps Jitter2's pose unless a script placed it; forces and torques
    /// added since the last step act over this one.</summary>
    private static void SyncDynamicIn(BodyEntry b, Vector3 pos, Quaternion rot, float dt)
    {
        var rb = b.Rb;
        var j = b.J;
        if (pos != b.LastPos || rot != b.LastRot)
        {
            // A script placed the body: take the new pose as it stands.
            j.Position = ToJ(pos);
            j.Orientation = ToJ(rot);
        }

        if (rb.PendingForce != Vector3.Zero)
        {
            j.Velocity += ToJ(rb.PendingForce * (dt / MathF.Max(rb.Mass, 1e-4f)));
        }

        if (rb.PendingTorque != Vector3.Zero)
        {
            var torque = ToJ(rb.PendingTorque * dt);
            j.AngularVelocity += JVector.Transform(torque, j.Data.InverseInertiaWorld);
        }
    }

    /// <summary>A static body is moved only when its object was.</summary>
    private static void SyncStaticIn(BodyEntry b, Vector3 pos, Quaternion rot)
    {
        if (pos != b.LastPos || rot != b.LastRot)
        {
            var j = b.J;
            j.Position = ToJ(pos);
            j.Orientation = ToJ(rot);
            b.LastPos = pos;
            b.LastRot = rot;
        }
    }

    /// <summary>A collider on a child object that moved relative to its body reshapes the compound.</summary>
    private void MarkMovedChildShapes()
    {
        for (int i = 0; i < moving.Count; i++)
        {
            var e = moving[i];
            if (e.CompoundShape is null || e.Body is not { } b || b.ShapesDirty)
            {
                continue;
            }

            var co = e.Collider.Object;
            var m = co.WorldMatrix;
            if (co == b.Rb.Object || m.Equals(e.LastWorld))
            {
                continue;
            }

            var bo = b.Rb.Object;
            var shape = WorldShape.From(e.Collider, m, co.Rotation);
            var inv = Quaternion.Conjugate(bo.Rotation);
            var lc = Vector3.Transform(shape.Center - bo.Position, inv);
            var lr = inv * shape.Rotation;
            e.LastWorld = m;
            if (Vector3.DistanceSquared(lc, e.LocalCenter) > 1e-8f || MathF.Abs(Quaternion.Dot(lr, e.LocalRotation)) < 0.99999f ||
                Vector3.DistanceSquared(Dims(shape), e.LocalDims) > 1e-8f)
            {
                b.ShapesDirty = true;
            }
        }
    }

    /// <summary>
    /// A kinematic body goes where its object was put. The move is handed to Jitter2 as the
    /// velocity that covers it in one step, so dynamic bodies in the way are pushed properly.
    /// </summary>
    private static void SyncKinematicIn(BodyEntry b, Vector3 pos, Quaternion rot, float dt)
    {
        var j = b.J;
        b.MovedByScript = false;
        var cur = FromJ(j.Position);
        var curRot = FromJ(j.Orientation);
        if (pos == cur && (rot == curRot || Quaternion.Dot(rot, curRot) >= 1f))
        {
            j.Velocity = ToJ(b.KinVelocity);
            j.AngularVelocity = ToJ(b.KinAngular);
            return;
        }

        var delta = pos - cur;
        var dq = rot * Quaternion.Conjugate(curRot);
        if (dq.W < 0f)
        {
            dq = -dq;
        }

        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        if (delta.Length() > TeleportSpeed * dt || angle > MathF.PI * 0.5f)
        {
            j.Position = ToJ(pos);
            j.Orientation = ToJ(rot);
            j.Velocity = ToJ(b.KinVelocity);
            j.AngularVelocity = ToJ(b.KinAngular);
            return;
        }

        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        var omega = sinHalf > 1e-7f ? axis / sinHalf * (angle / dt) : Vector3.Zero;
        b.MovedByScript = true;
        j.Velocity = ToJ(b.KinVelocity + (delta / dt));
        j.AngularVelocity = ToJ(b.KinAngular + omega);
    }

    private void SyncBodiesOut()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var j = b.J;
            switch (b.Rb.MotionType)
            {
                case MotionType.Dynamic:
                    WriteBack(b);
                    break;
                case MotionType.Kinematic:
                    // A script-moved body has landed (to rounding) where its object already is;
                    // the next step's move absorbs the rounding, and setting Jitter2 poses is
                    // not free. Only a body coasting on its own velocity carries its object.
                    if (b.KinVelocity != Vector3.Zero || b.KinAngular != Vector3.Zero)
                    {
                        WriteBack(b);
                    }

                    j.Velocity = ToJ(b.KinVelocity);
                    j.AngularVelocity = ToJ(b.KinAngular);
                    b.MovedByScript = false;
                    break;
            }
        }
    }

    private static void WriteBack(BodyEntry b)
    {
        var o = b.Rb.Object;
        o.SetPositionAndRotation(FromJ(b.J.Position), FromJ(b.J.Orientation));
        b.LastPos = o.Position;
        b.LastRot = o.Rotation;
    }
}
