using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;

namespace Kerbside.Rendering;

/// <summary>
/// Merges the meshes of static objects into a few large meshes per spatial cell and look, so
/// thousands of props cost a handful of draw calls. Opaque materials that differ only in colour
/// share a batch, their colours in the vertices (see <see cref="BakedLooks"/>). A script that
/// recolours such a material takes its props out of the baked batches; they merge again by that
/// material, whose colour is a uniform, so every later change shows at once.
/// A merged renderer that is later disabled, deactivated, moved, or given another mesh or material
/// leaves its batch for good and is drawn on its own from then on; its batch is rebuilt once.
/// </summary>
internal sealed partial class StaticBatcher : IDisposable
{
    public const float CellSize = 200f;

    private readonly Func<MeshData, Func<GpuMesh>> pack;
    private readonly int workers;
    private readonly Dictionary<MeshRenderer, Member> claimed = [];
    private readonly HashSet<MeshRenderer> demoted = [];
    private readonly Dictionary<GroupKey, Group> groupsByKey = [];
    private readonly List<Group> groups = [];
    private readonly List<MeshRenderer> pending = [];
    private readonly Dictionary<Mesh, Vector3> centres = [];
    private readonly BakedLooks looks = new();
    private Scene? checkedScene;
    private int checkedLayout;
    private int checkedStatic;

    /// <param name="pack">Cuts and packs a merged batch, on any thread (workers call it side by
    /// side); the function it returns puts the batch on the GPU, and is only called on the thread
    /// that calls <see cref="Flush"/>. The merged mesh is scratch space, reused once it returns.</param>
    /// <param name="workers">Threads that merge and pack batches when many change at once (a
    /// scene's first frame); 1 does all of it on the calling thread.</param>
    public StaticBatcher(Func<MeshData, Func<GpuMesh>> pack, int workers = 1)
    {
        this.pack = pack;
        this.workers = Math.Max(1, workers);
    }

    public IReadOnlyList<Group> Groups => groups;

    /// <summary>Renderers currently merged.</summary>
    public int MergedCount => claimed.Count;

    /// <summary>Changes whenever a renderer is merged or leaves its batch.</summary>
    public int Claims { get; private set; }

    /// <summary>Batches rebuilt since the last <see cref="Reset"/>.</summary>
    public int Rebuilds { get; private set; }

    public bool IsClaimed(MeshRenderer r) => claimed.ContainsKey(r);

    /// <summary>True when a live renderer on a static object should go into a batch.</summary>
    public bool CanMerge(MeshRenderer r) => r.Object.IsStatic && r.Mesh is not null && r.Material is not null && !demoted.Contains(r);

    /// <summary>Queues a live, mergeable, not yet merged renderer for the next <see cref="Flush"/>.</summary>
    public void Offer(MeshRenderer r) => pending.Add(r);

    /// <summary>Times <see cref="Validate"/> went through every member since the last <see cref="Reset"/>.</summary>
    public int FullChecks { get; private set; }

    /// <summary>Takes out of their batches the members of <paramref name="scene"/> that changed
    /// since they were merged. Every member is looked at only when the scene says something a
    /// batch copied may have changed since the last look: comparing thousands of matrices was a
    /// tenth of a millisecond of every frame in which nothing static moved.</summary>
    public void Validate(Scene scene)
    {
        bool recoloured = looks.FindChanged();
        if (!recoloured && ReferenceEquals(scene, checkedScene) && scene.LayoutVersion == checkedLayout && scene.StaticVersion == checkedStatic)
        {
            return;
        }

        checkedScene = scene;
        checkedLayout = scene.LayoutVersion;
        checkedStatic = scene.StaticVersion;
        FullChecks++;
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            var members = group.Members;
            for (int i = members.Count - 1; i >= 0; i--)
            {
                var m = members[i];
                var r = m.Renderer;
                if (recoloured && group.Baked && looks.IsChanging(m.Material))
                {
                    // Offered again next frame, to merge by its own material.
                    members.RemoveAt(i);
                    claimed.Remove(r);
                    Claims++;
                    group.Dirty = true;
                    continue;
                }

                if (r.IsLive && !r.IsDestroyed && ReferenceEquals(r.Mesh, m.Mesh) && ReferenceEquals(r.Material, m.Material) && r.Object.WorldMatrix == m.World)
                {
                    continue;
                }

                members.RemoveAt(i);
                claimed.Remove(r);
                Claims++;
                demoted.Add(r);
                group.Dirty = true;
            }
        }
    }

    /// <summary>Places the offered renderers and rebuilds every batch that changed; then the
    /// members' meshes that can be made again let go of their triangles (see
    /// <see cref="Mesh.ReleaseData"/>): the batch on the GPU is all that draws them, and a later
    /// rebuild of a batch reads them anew.</summary>
    /// <param name="whileMerging">Runs once on the calling thread as soon as the workers are
    /// merging (a scene's first frame), before the first batch goes on the GPU; never when the
    /// batches are rebuilt on the calling thread. The batches are placed by then, and none is
    /// drawn yet. Meanwhile the workers may pack up to <see cref="AheadWhileBusy"/> batches
    /// that wait for it.</param>
    public void Flush(Action? whileMerging = null)
    {
        PlacePending();
        RebuildDirty(whileMerging);
    }

    private void PlacePending()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (claimed.ContainsKey(r) || r.Mesh is null || r.Material is null)
            {
                continue;
            }

            var world = r.Object.WorldMatrix;

            // Cells go by where the geometry is, not where its object stands: a terrain's tiles all
            // sit on one object at the origin and would otherwise merge into one mesh that is never culled.
            var at = Vector3.Transform(CentreOf(r.Mesh), world);
            var drawn = looks.DrawnWith(r.Material, r.CullDistance);
            bool bakedIn = !ReferenceEquals(drawn, r.Material);

            // A batch by material goes as far as its furthest prop; a baked one is keyed by reach.
            var key = new GroupKey(Cell(at.X), Cell(at.Z), drawn, bakedIn ? r.CullDistance : 0f);
            if (!groupsByKey.TryGetValue(key, out var group))
            {
                group = new Group(drawn) { Baked = bakedIn };
                groupsByKey.Add(key, group);
                groups.Add(group);
            }

            var m = new Member(r, r.Mesh, r.Material, world);
            group.Members.Add(m);
            claimed.Add(r, m);
            Claims++;
            group.Dirty = true;
        }

        pending.Clear();
        centres.Clear();
    }

    public void Reset()
    {
        foreach (var g in groups)
        {
            g.Gpu?.Dispose();
        }

        groups.Clear();
        groupsByKey.Clear();
        claimed.Clear();
        Claims++;
        demoted.Clear();
        pending.Clear();
        looks.Reset();
        Rebuilds = 0;
        FullChecks = 0;
        checkedScene = null;
    }

    public void Dispose() => Reset();

    private Vector3 CentreOf(Mesh mesh)
    {
        if (centres.TryGetValue(mesh, out var c))
        {
            return c;
        }

        // Through a span: the shipped, precompiled code calls a list's enumerator for every
        // vertex, and a level's props hold half a million of them.
        var b = Bounds.Empty;
        foreach (var p in CollectionsMarshal.AsSpan(mesh.Data.Positions))
        {
            b.Add(p);
        }

        c = b.IsEmpty ? Vector3.Zero : b.Centre;
        centres.Add(mesh, c);
        return c;
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private void RemoveKey(Group group)
    {
        foreach (var kv in groupsByKey)
        {
            if (kv.Value == group)
            {
                groupsByKey.Remove(kv.Key);
                return;
            }
        }
    }

    private readonly record struct GroupKey(int X, int Z, Material Material, float Cull);

    internal sealed record Member(MeshRenderer Renderer, Mesh Mesh, Material Material, Matrix4x4 World);

    internal sealed class Group(Material material)
    {
        public Material Material { get; } = material;

        public List<Member> Members { get; } = [];

        public GpuMesh? Gpu { get; set; }

        public float CullDistance { get; set; }

        public bool Dirty { get; set; }

        /// <summary>True when the members' colours are in the vertices and <see cref="Material"/> is a white stand-in.</summary>
        public bool Baked { get; init; }
    }
}
