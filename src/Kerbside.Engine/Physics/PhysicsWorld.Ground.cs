using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine.Physics;

// Ground: the Jitter2 world handed from one scene to the next on the same ground.
public sealed partial class PhysicsWorld
{
    // The ground body of the world taken over from the last scene, until a terrain of this
    // scene claims it (or the first attach is over and nothing did).
    private JBody? adoptedGround;
    private TriangleMesh? adoptedMesh;

    // The ground body of this scene, kept while it unloads so the world can be handed on.
    private (JBody Body, TriangleMesh Mesh)? leavingGround;

    /// <summary>The world left by the last scene when there is one, else a new one.</summary>
    private World TakeOverOrCreateWorld()
    {
        if (scene.Engine.TerrainMeshes.TakeWorld() is { } parked)
        {
            adoptedGround = parked.Ground;
            adoptedMesh = parked.Mesh;
            return parked.World;
        }

        // Deactivation stays on so that static bodies fall asleep (an awake static body costs a
        // bounding-box update every step); our own bodies get a deactivation time that never ends.
        return new World();
    }

    /// <summary>The ground's body for <paramref name="e"/>: the one taken over with the world when it
    /// was built from the very same mesh, else a new static body of the mesh's triangles.</summary>
    private JBody GroundBody(ColliderEntry e, TerrainCollider terrain)
    {
        var mesh = TerrainShape.BuildMesh(terrain, scene.Engine.TerrainMeshes);
        e.GroundMesh = mesh;
        if (adoptedGround is { } ground && ReferenceEquals(mesh, adoptedMesh))
        {
            adoptedGround = null;
            adoptedMesh = null;
            ground.Tag = e;
            return ground;
        }

        var j = world!.CreateRigidBody();
        j.MotionType = Jitter2.Dynamics.MotionType.Static;
        j.Tag = e;
        j.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        return j;
    }

    /// <summary>After the first attach: a ground taken over that no terrain here claimed leaves.</summary>
    private void DropUnclaimedGround()
    {
        if (adoptedGround is { } ground)
        {
            adoptedGround = null;
            adoptedMesh = null;
            world?.Remove(ground);
        }
    }

    /// <summary>As the scene unloads: a world with a ground is emptied of everything else and kept
    /// for the next scene, which on the same ground skips pairing up 80k triangles in Jitter2's
    /// tree again; any other world is disposed.</summary>
    private void ParkOrDisposeWorld()
    {
        var w = world;
        world = null;
        adoptedGround = null;
        adoptedMesh = null;
        if (w is null)
        {
            leavingGround = null;
            return;
        }

        if (leavingGround is not { } ground)
        {
            w.Dispose();
            return;
        }

        leavingGround = null;
        var others = new List<JBody>();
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
        scene.Engine.TerrainMeshes.ParkWorld(w, ground.Body, ground.Mesh);
    }
}
