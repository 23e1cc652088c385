using Jitter2;
using Jitter2.Collision.Shapes;

namespace Kerbside.Engine.Physics;

// Ground: the terrain's place in the Jitter2 world, handed from one scene to the next on the same ground.
public sealed partial class PhysicsWorld
{
    // The ground of the world taken over from the last scene, until a terrain of this scene
    // claims it (or the first attach is over and nothing did).
    private GroundProxy? adoptedGround;

    // The ground of this scene, kept while it unloads so the world can be handed on.
    private GroundProxy? leavingGround;

    // Every ground in the world's tree: a body leaving the world takes its shapes out of the tree,
    // but a ground's entry has to be taken out by hand.
    private readonly List<GroundProxy> grounds = [];

    /// <summary>The world left by the last scene when there is one, else a new one.</summary>
    private World TakeOverOrCreateWorld()
    {
        if (scene.Engine.TerrainMeshes.TakeWorld() is { } parked)
        {
            adoptedGround = parked.Ground;
            return parked.World;
        }

        // Deactivation stays on so that static bodies fall asleep (an awake static body costs a
        // bounding-box update every step); our own bodies get a deactivation time that never ends.
        return new World();
    }

    /// <summary>The ground for <paramref name="e"/>: the one taken over with the world when it was
    /// built from the very same grid, else a new static body with the grid as one tree entry.</summary>
    private GroundProxy GroundOf(ColliderEntry e, TerrainHeightfield field)
    {
        if (adoptedGround is { } ground && ReferenceEquals(field, ground.Field))
        {
            adoptedGround = null;
            ground.Body.Tag = e;
            grounds.Add(ground);
            return ground;
        }

        var j = world!.CreateRigidBody();
        j.MotionType = Jitter2.Dynamics.MotionType.Static;
        j.Tag = e;
        var proxy = new GroundProxy(field, j, e.Shape);
        world.DynamicTree.AddProxy(proxy, false);
        grounds.Add(proxy);
        return proxy;
    }

    private void RemoveGround(GroundProxy ground)
    {
        grounds.Remove(ground);
        world?.Remove(ground.Body);
        world?.DynamicTree.RemoveProxy(ground);
    }

    /// <summary>After the first attach: a ground taken over that no terrain here claimed leaves.</summary>
    private void DropUnclaimedGround()
    {
        if (adoptedGround is { } ground)
        {
            adoptedGround = null;
            RemoveGround(ground);
        }
    }

    /// <summary>As the scene unloads: a world with a ground is emptied of everything else and kept
    /// for the next scene; any other world is disposed.</summary>
    private void ParkOrDisposeWorld()
    {
        var w = world;
        world = null;
        adoptedGround = null;
        if (w is null)
        {
            leavingGround = null;
            grounds.Clear();
            return;
        }

        if (leavingGround is not { } ground)
        {
            grounds.Clear();
            w.Dispose();
            return;
        }

        leavingGround = null;
        foreach (var other in grounds)
        {
            if (other != ground)
            {
                w.DynamicTree.RemoveProxy(other);
            }
        }

        grounds.Clear();
        var others = new List<Jitter2.Dynamics.RigidBody>();
        foreach (var j in w.RigidBodies)
        {
            if (j != ground.Body && j != w.NullBody)
            {
                others.Add(j);
            }
        }

        foreach (var j in others)
        {
            w.Remove(j);
        }

        ground.Body.Tag = null;
        scene.Engine.TerrainMeshes.ParkWorld(w, ground);
    }
}
