using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JMotion = Jitter2.Dynamics.MotionType;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The whole ground as one entry of Jitter2's tree. Jitter2 pairs it with every body shape whose
/// box meets the ground's; <see cref="GroundContacts"/> then tests that shape against the grid
/// triangles under it and hands the contacts to Jitter2 on the ground's static <see cref="Body"/>.
/// </summary>
internal sealed class GroundProxy : IDynamicTreeProxy
{
    public GroundProxy(TerrainHeightfield field, JBody body, in WorldShape bounds)
    {
        Field = field;
        Body = body;
        WorldBoundingBox = new JBoundingBox(PhysicsWorld.ToJ(bounds.Min), PhysicsWorld.ToJ(bounds.Max));

        // Contacts are keyed by triangle, so each triangle needs an id no shape of any world has.
        (TriangleIds, _) = World.RequestId(Math.Max(1, field.TriangleCount));
    }

    public TerrainHeightfield Field { get; }

    /// <summary>The static body the ground's contacts are made with; its tag is the terrain's entry.</summary>
    public JBody Body { get; }

    /// <summary>Id of triangle 0; triangle k is this plus k.</summary>
    public ulong TriangleIds { get; }

    public int NodePtr { get; set; } = -1;

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; }

    /// <summary>Only a dynamic body's shapes can touch the ground (it never moves).</summary>
    public static bool Pairs(RigidBodyShape shape) => shape.RigidBody is { MotionType: JMotion.Dynamic };

    /// <summary>
    /// Registers in <paramref name="world"/> the contacts of <paramref name="shape"/> with the
    /// triangles under its box. A triangle pushes only along its face normal: the ground is a
    /// surface seen from above, so the sideways push that a corner or shared edge can give (a
    /// bump on flat ground) is never the right answer. Called by Jitter2 during its step.
    /// </summary>
    public void Collide(World world, RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        if (body is null || body.MotionType != JMotion.Dynamic || !body.IsActive)
        {
            return;
        }

        var box = shape.WorldBoundingBox;
        if (!Field.Columns(box.Min.X, box.Max.X, out int i0, out int i1) || !Field.Rows(box.Min.Z, box.Max.Z, out int j0, out int j1))
        {
            return;
        }

        for (int j = j0; j <= j1; j++)
        {
            for (int i = i0; i <= i1; i++)
            {
                for (int half = 0; half < 2; half++)
                {
                    var tri = Field.Triangle(i, j, half);
                    if (tri.MaxY >= box.Min.Y && tri.MinY <= box.Max.Y)
                    {
                        Touch(world, tri, TriangleIds + (ulong)Field.TriangleIndex(i, j, half), shape, body);
                    }
                }
            }
        }
    }

    private void Touch(World world, in GroundTriangle tri, ulong id, RigidBodyShape shape, JBody body)
    {
        ref var data = ref body.Data;
        var identity = JQuaternion.Identity;
        var origin = JVector.Zero;
        if (!NarrowPhase.MprEpa(tri, shape, identity, data.Orientation, origin, data.Position, out var pA, out var pB, out _, out _))
        {
            return;
        }

        var normal = tri.Normal;
        if (world.EnableAuxiliaryContactPoints)
        {
            Unsafe.SkipInit(out CollisionManifold manifold);
            manifold.BuildManifold(tri, shape, identity, data.Orientation, origin, data.Position, pA, pB, normal);
            world.RegisterContact(id, shape.ShapeId, Body, body, normal, ref manifold);
        }
        else
        {
            world.RegisterContact(id, shape.ShapeId, Body, body, pA, pB, normal);
        }
    }
}

/// <summary>Jitter2's pairs that involve the ground: turned into triangle contacts here, and never
/// passed on (Jitter2 knows only its own shapes).</summary>
internal sealed class GroundContacts(World world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is GroundProxy ga)
        {
            if (proxyB is RigidBodyShape sb)
            {
                ga.Collide(world, sb);
            }

            return false;
        }

        if (proxyB is GroundProxy gb)
        {
            if (proxyA is RigidBodyShape sa)
            {
                gb.Collide(world, sa);
            }

            return false;
        }

        return true;
    }
}
