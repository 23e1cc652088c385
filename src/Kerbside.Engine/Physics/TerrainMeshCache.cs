using Jitter2;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The last ground grid built, kept for the next scene: levels that share their ground sample
/// the same heights again, and a ground that is the same to the bit can keep its place in the
/// Jitter2 world too. A <see cref="TerrainHeightfield"/> is not changed once built, so one can back
/// the ground of several worlds. Held by the engine; any thread.
/// It also keeps the Jitter2 world of an unloaded scene, emptied down to its ground, for the next
/// scene to take over.
/// </summary>
internal sealed class TerrainMeshCache
{
    private readonly Lock gate = new();
    private TerrainHeightfield? field;
    private (World World, GroundProxy Ground)? parked;

    /// <summary>Hits since the engine started (for tests).</summary>
    public int Reused { get; private set; }

    /// <summary>The grid kept from last time when <paramref name="sampled"/> is the same to the bit,
    /// else <paramref name="sampled"/>, which is kept from now on.</summary>
    public TerrainHeightfield Get(TerrainHeightfield sampled)
    {
        lock (gate)
        {
            if (field is not null && field.SameAs(sampled))
            {
                Reused++;
                return field;
            }

            field = sampled;
            return sampled;
        }
    }

    /// <summary>Keeps <paramref name="world"/>, holding only <paramref name="ground"/>, for the next
    /// scene; a world kept before is disposed.</summary>
    public void ParkWorld(World world, GroundProxy ground)
    {
        lock (gate)
        {
            parked?.World.Dispose();
            parked = (world, ground);
        }
    }

    /// <summary>The kept world, now the caller's; null when none is kept.</summary>
    public (World World, GroundProxy Ground)? TakeWorld()
    {
        lock (gate)
        {
            var p = parked;
            parked = null;
            return p;
        }
    }
}
