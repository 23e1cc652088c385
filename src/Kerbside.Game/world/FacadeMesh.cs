using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.World;

/// <summary>
/// Collects a city block's buildings as a few meshes, one per material: each window pattern, the
/// shopfronts, and the trim (roofs, cornices, parapets, doors, awnings), coloured per vertex so one
/// material serves every building of the block and the block draws in a handful of calls. Walls
/// carry texture coordinates in bays and floors, so a window texture tiles one cell per bay and
/// per floor whatever the building's size.
/// </summary>
internal sealed class FacadeMesh
{
    /// <summary>Texture cells (bays, floors) across one façade texture.</summary>
    public const float CellsPerTexture = 4f;

    private readonly MeshData[] windows;

    public FacadeMesh(int windowPatterns)
    {
        windows = new MeshData[Math.Max(1, windowPatterns)];
        for (int i = 0; i < windows.Length; i++)
        {
            windows[i] = new MeshData();
        }
    }

    public MeshData Shop { get; } = new();

    public MeshData Trim { get; } = new();

    public MeshData Windows(int pattern) => windows[pattern % windows.Length];

    public int Patterns => windows.Length;

    /// <summary>The four walls of a footprint (x0, z0)–(x1, z1) between heights y0 and y1. Each
    /// face's bays are stretched a little so it holds a whole number of them; <paramref name="v0"/>
    /// is the texture row at y0 and <paramref name="floor"/> the storey height. A positive
    /// <paramref name="storeyOnly"/> maps the texture once from y1 (top) to y1 - storeyOnly (a shopfront).</summary>
    public static void Walls(MeshData m, Vector2 min, Vector2 max, float y0, float y1, float bay, float floor, float uOffset, float v0, Color tint, float storeyOnly = 0f)
    {
        Span<Vector2> c = [new(min.X, min.Y), new(max.X, min.Y), new(max.X, max.Y), new(min.X, max.Y)];
        for (int e = 0; e < 4; e++)
        {
            var a = c[e];
            var b = c[(e + 1) % 4];
            float length = Vector2.Distance(a, b);
            float bays = MathF.Max(1f, MathF.Round(length / bay));
            float u0 = uOffset / CellsPerTexture, u1 = (uOffset + bays) / CellsPerTexture;
            float vb, vt;
            if (storeyOnly > 0f)
            {
                vb = (y1 - y0) / storeyOnly;
                vt = 0f;
            }
            else
            {
                // Rows count up from the image's foot: v falls as the wall rises.
                vb = -v0 / CellsPerTexture;
                vt = -(v0 + ((y1 - y0) / floor)) / CellsPerTexture;
            }

            var d = Vector2.Normalize(b - a);
            var n = new Vector3(d.Y, 0f, -d.X);
            Quad(m, new(a.X, y0, a.Y), new(a.X, y1, a.Y), new(b.X, y1, b.Y), new(b.X, y0, b.Y), n, new Vector4(u0, vb, u1, vt), tint);
        }
    }

    /// <summary>An axis-aligned box of trim: sides in <paramref name="side"/>, its top in
    /// <paramref name="top"/>; the top and bottom only where they can be seen.</summary>
    public void Block(Vector3 centre, Vector3 size, Color side, Color top, bool bottom = true, bool lid = true)
    {
        var h = size * 0.5f;
        var p = centre;
        var m = Trim;
        var none = Vector4.Zero;
        Quad(m, p + new Vector3(h.X, -h.Y, -h.Z), p + new Vector3(h.X, h.Y, -h.Z), p + new Vector3(h.X, h.Y, h.Z), p + new Vector3(h.X, -h.Y, h.Z), Vector3.UnitX, none, side);
        Quad(m, p + new Vector3(-h.X, -h.Y, h.Z), p + new Vector3(-h.X, h.Y, h.Z), p + new Vector3(-h.X, h.Y, -h.Z), p + new Vector3(-h.X, -h.Y, -h.Z), -Vector3.UnitX, none, side);
        Quad(m, p + new Vector3(h.X, -h.Y, h.Z), p + new Vector3(h.X, h.Y, h.Z), p + new Vector3(-h.X, h.Y, h.Z), p + new Vector3(-h.X, -h.Y, h.Z), Vector3.UnitZ, none, side);
        Quad(m, p + new Vector3(-h.X, -h.Y, -h.Z), p + new Vector3(-h.X, h.Y, -h.Z), p + new Vector3(h.X, h.Y, -h.Z), p + new Vector3(h.X, -h.Y, -h.Z), -Vector3.UnitZ, none, side);
        if (lid)
        {
            Flat(new Vector2(p.X - h.X, p.Z - h.Z), new Vector2(p.X + h.X, p.Z + h.Z), p.Y + h.Y, top);
        }

        if (bottom)
        {
            Quad(m, p + new Vector3(-h.X, -h.Y, h.Z), p + new Vector3(-h.X, -h.Y, -h.Z), p + new Vector3(h.X, -h.Y, -h.Z), p + new Vector3(h.X, -h.Y, h.Z), -Vector3.UnitY, none, side);
        }
    }

    /// <summary>A flat roof over (min)–(max) at height <paramref name="y"/>, facing up.</summary>
    public void Flat(Vector2 min, Vector2 max, float y, Color color) =>
        Quad(Trim, new(min.X, y, min.Y), new(min.X, y, max.Y), new(max.X, y, max.Y), new(max.X, y, min.Y), Vector3.UnitY, Vector4.Zero, color);

    /// <summary>A ridged roof over (min)–(max) from eaves at <paramref name="eaves"/>, its ridge
    /// along the longer side; the gable ends take the wall's tint.</summary>
    public void Pitched(Vector2 min, Vector2 max, float eaves, float rise, Color roof, Color gable)
    {
        bool alongX = max.X - min.X >= max.Y - min.Y;
        var m = Trim;
        float top = eaves + rise;
        if (alongX)
        {
            float zm = (min.Y + max.Y) * 0.5f;
            var south = Vector3.Normalize(new Vector3(0, zm - min.Y, -rise));
            var north = Vector3.Normalize(new Vector3(0, max.Y - zm, rise));
            Quad(m, new(min.X, eaves, min.Y), new(min.X, top, zm), new(max.X, top, zm), new(max.X, eaves, min.Y), south, Vector4.Zero, roof);
            Quad(m, new(max.X, eaves, max.Y), new(max.X, top, zm), new(min.X, top, zm), new(min.X, eaves, max.Y), north, Vector4.Zero, roof);
            Triangle(m, new(max.X, eaves, max.Y), new(max.X, eaves, min.Y), new(max.X, top, zm), gable);
            Triangle(m, new(min.X, eaves, min.Y), new(min.X, eaves, max.Y), new(min.X, top, zm), gable);
        }
        else
        {
            float xm = (min.X + max.X) * 0.5f;
            var west = Vector3.Normalize(new Vector3(-rise, xm - min.X, 0));
            var east = Vector3.Normalize(new Vector3(rise, max.X - xm, 0));
            Quad(m, new(min.X, eaves, max.Y), new(xm, top, max.Y), new(xm, top, min.Y), new(min.X, eaves, min.Y), west, Vector4.Zero, roof);
            Quad(m, new(max.X, eaves, min.Y), new(xm, top, min.Y), new(xm, top, max.Y), new(max.X, eaves, max.Y), east, Vector4.Zero, roof);
            Triangle(m, new(max.X, eaves, min.Y), new(min.X, eaves, min.Y), new(xm, top, min.Y), gable);
            Triangle(m, new(min.X, eaves, max.Y), new(max.X, eaves, max.Y), new(xm, top, max.Y), gable);
        }
    }

    /// <summary>A quad a-b-c-d (wound counter-clockwise seen from its front, as the primitives are),
    /// mapped from (u0, v0) at a to (u1, v1) at c.</summary>
    private static void Quad(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector4 uv, Color tint)
    {
        int i = m.Positions.Count;
        m.Positions.AddRange([a, b, c, d]);
        m.Normals.AddRange([n, n, n, n]);
        m.Colors.AddRange([tint, tint, tint, tint]);
        m.Uvs.AddRange([new(uv.X, uv.Y), new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y)]);
        m.Indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    private static void Triangle(MeshData m, Vector3 a, Vector3 b, Vector3 c, Color tint)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = m.Positions.Count;
        m.Positions.AddRange([a, b, c]);
        m.Normals.AddRange([n, n, n]);
        m.Colors.AddRange([tint, tint, tint]);
        m.Uvs.AddRange([Vector2.Zero, Vector2.Zero, Vector2.Zero]);
        m.Indices.AddRange([i, i + 1, i + 2]);
    }
}
