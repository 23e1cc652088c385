using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbside.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JMotion = Jitter2.Dynamics.MotionType;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The scene's physics. Solid dynamics and contacts run on Jitter2; trigger overlaps and ray casts
/// are the engine's own tests (Jitter2 never pairs kinematic or static bodies, and it does not
/// know our trigger volumes or the exact terrain surface).
/// <para>
/// Each fixed step (<see cref="Step"/>, called by the scene after every <c>FixedUpdate</c>):
/// poses of kinematic and static bodies and of the static world are pushed into Jitter2, Jitter2
/// steps single-threaded, dynamic bodies' poses are written back to their objects, then every
/// collider of a dynamic or kinematic body is tested against trigger volumes (and its own trigger
/// colliders against every collider). <see cref="DispatchEvents"/> then delivers, in order of the
/// colliders' registration: trigger enter (first step of an overlap), stay (every later step while
/// it lasts), exit (the step it ends), then collision starts (once per new solid contact).
/// </para>
/// A collider that is destroyed, disabled or deactivated leaves silently: no exit.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The Jitter2 world lives as long as its scene and is disposed by Clear when the scene unloads.")]
public sealed class PhysicsWorld
{
    /// <summary>A script move of a kinematic body faster than this is a teleport, not motion
    /// that should shove dynamic bodies.</summary>
    private const float TeleportSpeed = 60f;

    /// <summary>A sleeping body stops reporting contacts; ours must not sleep.</summary>
    private static readonly TimeSpan NeverSleep = TimeSpan.FromDays(10_000);

    private readonly Scene scene;
    private readonly List<ColliderEntry> pending = [];
    private readonly List<ColliderEntry> fixedEntries = [];
    private readonly List<ColliderEntry> moving = [];
    private readonly List<BodyEntry> bodies = [];
    private readonly ColliderGrid solidGrid = new();
    private readonly ColliderGrid triggerGrid = new();
    private readonly Dictionary<ulong, ColliderEntry> compoundShapes = [];
    private readonly List<(Arbiter Arbiter, ArbiterKey Key, JVector V1, JVector V2)> newContacts = [];
    private readonly List<ColliderEntry> candidates = [];
    private readonly List<PhysicsEvent> events = [];
    private readonly Action<Arbiter> onBeginCollide;
    private List<TriggerPair> activePairs = [];
    private List<TriggerPair> currentPairs = [];
    private World? world;
    private int nextId;
    private float lastStep = GameClock.FixedStep;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        onBeginCollide = OnBeginCollide;
    }

    /// <summary>Metres per second squared, applied to dynamic bodies with gravity on.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Trigger pairs overlapping after the last step (for diagnostics and tests).</summary>
    public int OverlapCount => activePairs.Count;

    /// <summary>
    /// Closest hit along the ray against every live collider (triggers only when asked), up to
    /// <paramref name="maxDistance"/> metres. A ray that starts inside a shape does not hit that
    /// shape. Callable any time on the main loop; sees poses as they are now.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (!Normalize(ray.Direction, out var dir) || !(maxDistance >= 0f))
        {
            return false;
        }

        Flush();
        var v = new RayVisitor(ray.Origin, dir, maxDistance, includeTriggers);
        for (int i = 0; i < moving.Count; i++)
        {
            var e = moving[i];
            RefreshShape(e);
            v.Visit(e);
        }

        solidGrid.Raycast(ray.Origin, dir, maxDistance, ref v);
        if (includeTriggers)
        {
            triggerGrid.Raycast(ray.Origin, dir, maxDistance, ref v);
        }

        if (v.Best is null)
        {
            return false;
        }

        hit = new RaycastHit(ray.Origin + (dir * v.BestDistance), v.BestNormal, v.BestDistance, v.Best.Collider);
        return true;
    }

    internal bool RaycastOne(Collider collider, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!collider.IsLive || !Normalize(ray.Direction, out var dir) || !(maxDistance >= 0f))
        {
            return false;
        }

        float distance;
        Vector3 normal;
        bool found;
        if (collider is TerrainCollider terrain)
        {
            var bounds = collider.Handle is ColliderEntry { Attached: true } e ? e.Shape : TerrainShape.Bounds(terrain);
            found = TerrainShape.Raycast(terrain, bounds, ray.Origin, dir, maxDistance, out distance, out normal);
        }
        else
        {
            var o = collider.Object;
            var shape = WorldShape.From(collider, o.WorldMatrix, o.Rotation);
            found = Geometry.RayShape(shape, ray.Origin, dir, maxDistance, out distance, out normal);
        }

        if (found)
        {
            hit = new RaycastHit(ray.Origin + (dir * distance), normal, distance, collider);
        }

        return found;
    }

    // ---- registration (from component lifecycle) ------------------------------------------------

    internal void Register(RigidBody body)
    {
        var w = EnsureWorld();
        var j = w.CreateRigidBody();
        var b = new BodyEntry(body, j);
        j.Tag = b;
        var o = body.Object;
        j.Position = ToJ(o.Position);
        j.Orientation = ToJ(o.Rotation);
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
        body.Handle = null;
        for (int i = b.Colliders.Count - 1; i >= 0; i--)
        {
            var e = b.Colliders[i];
            Detach(e);
            Queue(e);
        }

        ForgetCompoundShapes(b.J);
        b.J.BeginCollide -= onBeginCollide;
        world?.Remove(b.J);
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
        e.Dead = true;
        Detach(e);
        if (e.Pending)
        {
            pending.Remove(e);
            e.Pending = false;
        }

        // Leaves silently: its overlaps are dropped without exit events.
        int n = 0;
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

        b.ShapesDirty = true;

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

    // ---- the fixed step -------------------------------------------------------------------------

    /// <summary>One fixed step of <paramref name="dt"/> seconds of game time.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        lastStep = dt;
        if (world is null && pending.Count == 0 && fixedEntries.Count == 0 && moving.Count == 0)
        {
            return;
        }

        var w = EnsureWorld();
        w.Gravity = ToJ(Gravity);
        Flush();
        SyncFixed();
        SyncBodiesIn(dt);
        RebuildDirtyBodies();
        w.Step(dt, false);
        SyncBodiesOut();
        CollectContacts();
        FindOverlaps();
    }

    internal void DispatchEvents()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            var a = ev.A.Collider;
            var b = ev.B.Collider;
            if (!a.IsLive || !b.IsLive)
            {
                continue;
            }

            Deliver(ev.Kind, a.Object, b, ev.ForA);

            // The first side's handlers may have switched either collider off meanwhile.
            if (a.IsLive && b.IsLive)
            {
                Deliver(ev.Kind, b.Object, a, ev.ForB);
            }
        }

        events.Clear();
    }

    private void Deliver(PhysicsEventKind kind, SceneObject target, Collider other, Collision? collision)
    {
        switch (kind)
        {
            case PhysicsEventKind.TriggerEnter:
                scene.DeliverTriggerEnter(target, other);
                break;
            case PhysicsEventKind.TriggerStay:
                scene.DeliverTriggerStay(target, other);
                break;
            case PhysicsEventKind.TriggerExit:
                scene.DeliverTriggerExit(target, other);
                break;
            case PhysicsEventKind.CollisionStart:
                scene.DeliverCollisionStart(target, collision!);
                break;
        }
    }

    internal void Clear()
    {
        pending.Clear();
        fixedEntries.Clear();
        moving.Clear();
        bodies.Clear();
        solidGrid.Clear();
        triggerGrid.Clear();
        compoundShapes.Clear();
        newContacts.Clear();
        events.Clear();
        activePairs.Clear();
        currentPairs.Clear();
        world?.Dispose();
        world = null;
    }

    private World EnsureWorld()
    {
        if (world is null)
        {
            // Deactivation stays on so that static bodies fall asleep (an awake static body costs a
            // bounding-box update every step); our own bodies get a deactivation time that never ends.
            world = new World();
            world.Gravity = ToJ(Gravity);
            world.DynamicTree.Filter = PairFilter;
        }

        return world;
    }

    /// <summary>
    /// Keeps pairs that can never make a contact out of Jitter2's pair list: static world boxes
    /// overlapping each other (or the ground) otherwise cost a narrow-phase visit every step.
    /// Bodies re-enter the tree with fresh proxies when their motion type changes, so a pair
    /// rejected while held is found again once released.
    /// </summary>
    private static bool PairFilter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && b is RigidBodyShape sb)
        {
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            return ba != bb && (ba.MotionType == JMotion.Dynamic || bb.MotionType == JMotion.Dynamic);
        }

        return true;
    }

    // ---- structure ------------------------------------------------------------------------------

    private void Queue(ColliderEntry e)
    {
        if (e.Pending || e.Dead)
        {
            return;
        }

        e.Pending = true;
        pending.Add(e);
    }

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

    /// <summary>Attaches every queued collider and rebuilds changed compound shapes.</summary>
    private void Flush()
    {
        if (pending.Count > 0)
        {
            EnsureWorld();
            for (int i = 0; i < pending.Count; i++)
            {
                var e = pending[i];
                e.Pending = false;
                if (!e.Dead && e.Collider.IsLive)
                {
                    Attach(e);
                }
            }

            pending.Clear();
        }

        RebuildDirtyBodies();
    }

    private void Attach(ColliderEntry e)
    {
        var c = e.Collider;
        var o = c.Object;
        BodyEntry? body = null;
        if (c is TerrainCollider terrain)
        {
            e.Shape = TerrainShape.Bounds(terrain);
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
        (e.IsTrigger ? triggerGrid : solidGrid).Insert(e);
        if (body is null && !e.IsTrigger)
        {
            CreateStaticBody(e);
        }
    }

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
            if (e.CompoundShape is not null)
            {
                b.ShapesDirty = true;
            }

            e.CompoundShape = null;
            e.Body = null;
        }

        if (e.StaticBody is not null)
        {
            world?.Remove(e.StaticBody);
            e.StaticBody = null;
        }

        e.Grid?.Remove(e);
        if (e.ListIndex >= 0)
        {
            SwapRemove(e.Moving ? moving : fixedEntries, e.ListIndex, static (x, i) => x.ListIndex = i);
            e.ListIndex = -1;
        }

        e.Moving = false;
    }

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
        var j = world!.CreateRigidBody();
        j.MotionType = JMotion.Static;
        j.Tag = e;
        if (e.Collider is TerrainCollider terrain)
        {
            j.AddShapes(TerrainShape.BuildShapes(terrain), MassInertiaUpdateMode.Preserve);
        }
        else
        {
            j.AddShape(MakeShape(e.Shape), MassInertiaUpdateMode.Preserve);
            j.Position = ToJ(e.Shape.Center);
            j.Orientation = ToJ(e.Shape.Rotation);
        }

        e.StaticBody = j;
    }

    private static RigidBodyShape MakeShape(in WorldShape s) => s.Kind switch
    {
        ShapeKind.Box => new BoxShape(ToJ(Vector3.Max(s.Half * 2f, new Vector3(1e-3f)))),
        ShapeKind.Sphere => new SphereShape(MathF.Max(s.Radius, 1e-3f)),
        ShapeKind.Capsule => new CapsuleShape(MathF.Max(s.Radius, 1e-3f), s.HalfSegment * 2f),
        _ => throw new NotSupportedException(s.Kind.ToString()),
    };

    private static Vector3 Dims(in WorldShape s) => s.Kind == ShapeKind.Box ? s.Half : new Vector3(s.Radius, s.HalfSegment, 0f);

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
            e.LocalCenter = Vector3.Transform(e.Shape.Center - origin, inv);
            e.LocalRotation = inv * e.Shape.Rotation;
            e.LocalDims = Dims(e.Shape);
            var baseShape = MakeShape(e.Shape);
            var rot = JMatrix.CreateFromQuaternion(ToJ(e.LocalRotation));
            var placed = new TransformedShape(baseShape, ToJ(e.LocalCenter), rot);
            b.J.AddShape(placed, MassInertiaUpdateMode.Preserve);
            e.CompoundShape = placed;
            compoundShapes[placed.ShapeId] = e;
        }

        b.AppliedMass = float.NaN;
        ApplySettings(b, lastStep, force: true);
    }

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
            float mass = MathF.Max(rb.Mass, 1e-4f);
            j.SetMassInertia(mass);
            var free = Vector3.Clamp(rb.FreeRotationAxes, Vector3.Zero, Vector3.One);
            if (free != Vector3.One)
            {
                // Partly free axes resist turning (scaled inverse inertia about the body's own
                // axes); fully locked ones are held by Jitter2's world-space motion locks.
                var s = new Vector3(MathF.Sqrt(free.X), MathF.Sqrt(free.Y), MathF.Sqrt(free.Z));
                var ii = j.InverseInertia;
                var scaled = new JSymmetricMatrix(
                    ii.M11 * s.X * s.X, ii.M12 * s.X * s.Y, ii.M13 * s.X * s.Z,
                    ii.M22 * s.Y * s.Y, ii.M23 * s.Y * s.Z, ii.M33 * s.Z * s.Z);
                j.SetMassInertia(scaled, 1f / mass, true);
            }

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

            b.AppliedMass = rb.Mass;
            b.AppliedFreeAxes = rb.FreeRotationAxes;
        }

        if (force || rb.LinearDamping != b.AppliedLinearDamping || rb.AngularDamping != b.AppliedAngularDamping)
        {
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

    // ---- sync -----------------------------------------------------------------------------------

    /// <summary>Static-world colliders may still be moved by scripts (a volume parented to a moving
    /// object without a body): follow them in the grid and in Jitter2.</summary>
    private void SyncFixed()
    {
        for (int i = 0; i < fixedEntries.Count; i++)
        {
            var e = fixedEntries[i];
            var o = e.Collider.Object;

            // Objects marked static promise never to move.
            if (e.Shape.Kind == ShapeKind.Terrain || o.IsStatic)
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
            var j = b.J;
            var o = rb.Object;
            ApplySettings(b, dt, force: false);
            var pos = o.Position;
            var rot = o.Rotation;
            switch (rb.MotionType)
            {
                case MotionType.Dynamic:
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

                    break;
                case MotionType.Kinematic:
                    SyncKinematicIn(b, pos, rot, dt);
                    break;
                default:
                    if (pos != b.LastPos || rot != b.LastRot)
                    {
                        j.Position = ToJ(pos);
                        j.Orientation = ToJ(rot);
                        b.LastPos = pos;
                        b.LastRot = rot;
                    }

                    break;
            }

            rb.PendingForce = Vector3.Zero;
            rb.PendingTorque = Vector3.Zero;
        }

        // A collider on a child object that moved relative to its body reshapes the compound.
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

    // ---- contacts -------------------------------------------------------------------------------

    private void OnBeginCollide(Arbiter arbiter)
    {
        for (int i = 0; i < newContacts.Count; i++)
        {
            if (newContacts[i].Arbiter == arbiter)
            {
                return;
            }
        }

        // Velocities as they meet, before the solver has answered the impact.
        newContacts.Add((arbiter, arbiter.Handle.Data.Key, arbiter.Body1.Velocity, arbiter.Body2.Velocity));
    }

    private void CollectContacts()
    {
        for (int i = 0; i < newContacts.Count; i++)
        {
            var (arbiter, key, v1, v2) = newContacts[i];
            if (arbiter.Handle.IsZero)
            {
                continue;
            }

            ref var data = ref arbiter.Handle.Data;
            if (data.Key.Key1 != key.Key1 || data.Key.Key2 != key.Key2)
            {
                continue;
            }

            var a = EntryOf(arbiter.Body1, key);
            var b = EntryOf(arbiter.Body2, key);
            if (a is null || b is null || a.Dead || b.Dead)
            {
                continue;
            }

            // The ground is many triangles: rolling onto the next one is not a new contact.
            if (a.Shape.Kind == ShapeKind.Terrain && AlreadyTouching(i, arbiter.Body2, b, a))
            {
                continue;
            }

            if (b.Shape.Kind == ShapeKind.Terrain && AlreadyTouching(i, arbiter.Body1, a, b))
            {
                continue;
            }

            Vector3 point, normal;
            if ((data.UsageMask & ContactData.MaskContactAll) != 0)
            {
                ref var c = ref FirstContact(ref data);
                point = FromJ(arbiter.Body1.Position + c.RelativePosition1);
                normal = FromJ(c.Normal);
            }
            else
            {
                point = (a.Shape.Center + b.Shape.Center) * 0.5f;
                normal = Normalize(a.Shape.Center - b.Shape.Center, out var n) ? n : Vector3.UnitY;
            }

            // Each side gets the normal pointing from the other side toward itself.
            if (Vector3.Dot(normal, a.Shape.Center - b.Shape.Center) < 0f)
            {
                normal = -normal;
            }

            var va = FromJ(v1);
            var vb = FromJ(v2);
            var forA = new Collision(a.Collider, b.Collider, point, normal, va - vb);
            var forB = new Collision(b.Collider, a.Collider, point, -normal, vb - va);
            events.Add(new PhysicsEvent(PhysicsEventKind.CollisionStart, a, b, forA, forB));
        }

        newContacts.Clear();
    }

    /// <summary>True when <paramref name="collider"/> (on <paramref name="body"/>) already had a
    /// contact with <paramref name="terrain"/> before the new contact number <paramref name="index"/>.</summary>
    private bool AlreadyTouching(int index, JBody body, ColliderEntry collider, ColliderEntry terrain)
    {
        var ground = terrain.StaticBody;
        foreach (var other in body.Contacts)
        {
            if (other == newContacts[index].Arbiter || (other.Body1 != ground && other.Body2 != ground) || other.Handle.IsZero)
            {
                continue;
            }

            if (EntryOf(body, other.Handle.Data.Key) != collider)
            {
                continue;
            }

            int seen = -1;
            for (int k = 0; k < newContacts.Count; k++)
            {
                if (newContacts[k].Arbiter == other)
                {
                    seen = k;
                    break;
                }
            }

            // Older contacts, and new ones handled earlier in this step, mean it was touching.
            if (seen < index)
            {
                return true;
            }
        }

        return false;
    }

    private static ref ContactData.Contact FirstContact(ref ContactData data)
    {
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            return ref data.Contact0;
        }

        if ((data.UsageMask & ContactData.MaskContact1) != 0)
        {
            return ref data.Contact1;
        }

        if ((data.UsageMask & ContactData.MaskContact2) != 0)
        {
            return ref data.Contact2;
        }

        return ref data.Contact3;
    }

    private ColliderEntry? EntryOf(JBody body, ArbiterKey key)
    {
        switch (body.Tag)
        {
            case ColliderEntry e:
                return e;
            case BodyEntry:
                if (compoundShapes.TryGetValue(key.Key1, out var e1) && e1.Body?.J == body)
                {
                    return e1;
                }

                if (compoundShapes.TryGetValue(key.Key2, out var e2) && e2.Body?.J == body)
                {
                    return e2;
                }

                return null;
            default:
                return null;
        }
    }

    // ---- triggers -------------------------------------------------------------------------------

    private void RefreshShape(ColliderEntry e)
    {
        var o = e.Collider.Object;
        e.Shape = WorldShape.From(e.Collider, o.WorldMatrix, o.Rotation);
    }

    private void FindOverlaps()
    {
        for (int i = 0; i < moving.Count; i++)
        {
            RefreshShape(moving[i]);
        }

        currentPairs.Clear();
        for (int i = 0; i < moving.Count; i++)
        {
            var e = moving[i];
            bool trigger = e.IsTrigger;
            candidates.Clear();
            triggerGrid.Query(e.Shape.Min, e.Shape.Max, candidates);
            if (trigger)
            {
                solidGrid.Query(e.Shape.Min, e.Shape.Max, candidates);
            }

            for (int k = 0; k < candidates.Count; k++)
            {
                var c = candidates[k];
                if (c.Body != e.Body && Geometry.Overlaps(e.Shape, c.Shape))
                {
                    currentPairs.Add(TriggerPair.Of(e, c));
                }
            }

            for (int k = i + 1; k < moving.Count; k++)
            {
                var o = moving[k];
                if (o.Body != e.Body && (trigger || o.IsTrigger) && Geometry.Overlaps(e.Shape, o.Shape))
                {
                    currentPairs.Add(TriggerPair.Of(e, o));
                }
            }
        }

        CollectionsMarshal.AsSpan(currentPairs).Sort();

        // Merge this step's overlaps with the last step's, both sorted by key.
        int before = events.Count;
        int ia = 0, ic = 0;
        while (ia < activePairs.Count || ic < currentPairs.Count)
        {
            if (ic >= currentPairs.Count || (ia < activePairs.Count && activePairs[ia].Key < currentPairs[ic].Key))
            {
                var p = activePairs[ia++];
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.A, p.B, null, null));
            }
            else if (ia >= activePairs.Count || currentPairs[ic].Key < activePairs[ia].Key)
            {
                var p = currentPairs[ic++];
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, p.A, p.B, null, null));
            }
            else
            {
                var p = currentPairs[ic++];
                ia++;
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerStay, p.A, p.B, null, null));
            }
        }

        // Trigger events go before the collision starts collected earlier in this step.
        if (before > 0 && events.Count > before)
        {
            RotateToFront(events, before);
        }

        (activePairs, currentPairs) = (currentPairs, activePairs);
    }

    private static void RotateToFront(List<PhysicsEvent> list, int start)
    {
        var span = CollectionsMarshal.AsSpan(list);
        span[..start].Reverse();
        span[start..].Reverse();
        span.Reverse();
    }

    // ---- helpers --------------------------------------------------------------------------------

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index < last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }

        list.RemoveAt(last);
    }

    private static bool Normalize(Vector3 v, out Vector3 unit)
    {
        float len = v.Length();
        if (!(len > 1e-12f) || float.IsInfinity(len))
        {
            unit = default;
            return false;
        }

        unit = v / len;
        return true;
    }

    private static JMotion ToJ(MotionType m) => m switch
    {
        MotionType.Kinematic => JMotion.Kinematic,
        MotionType.Static => JMotion.Static,
        _ => JMotion.Dynamic,
    };

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Vector3 FromJ(JVector v) => new(v.X, v.Y, v.Z);

    internal static Quaternion FromJ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    private struct RayVisitor(Vector3 origin, Vector3 dir, float maxDistance, bool includeTriggers) : IRayVisitor
    {
        private readonly Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);

        public ColliderEntry? Best;
        public Vector3 BestNormal;

        public float BestDistance { get; private set; } = maxDistance;

        public void Visit(ColliderEntry e)
        {
            if (!includeTriggers && e.IsTrigger)
            {
                return;
            }

            ref readonly var s = ref e.Shape;
            if (!Geometry.RayAabb(s.Min, s.Max, origin, inv, BestDistance, out _))
            {
                return;
            }

            bool hit;
            float d;
            Vector3 n;
            if (e.Collider is TerrainCollider t)
            {
                hit = TerrainShape.Raycast(t, s, origin, dir, BestDistance, out d, out n);
            }
            else
            {
                hit = Geometry.RayShape(s, origin, dir, BestDistance, out d, out n);
            }

            if (hit && (Best is null || d < BestDistance || (d == BestDistance && e.Id < Best.Id)))
            {
                Best = e;
                BestDistance = d;
                BestNormal = n;
            }
        }
    }
}
