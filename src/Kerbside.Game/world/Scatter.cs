using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;

namespace Kerbside.Game.World;

/// <summary>
/// Trees or rocks strewn over a rectangle, kept off the roads and pads so the route stays clear.
/// Each is a static solid obstacle tagged "hit": the bus may brush one once, not twice.
/// </summary>
public sealed class Scatter : Component, IGenerator
{
    public Vector2 Min { get; set; }

    public Vector2 Max { get; set; }

    /// <summary>How many to place; fewer when the rectangle has too little clear ground.</summary>
    [SceneRange(0, MaxCount)]
    public int Count { get; set; } = 100;

    /// <summary>Most props one scatter places: a few thousand already hide the route.</summary>
    public const int MaxCount = 5000;

    public int Seed { get; set; } = 3;

    /// <summary>"tree", "pine" or "rock".</summary>
    public string Kind { get; set; } = "tree";

    /// <summary>Clear ground kept beside roads, in metres beyond their edge.</summary>
    [SceneRange(0, 1000)]
    public float Clearance { get; set; } = 6f;

    public Material? Trunk { get; set; }

    public Material? Crown { get; set; }

    public string ObstacleTag { get; set; } = "hit";

    public void Generate()
    {
        var terrain = Terrain.Find(Scene);
        var roads = new List<Road>();
        var pads = new List<(GroundPad Pad, Vector3 Centre, float Yaw)>();
        foreach (var o in Scene.Objects)
        {
            foreach (var c in o.Components)
            {
                if (c is Road r)
                {
                    roads.Add(r);
                }
                else if (c is GroundPad p)
                {
                    pads.Add((p, o.Position, o.EulerAngles.Y * MathF.PI / 180f));
                }
            }
        }

        var rng = new SeededRandom(Seed);
        int placed = 0;
        // Six tries per prop: a crowded rectangle ends with fewer props, not a long search.
        long attempts = (long)Count * 6;
        for (long attempt = 0; attempt < attempts && placed < Count; attempt++)
        {
            float x = rng.Range(Min.X, Max.X), z = rng.Range(Min.Y, Max.Y);
            if (!Clear(x, z, roads, pads))
            {
                continue;
            }

            float y = terrain?.Height(x, z) ?? 0f;
            float size = rng.Range(0.8f, 1.4f);
            Place(new Vector3(x, y, z), size, rng.Range(0f, 360f), placed++);
        }
    }

    private bool Clear(float x, float z, List<Road> roads, List<(GroundPad Pad, Vector3 Centre, float Yaw)> pads)
    {
        foreach (var r in roads)
        {
            if (r.Closest(x, z).Distance < (r.Width * 0.5f) + Clearance)
            {
                return false;
            }
        }

        foreach (var (pad, centre, yaw) in pads)
        {
            if (pad.DistanceOutside(x, z, centre, yaw) < Clearance)
            {
                return false;
            }
        }

        return true;
    }

    private void Place(Vector3 at, float size, float yaw, int index)
    {
        var root = Scene.CreateObject($"{Object.Name}-{Kind}-{index}", Object);
        root.IsStatic = true;
        root.Tag = ObstacleTag;
        root.Position = at;
        root.EulerAngles = new Vector3(0, yaw, 0);
        switch (Kind)
        {
            case "rock":
                Part(root, MeshShape.Sphere, new Vector3(2.6f, 1.6f, 2.2f) * size, new Vector3(0, 0.5f * size, 0), Crown);
                root.AddComponent<SphereCollider>().Radius = 1.1f * size;
                break;
            case "pine":
                PlaceTrunk(root, 0.5f * size, 2.5f * size);
                Part(root, MeshShape.Capsule, new Vector3(3.2f, 7f, 3.2f) * size, new Vector3(0, 5.5f * size, 0), Crown);
                AddTrunkCollider(root, size);
                break;
            default:
                PlaceTrunk(root, 0.6f * size, 3f * size);
                Part(root, MeshShape.Sphere, new Vector3(4.2f, 4.2f, 4.2f) * size, new Vector3(0, 4.6f * size, 0), Crown);
                AddTrunkCollider(root, size);
                break;
        }
    }

    /// <summary>A trunk from under the ground up to <paramref name="height"/>: its foot goes down
    /// <see cref="TrunkFoot"/> metres so that on a slope it meets the ground all round instead of
    /// standing on its centre, and both its ends are hidden (the top in the crown).</summary>
    private void PlaceTrunk(SceneObject root, float width, float height) =>
        Part(root, SharedMeshes.Trunk(new Vector3(width, height + TrunkFoot, width)), new Vector3(0, (height - TrunkFoot) * 0.5f, 0), Trunk);

    /// <summary>How deep a trunk reaches under the ground at its centre, in metres: enough for a
    /// 1 in 1 slope under the widest trunk.</summary>
    private const float TrunkFoot = 0.5f;

    private static void AddTrunkCollider(SceneObject root, float size)
    {
        var c = root.AddComponent<CapsuleCollider>();
        c.Radius = 0.45f * size;
        c.Height = 4f * size;
        c.Center = new Vector3(0, 2f * size, 0);
    }

    private void Part(SceneObject root, MeshShape shape, Vector3 size, Vector3 offset, Material? material) =>
        Part(root, SharedMeshes.Get(shape, size), offset, material);

    private void Part(SceneObject root, Mesh mesh, Vector3 offset, Material? material)
    {
        var part = Scene.CreateObject(root.Name + "-part", root);
        part.IsStatic = true;
        part.LocalPosition = offset;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}

/// <summary>Primitive meshes shared by every prop of the same shape and size, so the renderer
/// uploads each once.</summary>
internal static class SharedMeshes
{
    private static readonly Dictionary<(MeshShape, Vector3), Mesh> Cache = [];
    private static readonly Lock Gate = new();

    public static Mesh Get(MeshShape shape, Vector3 size) => Shared(shape, size, Build);

    /// <summary>A tree's trunk: a cylinder open at both ends, its top inside the crown and its foot
    /// in the ground (half of its triangles were caps no view could reach). Shared like the others,
    /// under a key of its own so no pole or post is ever left open.</summary>
    public static Mesh Trunk(Vector3 size) =>
        Shared(MeshShape.Custom, size, static (_, s) => new Mesh(() => MeshBuilder.Cylinder(s.X * 0.5f, s.Y, 16, topCap: false, bottomCap: false)));

    private static Mesh Shared(MeshShape shape, Vector3 size, Func<MeshShape, Vector3, Mesh> build)
    {
        // Sizes are rounded so near-identical props share a mesh.
        var key = (shape, new Vector3(MathF.Round(size.X, 1), MathF.Round(size.Y, 1), MathF.Round(size.Z, 1)));
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var mesh))
            {
                mesh = build(shape, key.Item2);
                Cache[key] = mesh;
            }

            return mesh;
        }
    }

    // Heads, crowns and rocks are small on screen or far away: fewer facets read the same, and
    // every triangle costs vertex work on a software renderer.
    private static Mesh Build(MeshShape shape, Vector3 size) => shape switch
    {
        MeshShape.Sphere => new Mesh(() => MeshBuilder.Sphere(size.X * 0.5f, 8, 12)),
        MeshShape.Capsule => new Mesh(() => MeshBuilder.Capsule(size.X * 0.5f, size.Y, 10)),
        _ => new Mesh(shape, size),
    };
}
