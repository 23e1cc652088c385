using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Rendering;

/// <summary>
/// The lamps one frame lights the world with, as the shaders take them: position and 1/range²,
/// and colour times intensity. Twin lamps (a pair of headlights: same colour, intensity and range,
/// closer together than a tenth of their range) become one lamp between them with both lights'
/// strength: a lit pixel then pays for one lamp instead of two, and from a tenth of the range
/// away the two pools are one anyway. Pure arithmetic, no GL.
/// </summary>
internal sealed class FrameLamps
{
    private const float TwinSpacing = 0.1f;

    private readonly Vector4[] positions = new Vector4[Shaders.MaxLamps];
    private readonly Vector3[] colours = new Vector3[Shaders.MaxLamps];
    private readonly float[] ranges = new float[Shaders.MaxLamps];
    private readonly Light?[] firsts = new Light?[Shaders.MaxLamps];
    private readonly int[] merged = new int[Shaders.MaxLamps];

    /// <summary>Lamps this frame, at most <see cref="Shaders.MaxLamps"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Lamp i's position (xyz) and 1/range² (w).</summary>
    public ReadOnlySpan<Vector4> Positions => positions.AsSpan(0, Count);

    /// <summary>Lamp i's colour times its intensity.</summary>
    public ReadOnlySpan<Vector3> Colours => colours.AsSpan(0, Count);

    /// <summary>Takes <paramref name="lamps"/>, nearest first, merging twins, until
    /// <see cref="Shaders.MaxLamps"/> are taken.</summary>
    public void Set(List<Light> lamps)
    {
        Count = 0;
        for (int i = 0; i < lamps.Count; i++)
        {
            var l = lamps[i];
            float range = Math.Max(0.1f, l.Range);
            var at = l.Object.Position;
            int twin = TwinOf(l, at, range);
            if (twin >= 0)
            {
                // The merged lamp stands at the mean of its lamps and shines with all of them.
                int n = ++merged[twin];
                var p = new Vector3(positions[twin].X, positions[twin].Y, positions[twin].Z);
                positions[twin] = new Vector4(p + ((at - p) / n), positions[twin].W);
                colours[twin] += LitShader.ToVec(l.Color) * l.Intensity;
                continue;
            }

            if (Count == Shaders.MaxLamps)
            {
                break;
            }

            positions[Count] = new Vector4(at, 1f / (range * range));
            colours[Count] = LitShader.ToVec(l.Color) * l.Intensity;
            ranges[Count] = range;
            firsts[Count] = l;
            merged[Count++] = 1;
        }

        Array.Clear(firsts, Count, Shaders.MaxLamps - Count);
    }

    /// <summary>The lamps (bit i for lamp i) whose light reaches the world-space box from
    /// <paramref name="min"/> to <paramref name="max"/>: a lamp lights nothing beyond its range.</summary>
    public uint Reaching(Vector3 min, Vector3 max)
    {
        uint mask = 0;
        for (int i = 0; i < Count; i++)
        {
            var p = new Vector3(positions[i].X, positions[i].Y, positions[i].Z);
            if (Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max)) < ranges[i] * ranges[i])
            {
                mask |= 1u << i;
            }
        }

        return mask;
    }

    private int TwinOf(Light l, Vector3 at, float range)
    {
        for (int i = 0; i < Count; i++)
        {
            var f = firsts[i]!;
            if (ranges[i] == range && f.Color == l.Color && f.Intensity == l.Intensity
                && Vector3.DistanceSquared(f.Object.Position, at) < range * range * TwinSpacing * TwinSpacing)
            {
                return i;
            }
        }

        return -1;
    }
}
