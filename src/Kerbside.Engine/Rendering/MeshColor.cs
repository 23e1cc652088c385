namespace Kerbside.Engine.Rendering;

/// <summary>A per-vertex tint in 8-bit channels: a quarter of a <see cref="Core.Color"/>'s size,
/// and exactly what the GPU is given. A <see cref="Core.Color"/> converts to it implicitly, each
/// channel rounded as <see cref="Core.Color.R8"/> rounds it.</summary>
public readonly record struct MeshColor(byte R, byte G, byte B, byte A)
{
    public static readonly MeshColor White = new(255, 255, 255, 255);

    public static implicit operator MeshColor(Core.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public Core.Color ToColor() => Core.Color.FromBytes(R, G, B, A);

    /// <summary>This tint multiplied channel by channel with <paramref name="tint"/>.</summary>
    public MeshColor Times(Core.Color tint) =>
        tint == Core.Color.White ? this : new Core.Color(R / 255f * tint.R, G / 255f * tint.G, B / 255f * tint.B, A / 255f * tint.A);
}
