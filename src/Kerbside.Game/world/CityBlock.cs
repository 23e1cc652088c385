using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;

namespace Kerbside.Game.World;

/// <summary>
/// A city block: buildings of varied height along the edges of a rectangle (centred on the
/// object, <see cref="Size"/> x by z), a pavement under them, all static. Buildings are solid
/// obstacles tagged "hit". The seed gives each block its own look: storey height and bay width
/// (so its window rows and sizes), which window patterns, shopfronts, doors, roof edges
/// (cornice, parapet, set-back top storeys, pitched roofs) and colours. The block draws as one
/// mesh per material (see <see cref="FacadeMesh"/>).
/// </summary>
public sealed class CityBlock : Component, IGenerator
{
    [SceneRange(0, 5000)]
    public Vector2 Size { get; set; } = new(60, 60);

    public int Seed { get; set; } = 1;

    public float MinHeight { get; set; } = 8f;

    public float MaxHeight { get; set; } = 32f;

    /// <summary>Window materials (textured "facade-grid", "facade-tall", "facade-band"); the block
    /// picks one or two of them.</summary>
    public Material[] Windows { get; set; } = [];

    /// <summary>Ground-floor shops ("shopfront" texture).</summary>
    public Material? Shopfront { get; set; }

    /// <summary>Roofs, cornices, doors and awnings, coloured per vertex (white, untextured).</summary>
    public Material? Trim { get; set; }

    /// <summary>Wall colours the block's buildings take from.</summary>
    public Color[] Walls { get; set; } = [new(0.9f, 0.86f, 0.75f)];

    public Material? Pavement { get; set; }

    public string ObstacleTag { get; set; } = "hit";

    // The pavement is a slab from just below the block's origin to a kerb's height above it.
    private const float PavementLift = 0.12f, PavementThickness = 0.25f;

    public void Generate()
    {
        var pave = Scene.CreateObject(Object.Name + "-pavement", Object);
        pave.IsStatic = true;
        pave.LocalPosition = new Vector3(0, PavementLift, 0);
        var pr = pave.AddComponent<MeshRenderer>();
        pr.Mesh = SharedMeshes.Get(MeshShape.Box, new Vector3(Size.X, PavementThickness, Size.Y));
        pr.Material = Pavement;

        var mesh = Facades(Obstacle);
        Show(mesh);
    }

    /// <summary>The solid pavement slab the block stands on, or null when it is not drawn solid
    /// (no pavement material, a see-through one, or the block switched off).</summary>
    internal Slab? PavementSlab()
    {
        if (Pavement is not { Color.A: >= 0.999f })
        {
            return null;
        }

        for (var o = Object; o is not null; o = o.Parent)
        {
            if (!o.ActiveSelf)
            {
                return null;
            }
        }

        var world = Object.WorldMatrix;
        Matrix4x4.Invert(world, out var toLocal);
        float half = PavementThickness * 0.5f;
        return new Slab(world, toLocal, Size * 0.5f, PavementLift - half, PavementLift + half);
    }

    /// <summary>A flat box in a block's frame: <see cref="Half"/> its half-extents on the ground
    /// (x, z), <see cref="Bottom"/> and <see cref="Top"/> its faces' heights, all in metres.</summary>
    internal readonly record struct Slab(Matrix4x4 World, Matrix4x4 ToLocal, Vector2 Half, float Bottom, float Top)
    {
        /// <summary>True when the world point lies inside the slab, at least <paramref name="margin"/>
        /// metres in from its sides.</summary>
        public bool Encloses(Vector3 point, float margin)
        {
            var p = Vector3.Transform(point, ToLocal);
            return MathF.Abs(p.X) < Half.X - margin && MathF.Abs(p.Z) < Half.Y - margin && p.Y > Bottom && p.Y < Top;
        }
    }

    /// <summary>The block's buildings as one mesh per material, the same every time for the same
    /// settings (the seed drives every choice); <paramref name="obstacle"/> hears of each
    /// building's solid mass (local centre, size, lot number).</summary>
    private FacadeMesh Facades(Action<Vector3, Vector3, int>? obstacle)
    {
        var rng = new SeededRandom(Seed);
        float hx = Size.X * 0.5f, hz = Size.Y * 0.5f;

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
                lots.Add(new Lot(side, local, size, 0));
                pos += width;
            }
        }

        var style = BlockStyle.Pick(ref rng, Windows.Length, MinHeight, MaxHeight);
        var mesh = new FacadeMesh(Windows.Length);
        int index = 0;
        foreach (var lot in lots)
        {
            if ((lot.Side % 2 == 0 ? lot : ClearOfCorners(lot, lots)) is { } placed)
            {
                var building = new Building(placed.Side, placed.Local, placed.Size, style, Walls);
                float height = building.Raise(mesh, ref rng);
                obstacle?.Invoke(placed.Local, placed.Size with { Y = height }, index);
            }

            index++;
        }

        return mesh;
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

    internal const float Footing = 0.3f;

    private readonly record struct Lot(int Side, Vector3 Local, Vector3 Size, int Facade);

    /// <summary>A building's solid mass: an invisible box the bus can hit.</summary>
    private void Obstacle(Vector3 local, Vector3 size, int index)
    {
        var b = Scene.CreateObject($"{Object.Name}-building-{index}", Object);
        b.IsStatic = true;
        b.Tag = ObstacleTag;
        // Sunk a little into the pavement, so its foot is not in the pavement's plane.
        b.LocalPosition = local + new Vector3(0, (size.Y * 0.5f) - Footing, 0);
        b.AddComponent<BoxCollider>().Size = size;
    }

    private void Show(FacadeMesh mesh)
    {
        for (int i = 0; i < mesh.Patterns && i < Windows.Length; i++)
        {
            Part($"windows-{i}", mesh.Windows(i), Again(i), Windows[i]);
        }

        Part("shops", mesh.Shop, Again(-1), Shopfront);
        Part("trim", mesh.Trim, Again(-2), Trim);
    }

    /// <summary>How one part is made again once the renderer has let go of it: the whole block is
    /// built anew (a few hundred vertices) and the part taken from it. Window patterns are 0 up,
    /// shops -1, trim -2.</summary>
    private Func<MeshData> Again(int part) => () =>
    {
        var mesh = Facades(null);
        return part switch
        {
            -1 => mesh.Shop,
            -2 => mesh.Trim,
            _ => mesh.Windows(part),
        };
    };

    private void Part(string name, MeshData data, Func<MeshData> again, Material? material) =>
        ModelKit.StaticMesh(Object, name, data, material, 1500f, again);
}
