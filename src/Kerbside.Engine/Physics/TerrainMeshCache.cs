using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The last ground mesh handed to Jitter2, kept for the next scene: levels that share their
/// ground sample the same heights again, and matching the samples costs far less than Jitter2
/// pairing up the neighbours of 100k triangles. A <see cref="TriangleMesh"/> is not changed once
/// built, so one can back the triangles of several worlds. Held by the engine; any thread.
/// </summary>
internal sealed class TerrainMeshCache
{
    private readonly Lock gate = new();
    private JVector[]? vertices;
    private TriangleMesh? mesh;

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
}
