using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;

namespace Kerbside.Game.World;

/// <summary>
/// A city block: buildings of varied height along the edges of a rectangle (centred on the
/// object, <see cref="Size"/> x by z), a pavement under them, all static. Buildings are solid
/// obstacles tagged "hit".
/// </summary>
public sealed class CityBlock : Component, IGenerator
{
    [SceneRange(0, 5000)]
    public Vector2 Size { get; set; } = new(60, 60);

    public int Seed { get; set; } = 1;

    public float MinHeight { get; set; } = 8f;

    public float MaxHeight { get; set; } = 32f;

    /// <summary>Facade materials; each building takes one.</summary>
    public Material[] Facades { get; set; } = [];

    public Material? Roof { get; set; }

    public Material? Pavement { get; set; }

    public string ObstacleTag { get; set; } = "hit";

    public void Generate()
    {
        var rng = new SeededRandom(Seed);
        float hx = Size.X * 0.5f, hz = Size.Y * 0.5f;
        var pave = Scene.CreateObject(Object.Name + "-pavement", Object);
        pave.IsStatic = true;
        pave.LocalPosition = new Vector3(0, 0.12f, 0);
        var pr = pave.AddComponent<MeshRenderer>();
        pr.Mesh = SharedMeshes.Get(MeshShape.Box, new Vector3(Size.X, 0.25f, Size.Y));
        pr.Material = Pavement;

        // Walk the four sides; each side is split into lots, buildings set back from the kerb.
        var lots = new List<Lot>();
        for (int side = 0; side < 4; side++)
        {
            float length = side % 2 == 0 ? Size.X : Size.Y;
            float pos = -length * 0.5f + 2f;
            while (pos < (length * 0.5f) - 8f)
            {
                float width = Math.Min(rng.Range(10f, 20f), (length * 0.5f) - 2f - pos);
                float depth = Math.Min(rng.Range(9f, 15f), Math.Min(hx, hz) - 2f);
                float height = rng.Range(MinHeight, MaxHeight);
                float centre = pos + (width * 0.5f);
                Vector3 local = side switch
                {
                    0 => new Vector3(centre, 0, -hz + 2.5f + (depth * 0.5f)),
                    1 => new Vector3(hx - 2.5f - (depth * 0.5f), 0, centre),
                    2 => new Vector3(-centre, 0, hz - 2.5f - (depth * 0.5f)),
                    _ => new Vector3(-hx + 2.5f + (depth * 0.5f), 0, -centre),
                };
                var size = side % 2 == 0 ? new Vector3(width - 1f, height, depth) : new Vector3(depth, height, width - 1f);
                lots.Add(new Lot(side, local, size, rng.Range(0, Math.Max(1, Facades.Length))));
                pos += width;
            }
        }

        int index = 0;
        foreach (var lot in lots)
        {
            if ((lot.Side % 2 == 0 ? lot : ClearOfCorners(lot, lots)) is { } placed)
            {
                Building(placed.Local, placed.Size, placed.Facade, index);
            }

            index++;
        }
    }

    /// <summary>A lot on an east or west side, shortened so that it ends a metre short of the
    /// north and south sides' buildings in the corners: two buildings in one place would show
    /// their fronts in the same plane, shimmering. Null when too little of it is left.</summary>
    private static Lot? ClearOfCorners(Lot lot, List<Lot> lots)
    {
        float x0 = lot.Local.X - (lot.Size.X * 0.5f), x1 = lot.Local.X + (lot.Size.X * 0.5f);
        float z0 = lot.Local.Z - (lot.Size.Z * 0.5f), z1 = lot.Local.Z + (lot.Size.Z * 0.5f);
        foreach (var other in lots)
        {
            if (other.Side % 2 != 0)
            {
                continue;
            }

            float ox0 = other.Local.X - (other.Size.X * 0.5f), ox1 = other.Local.X + (other.Size.X * 0.5f);
            float oz0 = other.Local.Z - (other.Size.Z * 0.5f), oz1 = other.Local.Z + (other.Size.Z * 0.5f);
            if (ox1 <= x0 - 1f || ox0 >= x1 + 1f || oz1 <= z0 - 1f || oz0 >= z1 + 1f)
            {
                continue;
            }

            // The north and south rows sit at the ends of this one.
            if (other.Local.Z < lot.Local.Z)
            {
                z0 = Math.Max(z0, oz1 + 1f);
            }
            else
            {
                z1 = Math.Min(z1, oz0 - 1f);
            }
        }

        if (z1 - z0 < 4f)
        {
            return null;
        }

        return lot with { Local = lot.Local with { Z = (z0 + z1) * 0.5f }, Size = lot.Size with { Z = z1 - z0 } };
    }

    private const float Footing = 0.3f;

    private readonly record struct Lot(int Side, Vector3 Local, Vector3 Size, int Facade);

    private void Building(Vector3 local, Vector3 size, int facade, int index)
    {
        var b = Scene.CreateObject($"{Object.Name}-building-{index}", Object);
        b.IsStatic = true;
        b.Tag = ObstacleTag;
        // Sunk a little into the pavement, so its foot is not in the pavement's plane.
        b.LocalPosition = local + new Vector3(0, (size.Y * 0.5f) - Footing, 0);
        var r = b.AddComponent<MeshRenderer>();
        r.Mesh = SharedMeshes.Get(MeshShape.Box, size);
        r.Material = Facades.Length > 0 ? Facades[facade % Facades.Length] : null;
        r.CullDistance = 1500f;
        b.AddComponent<BoxCollider>().Size = size;
        var roof = Scene.CreateObject(b.Name + "-roof", b);
        roof.IsStatic = true;
        roof.LocalPosition = new Vector3(0, (size.Y * 0.5f) + 0.3f, 0);
        var rr = roof.AddComponent<MeshRenderer>();
        rr.Mesh = SharedMeshes.Get(MeshShape.Box, new Vector3(size.X + 0.6f, 0.6f, size.Z + 0.6f));
        rr.Material = Roof;
    }
}
