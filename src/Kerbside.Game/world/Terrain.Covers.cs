using System.Numerics;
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

    /// <summary>Takes out of a tile's triangles those inside one slab, all three corners.</summary>
    private void DropCovered(MeshData data)
    {
        if (covers.Length == 0)
        {
            return;
        }

        var idx = data.Indices;
        var pos = data.Positions;
        int kept = 0;
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            var (a, b, c) = (pos[idx[t]], pos[idx[t + 1]], pos[idx[t + 2]]);
            if (!Covered(a, b, c))
            {
                idx[kept++] = idx[t];
                idx[kept++] = idx[t + 1];
                idx[kept++] = idx[t + 2];
            }
        }

        idx.RemoveRange(kept, idx.Count - kept);
    }

    private bool Covered(Vector3 a, Vector3 b, Vector3 c)
    {
        foreach (var slab in covers)
        {
            if (slab.Encloses(a, CoverMargin) && slab.Encloses(b, CoverMargin) && slab.Encloses(c, CoverMargin))
            {
                return true;
            }
        }

        return false;
    }
}
