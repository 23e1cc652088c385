using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Rendering;

/// <summary>
/// Merges the parts of each moving model (everything under a rigid body: the bus, traffic cars,
/// walkers; or, under no body, the parts that share a parent: a spinning brush, a machine's frame)
/// into one mesh per material in the body's own space, drawn with the body's matrix: a
/// bus costs a few draw calls instead of one per part. Opaque materials that differ only in colour
/// share a merged mesh, their colours in its vertices (see <see cref="BakedLooks"/>); a material
/// whose look changes after that gets a merged mesh of its own. A part that moves against its body (a
/// wheel turning, a door sliding), changes mesh or material, or hides while its body shows,
/// leaves the merged mesh for good and is drawn on its own from then on.
/// Per frame: <see cref="BeginFrame"/>, <see cref="Take"/> for each live moving renderer during
/// the scene walk, then <see cref="Flush"/>; <see cref="Rigs"/> then holds what to draw.
/// </summary>
internal sealed class RigBatcher : IDisposable
{
    private const float Tolerance = 1e-5f;

    private readonly Func<MeshData, GpuMesh> upload;
    private readonly Dictionary<MeshRenderer, Member?> seen = [];
    private readonly Dictionary<SceneObject, Rig> rigsByRoot = [];
    private readonly List<Rig> rigs = [];
    private readonly BakedLooks looks = new();
    private int frame;

    public RigBatcher(Func<MeshData, GpuMesh> upload) => this.upload = upload;

    public IReadOnlyList<Rig> Rigs => rigs;

    /// <summary>The frame counter <see cref="Rig.Shown"/> compares with.</summary>
    public int CurrentFrame => frame;

    /// <summary>Renderers currently merged.</summary>
    public int MergedCount { get; private set; }

    public void BeginFrame() => frame++;

    /// <summary>True when the renderer is part of a merged model (drawn through <see cref="Rigs"/>);
    /// false when it is drawn on its own. Call for live renderers on objects that are not static.</summary>
    public bool Take(MeshRenderer r)
    {
        if (seen.TryGetValue(r, out var member))
        {
            if (member is null)
            {
                return false;
            }

            member.Frame = frame;
            member.Rig.Frame = frame;
            return true;
        }

        var root = RootOf(r.Object);
        if (root is null || r.Mesh is null || r.Material is null)
        {
            seen.Add(r, null);
            return false;
        }

        if (!rigsByRoot.TryGetValue(root, out var rig))
        {
            rig = new Rig(root);
            rigsByRoot.Add(root, rig);
            rigs.Add(rig);
        }

        member = new Member(r, rig, r.Mesh, r.Material, ToRoot(r.Object, root)) { Frame = frame };
        rig.Members.Add(member);
        rig.Frame = frame;
        rig.Dirty = true;
        seen.Add(r, member);
        MergedCount++;
        return true;
    }

    /// <summary>Lets go of the parts that changed and rebuilds the merged meshes that lost or gained parts.</summary>
    public void Flush()
    {
        if (looks.FindChanged())
        {
            MarkRecoloured();
        }

        for (int i = 0; i < rigs.Count; i++)
        {
            var rig = rigs[i];
            if (rig.Frame != frame)
            {
                continue; // hidden as a whole: nothing to check, nothing drawn
            }

            for (int m = rig.Members.Count - 1; m >= 0; m--)
            {
                var member = rig.Members[m];
                if (member.Frame != frame || Changed(member))
                {
                    rig.Members.RemoveAt(m);
                    seen[member.Renderer] = null;
                    MergedCount--;
                    rig.Dirty = true;
                }
            }

            if (rig.Dirty)
            {
                Rebuild(rig);
            }
        }
    }

    public void Reset()
    {
        foreach (var rig in rigs)
        {
            rig.Release();
        }

        rigs.Clear();
        rigsByRoot.Clear();
        seen.Clear();
        looks.Reset();
        MergedCount = 0;
    }

    public void Dispose() => Reset();

    /// <summary>What moves a part with others as one: the nearest object up from <paramref name="o"/>
    /// (itself included) that carries a rigid body; under no body, its parent when that holds other
    /// parts too (the fins of a brush on the pivot it spins on, the frame of a machine). A part on
    /// its own has none: merged alone it would only trade the mesh it shares for a copy.</summary>
    private static SceneObject? RootOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<RigidBody>() is not null)
            {
                return p;
            }
        }

        return o.Parent is { } parent && HoldsParts(parent, 2) ? parent : null;
    }

    private static bool HoldsParts(SceneObject parent, int atLeast)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count && atLeast > 0; i++)
        {
            if (children[i].GetComponent<MeshRenderer>() is not null)
            {
                atLeast--;
            }
        }

        return atLeast == 0;
    }

    /// <summary>The part's pose in its root's space, from local poses only, so it stays exact
    /// however far from the origin the model drives.</summary>
    private static Matrix4x4 ToRoot(SceneObject o, SceneObject root)
    {
        var m = Matrix4x4.Identity;
        for (var p = o; p is not null && !ReferenceEquals(p, root); p = p.Parent)
        {
            m *= Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);
        }

        return m;
    }

    private static bool Changed(Member m)
    {
        var r = m.Renderer;
        if (!ReferenceEquals(r.Mesh, m.Mesh) || !ReferenceEquals(r.Material, m.Material) || r.IsDestroyed)
        {
            return true;
        }

        var now = ToRoot(r.Object, m.Rig.Root);
        var d = now - m.ToRoot;
        return MathF.Abs(d.M11) + MathF.Abs(d.M12) + MathF.Abs(d.M13) + MathF.Abs(d.M21) + MathF.Abs(d.M22) + MathF.Abs(d.M23)
            + MathF.Abs(d.M31) + MathF.Abs(d.M32) + MathF.Abs(d.M33) + MathF.Abs(d.M41) + MathF.Abs(d.M42) + MathF.Abs(d.M43) > Tolerance;
    }

    private void Rebuild(Rig rig)
    {
        rig.Release();
        rig.Dirty = false;
        var byLook = new Dictionary<(Material Drawn, float Reach), (MeshData Data, float Cull)>();
        foreach (var m in rig.Members)
        {
            float reach = m.Renderer.CullDistance;
            var drawn = looks.DrawnWith(m.Material, reach);
            bool bakedIn = !ReferenceEquals(drawn, m.Material);

            // Parts by material go as far as the furthest of them; baked ones are keyed by reach.
            var key = (drawn, bakedIn ? reach : 0f);
            if (!byLook.TryGetValue(key, out var entry))
            {
                entry = (new MeshData(), 0f);
            }

            entry.Data.Append(m.Mesh.Data, m.ToRoot, bakedIn ? m.Material.Color : Engine.Core.Color.White);
            byLook[key] = (entry.Data, Math.Max(entry.Cull, reach));
        }

        foreach (var ((drawn, _), (data, cull)) in byLook)
        {
            rig.Parts.Add(new RigPart(drawn, upload(data), cull));
        }
    }

    /// <summary>Rebuilds the models that carry a material whose baked look just changed.</summary>
    private void MarkRecoloured()
    {
        var changed = looks.Changed;
        foreach (var rig in rigs)
        {
            foreach (var m in rig.Members)
            {
                for (int c = 0; c < changed.Count && !rig.Dirty; c++)
                {
                    rig.Dirty = ReferenceEquals(m.Material, changed[c]);
                }
            }
        }
    }

    internal sealed class Member(MeshRenderer renderer, Rig rig, Mesh mesh, Material material, Matrix4x4 toRoot)
    {
        public MeshRenderer Renderer { get; } = renderer;

        public Rig Rig { get; } = rig;

        public Mesh Mesh { get; } = mesh;

        public Material Material { get; } = material;

        public Matrix4x4 ToRoot { get; } = toRoot;

        public int Frame { get; set; }
    }

    /// <summary>One merged material of a model: its mesh in the root's space and how far it shows.</summary>
    internal readonly record struct RigPart(Material Material, GpuMesh Gpu, float CullDistance);

    internal sealed class Rig(SceneObject root)
    {
        public SceneObject Root { get; } = root;

        public List<Member> Members { get; } = [];

        public List<RigPart> Parts { get; } = [];

        public int Frame { get; set; }

        public bool Dirty { get; set; }

        /// <summary>True when some part of the model was seen live in frame <paramref name="now"/>.</summary>
        public bool Shown(int now) => Frame == now;

        public void Release()
        {
            foreach (var p in Parts)
            {
                p.Gpu.Dispose();
            }

            Parts.Clear();
        }
    }
}
