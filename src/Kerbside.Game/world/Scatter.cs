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

    /// <summary>Metres from where the cameras go (see <see cref="CameraReach"/>) from which a prop
    /// is built with fewer faces, and from which with fewest: seen from a road its crown is then
    /// at most about 90 and 40 pixels wide (the cameras that follow the bus stand a few metres
    /// nearer at times), where the coarser facets read the same. Nearer props, the ones beside
    /// the roads a player looks at, keep every face.</summary>
    internal const float ReducedFrom = 40f, LeastFrom = 100f;

    public void Generate()
    {
        var terrain = Terrain.Find(Scene);
        var reach = new CameraReach(Scene);
        var rng = new SeededRandom(Seed);
        int placed = 0;
        // Six tries per prop: a crowded rectangle ends with fewer props, not a long search.
        long attempts = (long)Count * 6;
        for (long attempt = 0; attempt < attempts && placed < Count; attempt++)
        {
            float x = rng.Range(Min.X, Max.X), z = rng.Range(Min.Y, Max.Y);
            if (!Clear(x, z, reach))
            {
                continue;
            }

            float y = terrain?.Height(x, z) ?? 0f;
            float size = rng.Range(0.8f, 1.4f);
            var at = new Vector3(x, y, z);
            Place(at, size, rng.Range(0f, 360f), placed++, DetailAt(reach.Nearest(at + new Vector3(0, CrownHeight * size, 0))));
        }
    }

    /// <summary>How high a crown's centre stands over its tree's foot, per unit of size: a
    /// flight camera sees it from above.</summary>
    private float CrownHeight => Kind switch { "rock" => 0.5f, "pine" => 5.5f, _ => 4.6f };

    internal static Detail DetailAt(float metres) =>
        metres >= LeastFrom ? Detail.Least : metres >= ReducedFrom ? Detail.Reduced : Detail.Full;

    private bool Clear(float x, float z, CameraReach reach)
    {
        foreach (var r in reach.Roads)
        {
            if (r.Closest(x, z).Distance < (r.Width * 0.5f) + Clearance)
            {
                return false;
            }
        }

        foreach (var (pad, centre, yaw) in reach.Pads)
        {
            if (pad.DistanceOutside(x, z, centre, yaw) < Clearance)
            {
                return false;
            }
        }

        return true;
    }

    private void Place(Vector3 at, float size, float yaw, int index, Detail detail)
    {
        var root = Scene.CreateObject($"{Object.Name}-{Kind}-{index}", Object);
        root.IsStatic = true;
        root.Tag = ObstacleTag;
        root.Position = at;
        root.EulerAngles = new Vector3(0, yaw, 0);
        var crownAt = new Vector3(0, CrownHeight * size, 0);
        switch (Kind)
        {
            case "rock":
                Part(root, SharedMeshes.Round(MeshShape.Sphere, new Vector3(2.6f, 1.6f, 2.2f), size, detail), crownAt, Crown);
                root.AddComponent<SphereCollider>().Radius = 1.1f * size;
                break;
            case "pine":
                PlaceTrunk(root, 0.5f * size, 2.5f * size, detail);
                Part(root, SharedMeshes.Round(MeshShape.Capsule, new Vector3(3.2f, 7f, 3.2f), size, detail), crownAt, Crown);
                AddTrunkCollider(root, size);
                break;
            default:
                PlaceTrunk(root, 0.6f * size, 3f * size, detail);
                Part(root, SharedMeshes.Round(MeshShape.Sphere, new Vector3(4.2f, 4.2f, 4.2f), size, detail), crownAt, Crown);
                AddTrunkCollider(root, size);
                break;
        }
    }

    /// <summary>A trunk from under the ground up to <paramref name="height"/>: its foot goes down
    /// <see cref="TrunkFoot"/> metres so that on a slope it meets the ground all round instead of
    /// standing on its centre, and both its ends are hidden (the top in the crown).</summary>
    private void PlaceTrunk(SceneObject root, float width, float height, Detail detail) =>
        Part(root, SharedMeshes.Trunk(new Vector3(width, height + TrunkFoot, width), detail), new Vector3(0, (height - TrunkFoot) * 0.5f, 0), Trunk);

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

    private void Part(SceneObject root, (Mesh Mesh, Vector3 Scale) shape, Vector3 offset, Material? material)
    {
        var (mesh, scale) = shape;
        var part = Scene.CreateObject(root.Name + "-part", root);
        part.IsStatic = true;
        part.LocalPosition = offset;
        if (scale != Vector3.One)
        {
            part.LocalScale = scale;
        }

        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}
