/*
 * Settles which Jitter2 body holds a collider's shape. Queued entries wait in pending until Flush
 * runs Attach, which looks up the object tree for a rigid body; a solid collider that finds none
 * gets a static body of its own, while terrain goes through GroundOf. Triggers get no Jitter2
 * shape and are kept in the lists and grids alone. Shapes under a rigid body are not added on the
 * spot: ShapesDirty is set, and RebuildShapes later remakes the whole compound. Detach undoes
 * Attach, relying on ListIndex and WatchIndex to match the entry's list slots.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbside.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JMotion = Jitter2.Dynamics.MotionType;

namespace Kerbside.Engine.Physics;

// Structure: which colliders are attached to which Jitter2 body, and their shapes.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The Pending flag keeps an entry from being listed twice, which would make Flush attach it
    /// twice.
    /// </summary>
    private void Queue(ColliderEntry e)
    {
        if (e.Pending || e.Dead)
        {
            return;
        }

        e.Pending = true;
        pending.Add(e);
    }

    /// <summary>
    /// Covers the object and all its descendants. Colliders below a nested body are requeued too,
    /// and simply find that nearer body again.
    /// </summary>
    private void RequeueSubtree(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Handle: ColliderEntry e })
            {
                Detach(e);
                Queue(e);
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            RequeueSubtree(children[i]);
        }
    }

    /// <summary>Attaches every collider the scene has registered so far, as the first fixed step
    /// would; call between frames. A scene with thousands of static colliders spends a few hundred
    /// milliseconds here, which start-up pays behind its loading screen instead of in the first frame.</summary>
    public void AttachPending()
    {
        if (pending.Count > 0)
        {
            Flush();
        }
    }

    /// <summary>Attaches every queued collider and rebuilds changed compound shapes.</summary>
    private void Flush()
    {
        if (pending.Count > 0)
        {
            // CreateStaticBody uses the world without a null check, so it must exist before the
            // first Attach.
            EnsureWorld();
            for (int i = 0; i < pending.Count; i++)
            {
                var e = pending[i];
                // Cleared even when the entry is then skipped, so a collider that is not live now
                // can be queued again later.
                e.Pending = false;
                if (!e.Dead && e.Collider.IsLive)
                {
                    Attach(e);
                }
            }

            pending.Clear();
            DropUnclaimedGround();
        }

        // Needed even with an empty queue, as a detached collider or a changed motion type can
        // leave a body dirty.
        RebuildDirtyBodies();
    }

    private void Attach(ColliderEntry e)
    {
        var c = e.Collider;
        var o = c.Object;
        BodyEntry? body = null;
        // Terrain skips FindBody, so it joins the static world even when an object above it has a
        // rigid body.
        if (c is TerrainCollider terrain)
        {
            e.Field = TerrainShape.BuildField(terrain, scene.Engine.TerrainMeshes);
            e.Shape = TerrainShape.Bounds(e.Field);
        }
        else
        {
            e.LastWorld = o.WorldMatrix;
            e.Shape = WorldShape.From(c, e.LastWorld, o.Rotation);
            body = FindBody(o);
        }

        e.Body = body;
        e.Attached = true;
        if (body is not null)
        {
            body.Colliders.Add(e);
            if (!e.IsTrigger)
            {
                body.ShapesDirty = true;
            }

            // Colliders of a static rigid body carry on below: they are listed as fixed and put in
            // a grid, but get no static body of their own because their shape belongs to the
            // compound.
            if (body.Rb.MotionType != MotionType.Static)
            {
                e.Moving = true;
                e.ListIndex = moving.Count;
                moving.Add(e);
                return;
            }
        }

        e.Moving = false;
        e.ListIndex = fixedEntries.Count;
        fixedEntries.Add(e);
        if (e.Shape.Kind != ShapeKind.Terrain && !o.IsStatic)
        {
            e.WatchIndex = watchedFixed.Count;
            watchedFixed.Add(e);
        }

        (e.IsTrigger ? triggerGrid : solidGrid).Insert(e);
        if (body is null && !e.IsTrigger)
        {
            CreateStaticBody(e);
        }
    }

    /// <summary>
    /// Does nothing for an entry that is not attached, so callers need not check first. Pending and
    /// Dead are left as they are.
    /// </summary>
    private void Detach(ColliderEntry e)
    {
        if (!e.Attached)
        {
            return;
        }

        e.Attached = false;
        if (e.Body is { } b)
        {
            b.Colliders.Remove(e);
            // A trigger has no compound shape, so its leaving does not force a rebuild.
            if (e.CompoundShape is not null)
            {
                b.ShapesDirty = true;
            }

            e.CompoundShape = null;
            e.Body = null;
        }

        // Must be tested before StaticBody, which for terrain is the ground's own body; the branch
        // below would remove it as an ordinary one.
        if (e.Ground is { } ground)
        {
            if (!discarding)
            {
                RemoveGround(ground);
            }
            else
            {
                leavingGround ??= ground;
            }

            e.Ground = null;
            e.StaticBody = null;
        }
        else if (e.StaticBody is not null)
        {
            if (!discarding)
            {
                world?.Remove(e.StaticBody);
            }

            e.StaticBody = null;
        }

        e.Grid?.Remove(e);
        if (e.ListIndex >= 0)
        {
            // Moving still holds what Attach chose, even if the body's motion type has changed
            // since, so it names the list that ListIndex belongs to. That is why it is reset only
            // at the end.
            SwapRemove(e.Moving ? moving : fixedEntries, e.ListIndex, static (x, i) => x.ListIndex = i);
            e.ListIndex = -1;
        }

        if (e.WatchIndex >= 0)
        {
            SwapRemove(watchedFixed, e.WatchIndex, static (x, i) => x.WatchIndex = i);
            e.WatchIndex = -1;
        }

        e.Moving = false;
    }

    /// <summary>
    /// The nearest body wins, starting with the object itself. A body without a handle is passed
    /// over, so a collider below an unregistered body can end up on a registered one higher up.
    /// </summary>
    private static BodyEntry? FindBody(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody { Handle: BodyEntry b })
                {
                    return b;
                }
            }
        }

        return null;
    }

    private void CreateStaticBody(ColliderEntry e)
    {
        if (e.Field is { } field)
        {
            e.Ground = GroundOf(e, field);
            e.StaticBody = e.Ground.Body;
            return;
        }

        var j = world!.CreateRigidBody();
        j.MotionType = JMotion.Static;
        // Here the tag is the collider's entry, whereas a registered rigid body carries a
        // BodyEntry.
        j.Tag = e;
        j.AddShape(MakeShape(e.Shape), MassInertiaUpdateMode.Preserve);
        // The shape sits at the body's origin, so the body's pose is the collider's pose, and
        // SyncFixed can move it without a new shape while its size stays the same.
        j.Position = ToJ(e.Shape.Center);
        j.Orientation = ToJ(e.Shape.Rotation);

        // Asleep from the next step on rather than after a second of bounding-box updates.
        j.SetActivationState(false);
        e.StaticBody = j;
    }

    /// <summary>
    /// Half sizes are doubled and thin ones raised to a minimum: a box with half size (0.5, 1, 0)
    /// becomes 1 by 2 by 0.001. Terrain would throw here, so CreateStaticBody handles it earlier.
    /// </summary>
    private static RigidBodyShape MakeShape(in WorldShape s) => s.Kind switch
    {
        ShapeKind.Box => new BoxShape(ToJ(Vector3.Max(s.Half * 2f, new Vector3(1e-3f)))),
        ShapeKind.Sphere => new SphereShape(MathF.Max(s.Radius, 1e-3f)),
        ShapeKind.Capsule => new CapsuleShape(MathF.Max(s.Radius, 1e-3f), s.HalfSegment * 2f),
        _ => throw new NotSupportedException(s.Kind.ToString()),
    };

    /// <summary>
    /// Packs the size into one vector for comparing a collider with its earlier self: a capsule of
    /// radius 0.3 and half segment 0.5 gives (0.3, 0.5, 0).
    /// </summary>
    private static Vector3 Dims(in WorldShape s) => s.Kind == ShapeKind.Box ? s.Half : new Vector3(s.Radius, s.HalfSegment, 0f);

    /// <summary>
    /// A step gets here twice: from Flush, and again after SyncBodiesIn, which may have marked
    /// bodies whose child colliders moved.
    /// </summary>
    private void RebuildDirtyBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].ShapesDirty)
            {
                RebuildShapes(bodies[i]);
            }
        }
    }

    private void RebuildShapes(BodyEntry b)
    {
        b.ShapesDirty = false;
        ForgetCompoundShapes(b.J);
        b.J.ClearShapes(MassInertiaUpdateMode.Preserve);
        var o = b.Rb.Object;
        // The conjugate undoes a unit rotation, taking world poses into the body's space. With the
        // body at (10, 0, 0) and turned 90 degrees about Y, a shape centred at (10, 0, -1) gets
        // the local centre (1, 0, 0).
        var inv = Quaternion.Conjugate(o.Rotation);
        var origin = o.Position;
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var e = b.Colliders[i];
            e.CompoundShape = null;
            if (e.IsTrigger)
            {
                continue;
            }

            var co = e.Collider.Object;
            e.LastWorld = co.WorldMatrix;
            e.Shape = WorldShape.From(e.Collider, e.LastWorld, co.Rotation);
            // These local values are also the baseline against which MarkMovedChildShapes decides
            // whether a child has moved.
            e.LocalCenter = Vector3.Transform(e.Shape.Center - origin, inv);
            e.LocalRotation = inv * e.Shape.Rotation;
            e.LocalDims = Dims(e.Shape);
            var baseShape = MakeShape(e.Shape);
            var rot = JMatrix.CreateFromQuaternion(ToJ(e.LocalRotation));
            var placed = new TransformedShape(baseShape, ToJ(e.LocalCenter), rot);
            // Preserve leaves mass and inertia alone while shapes are added; the forced
            // ApplySettings at the end sets them once for the finished compound.
            b.J.AddShape(placed, MassInertiaUpdateMode.Preserve);
            e.CompoundShape = placed;
            compoundShapes[placed.ShapeId] = e;
        }

        b.AppliedMass = float.NaN;
        ApplySettings(b, lastStep, force: true);
    }

    /// <summary>
    /// Reads the ids from the body's current shape list, so it has to run before the shapes are
    /// cleared.
    /// </summary>
    private void ForgetCompoundShapes(JBody j)
    {
        var shapes = j.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            compoundShapes.Remove(shapes[i].ShapeId);
        }
    }

    /// <summary>Mass, rotation freedom, damping and gravity, applied when they change.</summary>
    private static void ApplySettings(BodyEntry b, float dt, bool force)
    {
        var rb = b.Rb;
        var j = b.J;
        if (force || rb.Mass != b.AppliedMass || rb.FreeRotationAxes != b.AppliedFreeAxes)
        {
            ApplyMassAndFreedom(b);
        }

        if (force || rb.LinearDamping != b.AppliedLinearDamping || rb.AngularDamping != b.AppliedAngularDamping)
        {
            // PerStep compounds: a loss of 0.5 per second at a step of 0.02 gives about 0.0138 per
            // step, which leaves half the speed after 50 steps.
            j.Damping = (PerStep(rb.LinearDamping, dt), PerStep(rb.AngularDamping, dt));
            b.AppliedLinearDamping = rb.LinearDamping;
            b.AppliedAngularDamping = rb.AngularDamping;
        }

        if (force || rb.UseGravity != b.AppliedGravity)
        {
            j.AffectedByGravity = rb.UseGravity;
            b.AppliedGravity = rb.UseGravity;
        }

        // Our damping is a fraction lost per second; Jitter2's is a factor per step.
        static float PerStep(float perSecond, float dt) =>
            perSecond <= 0f ? 0f : perSecond >= 1f ? 1f : 1f - MathF.Pow(1f - perSecond, dt);
    }

    private static void ApplyMassAndFreedom(BodyEntry b)
    {
        var rb = b.Rb;
        var j = b.J;
        // The floor keeps a mass of zero from turning into a division by zero in the inverse
        // below.
        float mass = MathF.Max(rb.Mass, 1e-4f);
        j.SetMassInertia(mass);
        var free = Vector3.Clamp(rb.FreeRotationAxes, Vector3.Zero, Vector3.One);
        if (free != Vector3.One)
        {
            // Partly free axes resist turning (scaled inverse inertia about the body's own
            // axes); fully locked ones are held by Jitter2's world-space motion locks.
            var s = new Vector3(MathF.Sqrt(free.X), MathF.Sqrt(free.Y), MathF.Sqrt(free.Z));
            // Read after the mass is set, so it belongs to the new mass. Scaling rows and columns
            // by the roots keeps the matrix symmetric: with free axes (0.25, 1, 1), M11 is
            // multiplied by 0.25, M12 and M13 by 0.5, and the rest stay.
            var ii = j.InverseInertia;
            var scaled = new JSymmetricMatrix(
                ii.M11 * s.X * s.X, ii.M12 * s.X * s.Y, ii.M13 * s.X * s.Z,
                ii.M22 * s.Y * s.Y, ii.M23 * s.Y * s.Z, ii.M33 * s.Z * s.Z);
            j.SetMassInertia(scaled, 1f / mass, true);
        }

        // Only a freedom of exactly zero locks an axis: (0, 0.5, 1) locks X, lets Y turn against
        // more resistance and leaves Z free. Linear motion is always allowed.
        var allowed = MotionAxes.Linear;
        if (free.X > 0f)
        {
            allowed |= MotionAxes.AngularX;
        }

        if (free.Y > 0f)
        {
            allowed |= MotionAxes.AngularY;
        }

        if (free.Z > 0f)
        {
            allowed |= MotionAxes.AngularZ;
        }

        if (j.AllowedMotion != allowed)
        {
            j.AllowedMotion = allowed;
        }

        // Keeps the raw values, because ApplySettings compares raw ones. Storing the raised mass
        // would make a body of mass 0 look changed in every step.
        b.AppliedMass = rb.Mass;
        b.AppliedFreeAxes = rb.FreeRotationAxes;
    }
}
