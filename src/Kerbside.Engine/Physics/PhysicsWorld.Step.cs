using Jitter2;
using Jitter2.Collision.Shapes;
using Kerbside.Engine.Core;
using JMotion = Jitter2.Dynamics.MotionType;

namespace Kerbside.Engine.Physics;

// Step: the fixed step, event delivery and the Jitter2 world's lifetime.
public sealed partial class PhysicsWorld
{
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

    /// <summary>Called as the scene unloads, before its objects are destroyed: the Jitter2 world
    /// goes away whole in <see cref="Clear"/>, so bodies leaving it one by one until then are not
    /// taken out of its tree one by one (a level has about a thousand static bodies).</summary>
    internal void BeginDiscard() => discarding = true;

    internal void Clear()
    {
        discarding = false;
        pending.Clear();
        fixedEntries.Clear();
        watchedFixed.Clear();
        moving.Clear();
        bodies.Clear();
        solidGrid.Clear();
        triggerGrid.Clear();
        compoundShapes.Clear();
        newContacts.Clear();
        events.Clear();
        activePairs.Clear();
        currentPairs.Clear();
        ParkOrDisposeWorld();
    }

    private World EnsureWorld()
    {
        if (world is null)
        {
            world = TakeOverOrCreateWorld();
            world.Gravity = ToJ(Gravity);
            world.DynamicTree.Filter = PairFilter;
            world.BroadPhaseFilter = new GroundContacts(world);
        }

        return world;
    }

    /// <summary>
    /// Keeps pairs that can never make a contact out of Jitter2's pair list: static world boxes
    /// overlapping each other (or the ground) otherwise cost a narrow-phase visit every step.
    /// The ground pairs only with the shapes of dynamic bodies.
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

        if (a is GroundProxy)
        {
            return b is RigidBodyShape s && GroundProxy.Pairs(s);
        }

        if (b is GroundProxy)
        {
            return a is RigidBodyShape s && GroundProxy.Pairs(s);
        }

        return true;
    }
}
