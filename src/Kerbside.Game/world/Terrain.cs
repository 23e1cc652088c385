using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;
using Kerbside.Game.Platform;

namespace Kerbside.Game.World;

/// <summary>
/// The ground of the whole world from a height function: rolling hills of value noise over
/// <see cref="BaseHeight"/>, flattened under every <see cref="Road"/> and <see cref="GroundPad"/>
/// of the scene to their own heights. Heights are sampled once into a grid; the mesh tiles and
/// the collider read that grid, so what the bus drives on is what the player sees.
/// </summary>
public sealed partial class Terrain : Component, IGenerator
{
    private float[] heights = [];
    private bool[] flat = [];
    private SampleTints tints = new(0, []);
    private (Road Road, Vector4 Bounds)[] pavedRoads = [];
    private int columns;
    private int rows;
    private bool built;

    /// <summary>South-west corner (x, z) in scene units.</summary>
    public Vector2 Min { get; set; } = new(700, 120);

    /// <summary>North-east corner (x, z).</summary>
    public Vector2 Max { get; set; } = new(1440, 2600);

    public float BaseHeight { get; set; } = -28.6f;

    /// <summary>Tallest hill above the base, in metres.</summary>
    public float HillHeight { get; set; } = 14f;

    /// <summary>Typical hill width in metres.</summary>
    public float HillScale { get; set; } = 220f;

    public int Seed { get; set; } = 11;

    /// <summary>Spacing of the height samples the collider uses, in metres.</summary>
    [SceneRange(0.25, 100)]
    public float SampleSpacing { get; set; } = 2f;

    /// <summary>How far past an asphalt road's edge the wheels still count as on it (kerb, paint), metres.</summary>
    public const float PavedMargin = 0.5f;

    /// <summary>Size of a mesh cell in metres; the mesh is flat-shaded per triangle.</summary>
    [SceneRange(0.5, 1000)]
    public float CellSize { get; set; } = 8f;

    /// <summary>Mesh tiles are this many metres square, so far tiles can be culled.</summary>
    [SceneRange(8, 10000)]
    public float TileSize { get; set; } = 160f;

    public Material? Material { get; set; }

    public Color Grass { get; set; } = new(0.42f, 0.6f, 0.3f);

    public Color Dirt { get; set; } = new(0.55f, 0.45f, 0.32f);

    public Color Rock { get; set; } = new(0.5f, 0.5f, 0.47f);

    /// <summary>The first terrain of the scene, built on first use; null when there is none.</summary>
    public static Terrain? Find(Scene scene)
    {
        foreach (var o in scene.Objects)
        {
            var t = o.GetComponent<Terrain>();
            if (t is not null)
            {
                t.EnsureBuilt();
                return t;
            }
        }

        return null;
    }

    /// <summary>Ground height at a world point (bilinear between samples).</summary>
    public float Height(float x, float z)
    {
        EnsureBuilt();
        float gx = (x - Min.X) / SampleSpacing, gz = (z - Min.Y) / SampleSpacing;
        if (gx < 0 || gz < 0 || gx > columns - 1 || gz > rows - 1)
        {
            return BaseHeight;
        }

        int ix = Math.Min((int)gx, columns - 2), iz = Math.Min((int)gz, rows - 2);
        float fx = gx - ix, fz = gz - iz;
        float a = heights[(iz * columns) + ix], b = heights[(iz * columns) + ix + 1];
        float c = heights[((iz + 1) * columns) + ix], d = heights[((iz + 1) * columns) + ix + 1];
        return (a * (1 - fx) * (1 - fz)) + (b * fx * (1 - fz)) + (c * (1 - fx) * fz) + (d * fx * fz);
    }

    /// <summary>Builds the mesh tiles and the ground collider.</summary>
    public void Generate()
    {
        EnsureBuilt();
        BuildTiles();
        var collider = Object.AddComponent<TerrainCollider>();
        collider.Height = Height;
        collider.Min = Min;
        collider.Max = Max;

        // The roads are only a mesh on the terrain: the bus's wheels meet the terrain's collider,
        // which has to say where it is paved.
        pavedRoads = Flatteners.Collect(Scene).PavedRoads();
        var surface = Object.AddComponent<Surface>();
        surface.Kind = SurfaceKind.Dirt;
        surface.Map = SurfaceAt;
    }

    /// <summary>Asphalt on the driven width of an asphalt road, dirt everywhere else.</summary>
    public SurfaceKind SurfaceAt(float x, float z)
    {
        foreach (var (road, b) in pavedRoads)
        {
            if (x < b.X || z < b.Y || x > b.Z || z > b.W)
            {
                continue;
            }

            if (road.Closest(x, z).Distance <= (road.Width * 0.5f) + PavedMargin)
            {
                return SurfaceKind.Asphalt;
            }
        }

        return SurfaceKind.Dirt;
    }

    private void EnsureBuilt()
    {
        if (!built)
        {
            Sample();
        }
    }

    // Kept apart from EnsureBuilt: the sampling lambda's closure would otherwise be allocated on
    // every height query, which the physics makes several times a frame.
    private void Sample()
    {
        built = true;
        CheckSize();
        int columns = (int)MathF.Ceiling((Max.X - Min.X) / SampleSpacing) + 1;
        int rows = (int)MathF.Ceiling((Max.Y - Min.Y) / SampleSpacing) + 1;
        var flatteners = Flatteners.Collect(Scene);
        var key = SampleKey(flatteners);
        var samples = TerrainSamples.Find(Scene.Engine, key);
        if (samples is null)
        {
            samples = new TerrainSamples(key, columns, rows, flatteners.PadTints());
            Fill(samples, flatteners);
            samples.KeepFor(Scene.Engine);
        }

        this.columns = samples.Columns;
        this.rows = samples.Rows;
        heights = samples.Heights;
        flat = samples.Flat;
        tints = samples.Tints;
    }

    private void Fill(TerrainSamples samples, Flatteners flatteners)
    {
        var (h, f, t) = (samples.Heights, samples.Flat, samples.Tints);
        int columns = samples.Columns;
        Parallel.For(0, samples.Rows, j =>
        {
            var row = flatteners.ForRow(Min.Y + (j * SampleSpacing));
            for (int i = 0; i < columns; i++)
            {
                float x = Min.X + (i * SampleSpacing), z = Min.Y + (j * SampleSpacing);
                float hill = BaseHeight + (HillHeight * Hill(x, z));
                var (weight, target, tint) = flatteners.Influence(row, x, z);
                int k = (j * columns) + i;
                h[k] = hill + ((target - hill) * weight);
                f[k] = weight > FlatFrom;
                t.Set(k, tint);
            }
        });
    }

    /// <summary>Every number the samples depend on, in order.</summary>
    private float[] SampleKey(Flatteners flatteners)
    {
        var key = new List<float> { Min.X, Min.Y, Max.X, Max.Y, BaseHeight, HillHeight, HillScale, BitConverter.Int32BitsToSingle(Seed), SampleSpacing };
        flatteners.AddKey(key);
        return [.. key];
    }

    /// <summary>Most height samples and mesh tiles a terrain may have; the game's uses about a tenth.</summary>
    private const double MaxSamples = 4_000_000, MaxTiles = 4096, MaxTileCells = 65_536;

    /// <exception cref="InvalidOperationException">The terrain is empty or too large to build.</exception>
    private void CheckSize()
    {
        if (!(Max.X > Min.X && Max.Y > Min.Y))
        {
            throw new InvalidOperationException($"max {Max} must lie beyond min {Min} on both axes");
        }

        double samples = (Math.Ceiling((Max.X - Min.X) / SampleSpacing) + 1) * (Math.Ceiling((Max.Y - Min.Y) / SampleSpacing) + 1);
        double tiles = Math.Ceiling((Max.X - Min.X) / TileSize) * Math.Ceiling((Max.Y - Min.Y) / TileSize);
        double cells = Math.Pow(Math.Round(TileSize / CellSize), 2);
        if (samples > MaxSamples || tiles > MaxTiles || cells > MaxTileCells)
        {
            throw new InvalidOperationException($"too large to build: {samples:N0} samples (at most {MaxSamples:N0}), {tiles:N0} tiles (at most {MaxTiles:N0}) of {cells:N0} cells (at most {MaxTileCells:N0})");
        }
    }

    // Hills grow away from the flat ground: the noise is shaped so valleys are broad and crests
    // few, which keeps most of the offroad area drivable.
    private float Hill(float x, float z)
    {
        float n = Noise.Fbm(Seed, x / HillScale, z / HillScale);
        return MathF.Pow(Math.Clamp((n - 0.25f) / 0.75f, 0f, 1f), 1.6f);
    }

    /// <summary>The flattening weight above which the ground shows as dirt.</summary>
    private const float FlatFrom = 0.6f;

    private bool IsFlat(float x, float z)
    {
        int i = Math.Clamp((int)MathF.Round((x - Min.X) / SampleSpacing), 0, columns - 1);
        int j = Math.Clamp((int)MathF.Round((z - Min.Y) / SampleSpacing), 0, rows - 1);
        return flat[(j * columns) + i];
    }

    private Color Tint(float x, float z)
    {
        int i = Math.Clamp((int)MathF.Round((x - Min.X) / SampleSpacing), 0, columns - 1);
        int j = Math.Clamp((int)MathF.Round((z - Min.Y) / SampleSpacing), 0, rows - 1);
        return tints[(j * columns) + i].ToColor();
    }

    private Color Shade(float x, float z, Vector3 normal)
    {
        var tint = Tint(x, z);
        if (tint.A > 0.5f)
        {
            return tint;
        }

        float slope = 1f - normal.Y;
        float vary = (Noise.Value(Seed + 9, x / 23f, z / 23f) - 0.5f) * 0.12f;
        var ground = slope > 0.35f ? Rock : Grass;
        if (IsFlat(x, z))
        {
            ground = Dirt;
        }

        return new Color(Math.Clamp(ground.R + vary, 0, 1), Math.Clamp(ground.G + vary, 0, 1), Math.Clamp(ground.B + (vary * 0.5f), 0, 1));
    }

    private void BuildTiles()
    {
        int tilesX = (int)MathF.Ceiling((Max.X - Min.X) / TileSize);
        int tilesZ = (int)MathF.Ceiling((Max.Y - Min.Y) / TileSize);
        int cells = Math.Max(1, (int)MathF.Round(TileSize / CellSize));

        // Each tile reads only the finished samples: they are built side by side and join the
        // scene one after another in the same order as ever.
        FindCovers();
        var tiles = new MeshData[tilesX * tilesZ];
        Parallel.For(0, tiles.Length, k => tiles[k] = TileData(k / tilesZ, k % tilesZ, cells));
        for (int tx = 0; tx < tilesX; tx++)
        {
            for (int tz = 0; tz < tilesZ; tz++)
            {
                var tile = Scene.CreateObject($"{Object.Name}-tile-{tx}-{tz}", Object);
                tile.IsStatic = true;
                var r = tile.AddComponent<MeshRenderer>();
                r.Mesh = new Mesh(TileBuild(tx, tz, cells), tiles[(tx * tilesZ) + tz]);
                r.Material = Material;
                r.CullDistance = 3000f;
            }
        }
    }

    /// <summary>How a tile is built again once the renderer has let go of it: the samples are
    /// never written once made, so it comes out as it was.</summary>
    /// <remarks>A method of its own: a lambda in <see cref="BuildTiles"/> would share that
    /// method's closure, and with it hold every tile's first build alive.</remarks>
    private Func<MeshData> TileBuild(int tx, int tz, int cells) => () => TileData(tx, tz, cells);

    private MeshData TileData(int tx, int tz, int cells)
    {
        float x0 = Min.X + (tx * TileSize), z0 = Min.Y + (tz * TileSize);
        float w = Math.Min(TileSize, Max.X - x0), d = Math.Min(TileSize, Max.Y - z0);
        var data = MeshBuilder.HeightField(x0, z0, w, d, Math.Max(1, (int)(cells * w / TileSize)), Math.Max(1, (int)(cells * d / TileSize)), Height);

        // Through spans: at start-up this runs as precompiled code, which calls a list's indexer
        // for every vertex rather than inline it.
        var positions = CollectionsMarshal.AsSpan(data.Positions);
        var normals = CollectionsMarshal.AsSpan(data.Normals);
        var colours = CollectionsMarshal.AsSpan(data.Colors);
        for (int v = 0; v + 2 < positions.Length; v += 3)
        {
            var centre = (positions[v] + positions[v + 1] + positions[v + 2]) / 3f;
            MeshColor colour = Shade(centre.X, centre.Z, normals[v]);
            colours[v] = colour;
            colours[v + 1] = colour;
            colours[v + 2] = colour;
        }

        DropCovered(data, new Vector2(x0, z0), new Vector2(x0 + w, z0 + d));
        return data;
    }
}
