using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game.World;

/// <summary>How one block builds: drawn once from the block's seed, so each block has its own
/// storey height, bay width, window patterns, roof edges, trim and shop share.</summary>
internal readonly record struct BlockStyle(int Pattern, int AltPattern, float Floor, float Bay, float ShopShare, int RoofBias, Color Trim, float MinHeight, float MaxHeight)
{
    private static readonly Color[] Trims = [new(0.95f, 0.94f, 0.9f), new(0.86f, 0.8f, 0.68f), new(0.36f, 0.37f, 0.4f), new(0.7f, 0.68f, 0.64f)];

    public static BlockStyle Pick(ref SeededRandom rng, int patterns, float minHeight, float maxHeight)
    {
        int n = Math.Max(1, patterns);
        int pattern = rng.Range(0, n);
        return new BlockStyle(
            pattern,
            (pattern + 1 + rng.Range(0, Math.Max(1, n - 1))) % n,
            rng.Range(3.0f, 3.8f),
            rng.Range(2.6f, 4.2f),
            rng.Range(0.2f, 0.9f),
            rng.Range(0, 4),
            Trims[rng.Range(0, Trims.Length)],
            minHeight,
            maxHeight);
    }
}

/// <summary>
/// One building of a block on a rectangular lot, in the block's frame: walls with windows (and a
/// shopfront on some), doors on the street side, and a roof edge. Everything that stands out of
/// the walls does so by at least 6 cm, so no two faces share a plane, and nothing reaches more
/// than 1.3 m past the walls (the lots stand 2.5 m back from the kerb).
/// </summary>
internal readonly struct Building(int side, Vector3 centre, Vector3 lot, BlockStyle style, Color[] walls)
{
    private static readonly Color[] Accents = [new(0.72f, 0.16f, 0.14f), new(0.14f, 0.42f, 0.26f), new(0.16f, 0.3f, 0.6f), new(0.5f, 0.16f, 0.3f), new(0.12f, 0.48f, 0.5f), new(0.85f, 0.6f, 0.15f)];
    private static readonly Color[] DoorColors = [new(0.3f, 0.2f, 0.13f), new(0.12f, 0.25f, 0.18f), new(0.13f, 0.17f, 0.3f), new(0.12f, 0.13f, 0.15f)];
    private static readonly Color[] FlatRoofs = [new(0.33f, 0.34f, 0.36f), new(0.4f, 0.4f, 0.41f), new(0.28f, 0.29f, 0.32f)];
    private static readonly Color[] TiledRoofs = [new(0.6f, 0.28f, 0.2f), new(0.3f, 0.32f, 0.38f), new(0.5f, 0.3f, 0.22f)];

    private Vector2 Min => new(centre.X - (lot.X * 0.5f), centre.Z - (lot.Z * 0.5f));

    private Vector2 Max => new(centre.X + (lot.X * 0.5f), centre.Z + (lot.Z * 0.5f));

    /// <summary>Adds the building to <paramref name="mesh"/>; returns the height of its walls.</summary>
    public float Raise(FacadeMesh mesh, ref SeededRandom rng)
    {
        var wall = Tint(walls.Length > 0 ? walls[rng.Range(0, walls.Length)] : new Color(0.9f, 0.88f, 0.84f), rng.Range(0.9f, 1.06f));
        int pattern = rng.Next() < 0.7f ? style.Pattern : style.AltPattern;
        float floor = style.Floor * rng.Range(0.95f, 1.05f);
        bool shop = rng.Next() < style.ShopShare;
        float ground = shop ? floor + rng.Range(0.6f, 1.2f) : floor;
        int floors = Math.Max(1, (int)MathF.Round((lot.Y - ground) / floor));
        float height = ground + (floors * floor);
        float u = rng.Range(0, 4);
        float v = rng.Range(0, 4);
        var roof = PickRoof(ref rng, floors);
        // Under a set-back top the full footprint stops at the ledge.
        float wallTop = roof == RoofKind.SetBack ? height - (SetBackFloors(floors) * floor) : height;
        var windows = mesh.Windows(pattern);
        var foot = -CityBlock.Footing;
        if (shop)
        {
            FacadeMesh.Walls(mesh.Shop, Min, Max, foot, ground, style.Bay, floor, u, 0f, Tint(Accents[rng.Range(0, Accents.Length)], 1f), storeyOnly: ground);
            FacadeMesh.Walls(windows, Min, Max, ground, wallTop, style.Bay, floor, u, v, wall);
            // A string course hides the seam between the shops and the floors above.
            mesh.Block(new Vector3(centre.X, ground, centre.Z), new Vector3(lot.X + 0.16f, 0.3f, lot.Z + 0.16f), style.Trim, style.Trim, lid: false);
        }
        else
        {
            // Rows counted so that a whole floor starts at the pavement.
            FacadeMesh.Walls(windows, Min, Max, foot, wallTop, style.Bay, floor, u, v + (foot / floor), wall);
        }

        Doors(mesh, ref rng, shop, ground);
        Roof(mesh, ref rng, roof, height, wallTop, floor, wall);
        return height + CityBlock.Footing;
    }

    private enum RoofKind
    {
        Cornice,
        Parapet,
        SetBack,
        Pitched,
    }

    private RoofKind PickRoof(ref SeededRandom rng, int floors)
    {
        var kind = (RoofKind)((style.RoofBias + rng.Range(0, 3)) % 4);
        return kind switch
        {
            RoofKind.Pitched when floors > 3 => RoofKind.Cornice, // pitched roofs only on low houses
            RoofKind.SetBack when floors < 4 => RoofKind.Parapet,
            _ => kind,
        };
    }

    private static int SetBackFloors(int floors) => floors >= 7 ? 2 : 1;

    /// <summary>One or two doors on the street face, on whole bays, each with an awning over a shop's.</summary>
    private void Doors(FacadeMesh mesh, ref SeededRandom rng, bool shop, float ground)
    {
        float face = side % 2 == 0 ? lot.X : lot.Z;
        int bays = Math.Max(1, (int)MathF.Round(face / style.Bay));
        float bay = face / bays;
        int count = face > 14f ? 2 : 1;
        var color = DoorColors[rng.Range(0, DoorColors.Length)];
        var awning = Tint(Accents[rng.Range(0, Accents.Length)], 0.9f);
        int first = rng.Range(0, bays);
        for (int k = 0; k < count; k++)
        {
            int at = (first + (k * Math.Max(1, bays / 2))) % bays;
            float along = (-face * 0.5f) + ((at + 0.5f) * bay);
            float width = shop ? Math.Min(bay - 0.4f, 2.2f) : Math.Min(bay - 0.4f, 1.5f);
            float tall = shop ? Math.Min(ground - 0.7f, 2.7f) : 2.4f;
            mesh.Block(OnFace(along, 0.06f, (tall * 0.5f) - 0.1f), Across(width, tall + 0.2f, 0.24f), color, color, bottom: false);
            if (shop)
            {
                mesh.Block(OnFace(along, 0.575f, tall + 0.25f), Across(width + 1.4f, 0.12f, 1.25f), awning, awning);
            }
        }
    }

    private void Roof(FacadeMesh mesh, ref SeededRandom rng, RoofKind kind, float height, float wallTop, float floor, Color wall)
    {
        var flat = FlatRoofs[rng.Range(0, FlatRoofs.Length)];
        var size = new Vector3(lot.X, 0f, lot.Z);
        switch (kind)
        {
            case RoofKind.Cornice:
                mesh.Block(new Vector3(centre.X, height + 0.25f, centre.Z), size + new Vector3(0.7f, 0.6f, 0.7f), style.Trim, flat);
                if (rng.Next() < 0.5f)
                {
                    Plant(mesh, ref rng, height + 0.55f);
                }

                break;
            case RoofKind.Parapet:
                Parapet(mesh, height, flat);
                break;
            case RoofKind.SetBack:
                SetBack(mesh, wallTop, height, floor, wall, flat);
                break;
            default:
                var over = new Vector2(0.3f, 0.3f);
                mesh.Block(new Vector3(centre.X, height + 0.1f, centre.Z), size + new Vector3(0.6f, 0.2f, 0.6f), style.Trim, style.Trim);
                mesh.Pitched(Min - over, Max + over, height + 0.2f, MathF.Min(lot.X, lot.Z) * rng.Range(0.25f, 0.4f), TiledRoofs[rng.Range(0, TiledRoofs.Length)], wall);
                break;
        }
    }

    /// <summary>A low wall round the roof, standing 10 cm proud of the walls, over a flat roof.</summary>
    private void Parapet(FacadeMesh mesh, float height, Color flat)
    {
        const float T = 0.3f, Out = 0.1f, H = 1.1f;
        float y = height + (H * 0.5f) - 0.2f;
        float wx = lot.X + (2 * Out), wz = lot.Z + (2 * Out);
        mesh.Flat(Min + new Vector2(0.1f, 0.1f), Max - new Vector2(0.1f, 0.1f), height, flat);
        mesh.Block(new Vector3(centre.X, y, centre.Z - (wz * 0.5f) + (T * 0.5f)), new Vector3(wx, H, T), style.Trim, style.Trim, bottom: false);
        mesh.Block(new Vector3(centre.X, y, centre.Z + (wz * 0.5f) - (T * 0.5f)), new Vector3(wx, H, T), style.Trim, style.Trim, bottom: false);
        mesh.Block(new Vector3(centre.X - (wx * 0.5f) + (T * 0.5f), y, centre.Z), new Vector3(T, H, wz - (2 * T)), style.Trim, style.Trim, bottom: false);
        mesh.Block(new Vector3(centre.X + (wx * 0.5f) - (T * 0.5f), y, centre.Z), new Vector3(T, H, wz - (2 * T)), style.Trim, style.Trim, bottom: false);
    }

    /// <summary>A ledge, then one or two storeys set back from the street under their own cornice.</summary>
    private void SetBack(FacadeMesh mesh, float ledge, float height, float floor, Color wall, Color flat)
    {
        mesh.Block(new Vector3(centre.X, ledge, centre.Z), new Vector3(lot.X + 0.4f, 0.3f, lot.Z + 0.4f), style.Trim, flat);
        var inset = new Vector2(MathF.Min(2.5f, lot.X * 0.2f), MathF.Min(2.5f, lot.Z * 0.2f));
        var min = Min + inset;
        var max = Max - inset;
        FacadeMesh.Walls(mesh.Windows(style.AltPattern), min, max, ledge, height, style.Bay, floor, 0f, 0f, wall);
        var mid = (min + max) * 0.5f;
        mesh.Block(new Vector3(mid.X, height + 0.2f, mid.Y), new Vector3(max.X - min.X + 0.5f, 0.4f, max.Y - min.Y + 0.5f), style.Trim, flat);
    }

    /// <summary>A plant room off-centre on a flat roof.</summary>
    private void Plant(FacadeMesh mesh, ref SeededRandom rng, float roofTop)
    {
        var size = new Vector3(MathF.Max(2f, lot.X * rng.Range(0.2f, 0.35f)), rng.Range(1.8f, 2.8f), MathF.Max(2f, lot.Z * rng.Range(0.2f, 0.35f)));
        float dx = ((lot.X - size.X) * 0.5f) - 1.2f, dz = ((lot.Z - size.Z) * 0.5f) - 1.2f;
        var at = new Vector3(centre.X + (dx * rng.Range(-0.8f, 0.8f)), roofTop + (size.Y * 0.5f) - 0.1f, centre.Z + (dz * rng.Range(-0.8f, 0.8f)));
        var grey = new Color(0.62f, 0.63f, 0.64f);
        mesh.Block(at, size, grey, grey, bottom: false);
    }

    /// <summary>A point on the street face: <paramref name="along"/> it (from its middle),
    /// <paramref name="outward"/> from the wall, at height <paramref name="y"/>.</summary>
    private Vector3 OnFace(float along, float outward, float y) => side switch
    {
        0 => new Vector3(centre.X + along, y, centre.Z - (lot.Z * 0.5f) - outward),
        1 => new Vector3(centre.X + (lot.X * 0.5f) + outward, y, centre.Z + along),
        2 => new Vector3(centre.X - along, y, centre.Z + (lot.Z * 0.5f) + outward),
        _ => new Vector3(centre.X - (lot.X * 0.5f) - outward, y, centre.Z - along),
    };

    /// <summary>A box size given across the street face, up, and out of it.</summary>
    private Vector3 Across(float width, float height, float depth) => side % 2 == 0 ? new Vector3(width, height, depth) : new Vector3(depth, height, width);

    private static Color Tint(Color c, float k) => new(Math.Min(1f, c.R * k), Math.Min(1f, c.G * k), Math.Min(1f, c.B * k));
}
