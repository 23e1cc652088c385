using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The last ground mesh handed to Jitter2, kept for the next scene: levels that share their
/// ground sample the same heights again, and matching the samples costs far less than Jitter2
/// pairing up the neighbours of 100k triangles. A <see cref="TriangleMesh"/> is not changed once
/// built, so one can back the triangles of several worlds. Held by the engine; any thread.
/// It also keeps the Jitter2 world of an unloaded scene, emptied down to its ground body, for the
/// next scene to take over.
/// </summary>
internal sealed class TerrainMeshCache
{
    private readonly Lock gate = new();
    private JVector[]? vertices;
    private TriangleMesh? mesh;
    private (World World, JBody Ground, TriangleMesh Mesh)? parked;

    /// <summary>Hits since the engine started (for tests).</summary>
    public int Reused { get; private set; }

    /// <summary>The mesh of these vertices and indices: the last one if its vertices are the same
    /// to the bit (indices follow from the vertex count on a regular grid), else a new one.</summary>
    public TriangleMesh Get(JVector[] grid, Func<int[]> indices)
    {
        lock (gate)
        {
            if (mesh is not null && vertices is not null && grid.AsSpan().SequenceEqual(vertices))
            {
                Reused++;
                return mesh;
            }

            var built = new TriangleMesh(grid, indices(), true);
            vertices = grid;
            mesh = built;
            return built;
        }
    }

    /// <summary>Keeps <paramref name="world"/>, holding only <paramref name="ground"/> (built from
    /// <paramref name="groundMesh"/>), for the next scene; a world kept before is disposed.</summary>
    public void ParkWorld(World world, JBody ground, TriangleMesh groundMesh)
    {
        lock (gate)
        {
            parked?.World.Dispose();
            parked = (world, ground, groundMesh);
        }
    }

    /// <summary>The kept world, now the caller's; null when none is kept.</summary>
    public (World World, JBody Ground, TriangleMesh Mesh)? TakeWorld()
    {
        lock (gate)
        {
            var p = parked;
            parked = null;
            return p;
        }
    }
}
