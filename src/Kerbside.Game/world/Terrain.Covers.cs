using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.World;

// Ground that no view can reach: the terrain inside a city block's pavement slab. Those
// triangles were drawn under every block in the city, each one set up and tested against the
// slab's depth over the block's whole area on screen; leaving them out changes no pixel.
public sealed partial class Terrain
{
    /// <summary>How far inside a slab's sides a triangle must lie to be left out, in metres.</summary>
    private const float CoverMargin = 0.25f;

    private CityBlock.Slab[] covers = [];

    // Each cover's footprint on the ground (x, z from; x, z to), around all eight of its corners.
    private Vector4[] footprints = [];

    /// <summary>The solid pavement slabs of the scene's city blocks that sit in this ground with no
    /// gap under their sides: through a gap, the ground inside could be seen.</summary>
    private void FindCovers()
    {
        var found = new List<CityBlock.Slab>();
        foreach (var o in Scene.Objects)
        {
            if (o.GetComponent<CityBlock>()?.PavementSlab() is { } slab && SitsInGround(slab))
            {
                found.Add(slab);
            }
        }

        covers = [.. found];
        footprints = [.. found.Select(Footprint)];
    }

    private static Vector4 Footprint(CityBlock.Slab slab)
    {
        var from = new Vector2(float.MaxValue);
        var to = new Vector2(float.MinValue);
        foreach (float x in (ReadOnlySpan<float>)[-slab.Half.X, slab.Half.X])
        {
            foreach (float y in (ReadOnlySpan<float>)[slab.Bottom, slab.Top])
            {
                foreach (float z in (ReadOnlySpan<float>)[-slab.Half.Y, slab.Half.Y])
                {
                    var at = Vector3.Transform(new Vector3(x, y, z), slab.World);
                    from = Vector2.Min(from, new Vector2(at.X, at.Z));
                    to = Vector2.Max(to, new Vector2(at.X, at.Z));
                }
            }
        }

        return new Vector4(from.X, from.Y, to.X, to.Y);
    }

    /// <summary>True when the ground all round the slab's edge lies between its bottom and its top.</summary>
    private bool SitsInGround(CityBlock.Slab slab)
    {
        var h = slab.Half;
        int stepsX = (int)MathF.Ceiling(2f * h.X / SampleSpacing), stepsZ = (int)MathF.Ceiling(2f * h.Y / SampleSpacing);
        for (int i = 0; i <= stepsX; i++)
        {
            float x = -h.X + (2f * h.X * i / stepsX);
            if (!GroundInside(slab, x, -h.Y) || !GroundInside(slab, x, h.Y))
            {
                return false;
            }
        }

        for (int j = 0; j <= stepsZ; j++)
        {
            float z = -h.Y + (2f * h.Y * j / stepsZ);
            if (!GroundInside(slab, -h.X, z) || !GroundInside(slab, h.X, z))
            {
                return false;
            }
        }

        return true;
    }

    private bool GroundInside(CityBlock.Slab slab, float localX, float localZ)
    {
        var at = Vector3.Transform(new Vector3(localX, 0f, localZ), slab.World);
        float y = Vector3.Transform(at with { Y = Height(at.X, at.Z) }, slab.ToLocal).Y;
        return y > slab.Bottom && y < slab.Top;
    }

    /// <summary>Takes out of a tile's triangles those inside one slab, all three corners. Only the
    /// slabs whose footprint meets the tile's ground, from <paramref name="from"/> to
    /// <paramref name="to"/> (x, z), are tried: a city has dozens of blocks, and every triangle
    /// of every tile was tried against all of them.</summary>
    private void DropCovered(MeshData data, Vector2 from, Vector2 to)
    {
        if (covers.Length == 0)
        {
            return;
        }

        var near = new List<CityBlock.Slab>();
        for (int s = 0; s < covers.Length; s++)
        {
            // A metre of slack: a tile's last corner may land a rounding step past its side.
            var f = footprints[s];
            if (f.X <= to.X + 1f && f.Z >= from.X - 1f && f.Y <= to.Y + 1f && f.W >= from.Y - 1f)
            {
                near.Add(covers[s]);
            }
        }

        if (near.Count == 0)
        {
            return;
        }

        var idx = CollectionsMarshal.AsSpan(data.Indices);
        var pos = CollectionsMarshal.AsSpan(data.Positions);
        int kept = 0;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var (a, b, c) = (pos[idx[t]], pos[idx[t + 1]], pos[idx[t + 2]]);
            if (!Covered(near, a, b, c))
            {
                idx[kept++] = idx[t];
                idx[kept++] = idx[t + 1];
                idx[kept++] = idx[t + 2];
            }
        }

        data.Indices.RemoveRange(kept, data.Indices.Count - kept);
    }

    private static bool Covered(List<CityBlock.Slab> near, Vector3 a, Vector3 b, Vector3 c)
    {
        foreach (var slab in near)
        {
            if (slab.Encloses(a, CoverMargin) && slab.Encloses(b, CoverMargin) && slab.Encloses(c, CoverMargin))
            {
                return true;
            }
        }

        return false;
    }
}
