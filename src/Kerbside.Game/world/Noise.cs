/*
 * Blends hashed lattice corners into stateless noise, and draws random numbers from a seed. Fbm
 * sums three Value calls, each mixing four Hash results. SeededRandom instead advances its state
 * per draw, so results depend on call order.
 */
namespace Kerbside.Game.World;

/// <summary>Smooth value noise, deterministic for a seed, for hills and colour variation.</summary>
internal static class Noise
{
    public static float Value(int seed, float x, float z)
    {
        // Floor rounds down below zero too: x = -0.25 gives cell -1 and fx 0.75.
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float fx = x - xi, fz = z - zi;
        float a = Hash(seed, xi, zi), b = Hash(seed, xi + 1, zi), c = Hash(seed, xi, zi + 1), d = Hash(seed, xi + 1, zi + 1);
        // The slope is zero at 0 and 1, so neighbouring cells meet without a crease.
        float u = fx * fx * (3f - (2f * fx)), v = fz * fz * (3f - (2f * fz));
        return Lerp(Lerp(a, b, u), Lerp(c, d, u), v);
    }

    /// <summary>Three octaves, 0..1.</summary>
    public static float Fbm(int seed, float x, float z) =>
        ((Value(seed, x, z) * 0.57f) + (Value(seed + 1, x * 2.03f, z * 2.03f) * 0.29f) + (Value(seed + 2, x * 4.1f, z * 4.1f) * 0.14f)) / 1.0f;

    public static float Hash(int seed, int x, int z)
    {
        unchecked
        {
            uint h = (uint)seed * 374761393u + ((uint)x * 668265263u) + ((uint)z * 2147483647u);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}

/// <summary>A small deterministic random source for scatter and city blocks.</summary>
internal struct SeededRandom(int seed)
{
    /// <summary>
    /// Adding 1 stops seed 0 giving state 0, which the xorshift would never leave.
    /// </summary>
    private uint state = (uint)seed * 2654435761u + 1u;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        // Dividing by 2^24 keeps this below 1, so Range(0, 3) yields at most 2.
        return (state & 0xFFFFFF) / (float)0x1000000;
    }

    public float Range(float min, float max) => min + ((max - min) * Next());

    public int Range(int min, int maxExclusive) => min + (int)(Next() * (maxExclusive - min));
}
