using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.World;

/// <summary>
/// The height samples of the last terrain an engine built, with every number they were computed
/// from. Each level is the same world: the next level's terrain takes the samples back instead of
/// noising and flattening half a million points again. The samples are never written once made.
/// </summary>
internal sealed class TerrainSamples(float[] key, int columns, int rows)
{
    private static readonly ConditionalWeakTable<GameEngine, TerrainSamples> Last = new();
    private readonly float[] key = key;

    public int Columns { get; } = columns;

    public int Rows { get; } = rows;

    public float[] Heights { get; } = new float[columns * rows];

    /// <summary>True per sample where the ground is flattened most of the way (a road's or a pad's
    /// bed, drawn as dirt): all the tiles ask of the flattening weight, in a byte instead of a float.</summary>
    public bool[] Flat { get; } = new bool[columns * rows];

    /// <summary>A pad's tint per sample (alpha 0 where none), in 8-bit channels as the mesh keeps it.</summary>
    public MeshColor[] Tints { get; } = new MeshColor[columns * rows];

    /// <summary>The samples last kept for <paramref name="engine"/>, when they were made from a key
    /// equal to <paramref name="key"/> bit for bit; otherwise null.</summary>
    public static TerrainSamples? Find(GameEngine engine, float[] key)
    {
        lock (Last)
        {
            return Last.TryGetValue(engine, out var s) && MemoryMarshal.AsBytes(s.key.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(key.AsSpan())) ? s : null;
        }
    }

    public void KeepFor(GameEngine engine)
    {
        lock (Last)
        {
            Last.AddOrUpdate(engine, this);
        }
    }
}
