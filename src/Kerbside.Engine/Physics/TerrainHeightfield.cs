using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The ground's heights sampled on a regular grid of <see cref="Nx"/> by <see cref="Nz"/> cells,
/// each cell split into two triangles wound so that their faces look up (+Y). Solid contacts are
/// made from the few triangles under a body, never from a mesh of the whole ground: the grid is
/// one float per sample where a mesh in Jitter2's tree cost a shape, a proxy and a tree node per
/// triangle. Not changed once built, so one can serve several worlds.
/// </summary>
internal sealed class TerrainHeightfield
{
    private readonly float[] heights;

    public TerrainHeightfield(Vector2 min, Vector2 max, int nx, int nz, float[] heights)
    {
        if (heights.Length != (nx + 1) * (nz + 1))
        {
            throw new ArgumentException($"{heights.Length} heights for a {nx} x {nz} grid", nameof(heights));
        }

        Min = min;
        Max = max;
        Nx = nx;
        Nz = nz;
        this.heights = heights;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (float h in heights)
        {
            lo = MathF.Min(lo, h);
            hi = MathF.Max(hi, h);
        }

        Lowest = lo;
        Highest = hi;
    }

    /// <summary>Corners of the rectangle: (x, z) in world metres.</summary>
    public Vector2 Min { get; }

    public Vector2 Max { get; }

    /// <summary>Cells along x and along z.</summary>
    public int Nx { get; }

    public int Nz { get; }

    /// <summary>Lowest and highest sample, in metres.</summary>
    public float Lowest { get; }

    public float Highest { get; }

    /// <summary>Two per cell.</summary>
    public int TriangleCount => Nx * Nz * 2;

    /// <summary>True when <paramref name="other"/> has the very same grid, to the bit.</summary>
    public bool SameAs(TerrainHeightfield other) =>
        other.Min == Min && other.Max == Max && other.Nx == Nx && other.Nz == Nz &&
        other.heights.AsSpan().SequenceEqual(heights);

    /// <summary>World x of grid column <paramref name="i"/>, and world z of row <paramref name="j"/>.</summary>
    public float X(int i) => Min.X + ((Max.X - Min.X) * i / Nx);

    public float Z(int j) => Min.Y + ((Max.Y - Min.Y) * j / Nz);

    public float Height(int i, int j) => heights[(j * (Nx + 1)) + i];

    /// <summary>The cells whose x range meets [<paramref name="lo"/>, <paramref name="hi"/>]
    /// (world metres); false when none does.</summary>
    public bool Columns(float lo, float hi, out int first, out int last) =>
        Span(lo, hi, Min.X, Max.X, Nx, out first, out last);

    public bool Rows(float lo, float hi, out int first, out int last) =>
        Span(lo, hi, Min.Y, Max.Y, Nz, out first, out last);

    /// <summary>Triangle <paramref name="half"/> (0 or 1) of cell (<paramref name="i"/>,
    /// <paramref name="j"/>), in world coordinates.</summary>
    public GroundTriangle Triangle(int i, int j, int half)
    {
        var v00 = Vertex(i, j);
        var v01 = Vertex(i, j + 1);
        var v10 = Vertex(i + 1, j);
        return half == 0 ? new GroundTriangle(v00, v01, v10) : new GroundTriangle(v10, v01, Vertex(i + 1, j + 1));
    }

    /// <summary>Index of a triangle in 0..<see cref="TriangleCount"/>, the same on every build.</summary>
    public int TriangleIndex(int i, int j, int half) => (((j * Nx) + i) * 2) + half;

    private JVector Vertex(int i, int j) => new(X(i), Height(i, j), Z(j));

    private static bool Span(float lo, float hi, float min, float max, int cells, out int first, out int last)
    {
        first = 0;
        last = -1;
        if (!(hi >= min) || !(lo <= max))
        {
            return false;
        }

        float cell = (max - min) / cells;
        first = Math.Clamp((int)MathF.Floor((lo - min) / cell), 0, cells - 1);
        last = Math.Clamp((int)MathF.Floor((hi - min) / cell), 0, cells - 1);
        return true;
    }
}

/// <summary>One triangle of the ground in world coordinates, as Jitter2's collision tests see
/// it: the point furthest along a direction is one of its corners.</summary>
internal readonly struct GroundTriangle(JVector a, JVector b, JVector c) : ISupportMappable
{
    public JVector A { get; } = a;

    public JVector B { get; } = b;

    public JVector C { get; } = c;

    public float MinY => MathF.Min(A.Y, MathF.Min(B.Y, C.Y));

    public float MaxY => MathF.Max(A.Y, MathF.Max(B.Y, C.Y));

    /// <summary>Unit face normal; points up for the grid's winding.</summary>
    public JVector Normal => JVector.Normalize(JVector.Cross(B - A, C - A));

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(A, direction);
        float db = JVector.Dot(B, direction);
        float dc = JVector.Dot(C, direction);
        result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
    }

    public void GetCenter(out JVector point) => point = (1f / 3f) * (A + B + C);
}
