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
internal sealed class TerrainSamples(float[] key, int columns, int rows, IReadOnlyList<MeshColor> padTints)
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
    public SampleTints Tints { get; } = new(columns * rows, padTints);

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

/// <summary>
/// A tint per sample, where a tint is either none (all zero) or one of the scene's pads' own:
/// kept as a byte into those few colours instead of four bytes a sample (1.4 MB less on the
/// game's terrain). More than 255 distinct pad tints keep every sample's colour in full.
/// </summary>
internal sealed class SampleTints
{
    private readonly MeshColor[] palette;
    private readonly byte[]? index;
    private readonly MeshColor[]? full;

    /// <param name="count">Samples.</param>
    /// <param name="padTints">Every tint a sample may take besides none; repeats are fine.</param>
    public SampleTints(int count, IReadOnlyList<MeshColor> padTints)
    {
        var distinct = new List<MeshColor> { default };
        foreach (var t in padTints)
        {
            if (!distinct.Contains(t))
            {
                distinct.Add(t);
            }
        }

        palette = [.. distinct];
        if (palette.Length <= 256)
        {
            index = new byte[count];
        }
        else
        {
            full = new MeshColor[count];
        }
    }

    public MeshColor this[int sample] => full is not null ? full[sample] : palette[index![sample]];

    /// <summary>Sets one sample; safe from several threads for different samples.</summary>
    /// <exception cref="ArgumentException">The tint is neither none nor one of the pads'.</exception>
    public void Set(int sample, MeshColor tint)
    {
        if (full is not null)
        {
            full[sample] = tint;
            return;
        }

        int i = tint == default ? 0 : Array.IndexOf(palette, tint);
        if (i < 0)
        {
            throw new ArgumentException($"{tint} is not one of the pads' tints", nameof(tint));
        }

        index![sample] = (byte)i;
    }
}
