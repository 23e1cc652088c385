using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Rendering;

/// <summary>The collect pass: one walk over the live scene that culls renderers against the
/// camera and queues what is seen, and gathers lights, trails, weather and widgets.</summary>
public sealed unsafe partial class SceneRenderer
{
    /// <summary>Takes the live part of the scene once: renderers, trails, lights, weather, widgets.</summary>
    private void Collect(Scene scene, double now, bool widgetsOnly)
    {
        opaque.Clear();
        blended.Clear();
        lamps.Clear();
        trailList.Clear();
        emitters.Clear();
        sun = null;
        widgets.Begin();
        if (!ReferenceEquals(walkedScene, scene) || walkedLayout != scene.LayoutVersion || walkedClaims != batcher.Claims)
        {
            Rewalk(scene);
        }

        for (int i = 0; i < walked.Count; i++)
        {
            if (walked[i].IsLive)
            {
                Take(walked[i], now, widgetsOnly);
            }
        }
    }

    /// <summary>Lists, in walk order, the scene's live components that the renderer draws or
    /// gathers (widgets, renderers, lights, trails, weather), leaving out the renderers merged into
    /// static batches (the batcher checks those itself each frame). The list holds until a
    /// component turns live or dormant, an object changes parent or a renderer joins or leaves a
    /// batch: most frames change none of these, and the walk over thousands of props was a
    /// tenth of a millisecond or more of every frame. Colliders, sounds and scripts, most of a
    /// level's components, stay off the list: each cost a type test every frame for nothing.</summary>
    private void Rewalk(Scene scene)
    {
        walked.Clear();
        StartWalk(scene);
        while (NextActive() is { } o)
        {
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                if (comp.IsLive && Gathered(comp) && !(comp is MeshRenderer r && batcher.IsClaimed(r)))
                {
                    walked.Add(comp);
                }
            }
        }

        walkedScene = scene;
        walkedLayout = scene.LayoutVersion;
        walkedClaims = batcher.Claims;
    }

    /// <summary>Starts a depth-first walk of <paramref name="scene"/> in scene order; the collect
    /// pass and the warm-up ahead of a first frame both go through it, so they meet the same
    /// renderers in the same order.</summary>
    private void StartWalk(Scene scene)
    {
        walk.Clear();
        var roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            walk.Add(roots[i]);
        }
    }

    /// <summary>The walk's next active object, with its children queued; null once it is done.
    /// An inactive object is passed over with everything under it.</summary>
    private SceneObject? NextActive()
    {
        while (walk.Count > 0)
        {
            var o = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            for (int i = o.ChildCount - 1; i >= 0; i--)
            {
                walk.Add(o.GetChild(i));
            }

            return o;
        }

        return null;
    }

    /// <summary>True for the kinds of component <see cref="Take"/> does anything with: a kind
    /// it learns to take belongs here too, or the walk never hands it over.</summary>
    private static bool Gathered(Component c) => c is Widget or MeshRenderer or Light or TrailRenderer or ParticleEmitter;

    private void Take(Component comp, double now, bool widgetsOnly)
    {
        if (comp is Widget w)
        {
            widgets.Add(w);
            return;
        }

        if (widgetsOnly)
        {
            return;
        }

        switch (comp)
        {
            case MeshRenderer r:
                Consider(r);
                break;
            case Light { Kind: LightKind.Directional } l:
                sun ??= l;
                break;
            case Light l:
                lamps.Add(l);
                break;
            case TrailRenderer t:
                effects.Sample(t, now);
                trailList.Add(t);
                break;
            case ParticleEmitter e:
                emitters.Add(e);
                break;
        }
    }

    private void Consider(MeshRenderer r)
    {
        if (r.Mesh is not { } mesh || r.Material is not { } mat || batcher.IsClaimed(r))
        {
            return;
        }

        if (batcher.CanMerge(r))
        {
            batcher.Offer(r);
            return;
        }

        if (!r.Object.IsStatic && models.Take(r))
        {
            return;
        }

        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = Upload(mesh.Data);
            meshes.Add(mesh, gpu);
        }

        if (gpu.ChunkCount == 0)
        {
            return;
        }

        Queue(gpu, mat, r.Object.WorldMatrix, r.CullDistance);
    }

    /// <summary>Queues a mesh placed by <paramref name="world"/> when it is near enough and in view.</summary>
    private void Queue(GpuMesh gpu, Material mat, Matrix4x4 world, float cullDistance)
    {
        var centre = Vector3.Transform(gpu.Bounds.Centre, world);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        float radius = gpu.Bounds.Radius * scale;
        float distance = Vector3.Distance(eye, centre) - radius;
        if (distance > Math.Min(cullDistance, farCull) || !frustum.Intersects(centre, radius))
        {
            return;
        }

        var list = IsTransparent(mat) ? blended : opaque;
        var transposed = Matrix4x4.Transpose(world);
        bool mirrored = world.GetDeterminant() < 0f;
        var reach = new Vector3(radius);
        uint lamps = LampsOn(mat, centre - reach, centre + reach);
        for (int c = 0; c < gpu.ChunkCount; c++)
        {
            list.Add(new DrawItem(gpu, c, mat, transposed, mirrored, centre - reach, centre + reach, lamps), Math.Max(0f, distance));
        }
    }

    /// <summary>Queues the merged meshes of the moving models seen this frame, placed by their bodies.</summary>
    private void QueueModels()
    {
        var rigs = models.Rigs;
        for (int i = 0; i < rigs.Count; i++)
        {
            var rig = rigs[i];
            if (!rig.Shown(models.CurrentFrame))
            {
                continue;
            }

            var world = rig.Root.WorldMatrix;
            var parts = rig.Parts;
            for (int p = 0; p < parts.Count; p++)
            {
                if (parts[p].Gpu.ChunkCount > 0)
                {
                    Queue(parts[p].Gpu, parts[p].Material, world, parts[p].CullDistance);
                }
            }
        }
    }

    private void PickLights()
    {
        // Keep the lamps nearest to the camera at the front of the list.
        int keep = Math.Min(Shaders.MaxLamps, lamps.Count);
        for (int i = 0; i < keep; i++)
        {
            int best = i;
            float bestD = Vector3.DistanceSquared(lamps[i].Object.Position, eye);
            for (int j = i + 1; j < lamps.Count; j++)
            {
                float d = Vector3.DistanceSquared(lamps[j].Object.Position, eye);
                if (d < bestD)
                {
                    best = j;
                    bestD = d;
                }
            }

            (lamps[i], lamps[best]) = (lamps[best], lamps[i]);
        }
    }

    /// <summary>Queues the visible chunks of the merged static batches.</summary>
    private void QueueStatic()
    {
        var groups = batcher.Groups;
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            var gpu = group.Gpu;
            if (gpu is null || group.Material.Color.A <= 0f || gpu.Bounds.DistanceTo(eye) > Math.Min(group.CullDistance, farCull))
            {
                continue;
            }

            var list = IsTransparent(group.Material) ? blended : opaque;
            for (int c = 0; c < gpu.ChunkCount; c++)
            {
                var b = gpu.ChunkBounds(c);
                if (!frustum.Intersects(b.Min, b.Max))
                {
                    continue;
                }

                uint reached = LampsOn(group.Material, b.Min, b.Max);
                if (reached != 0 && gpu.ChunkParts(c).Length > 1)
                {
                    QueueParts(list, gpu, c, group.Material);
                }
                else
                {
                    list.Add(new DrawItem(gpu, c, group.Material, Matrix4x4.Identity, false, b.Min, b.Max, reached), b.DistanceTo(eye));
                }
            }
        }
    }

    /// <summary>Queues a static chunk that lamps reach as runs of its ground parts, each lit by the
    /// lamps that reach it (see <see cref="PartRuns"/>): a lamp body costs every pixel of the draw
    /// it is in, and a tile is four times a headlight's reach across.</summary>
    private void QueueParts(DrawList list, GpuMesh gpu, int chunk, Material mat)
    {
        var runs = default(PartRuns);
        PartRun run;
        foreach (ref readonly var part in gpu.ChunkParts(chunk))
        {
            var b = part.Bounds;
            bool seen = frustum.Intersects(b.Min, b.Max);
            if (runs.Add(part, seen, seen ? lit.Reaching(b.Min, b.Max) : 0, out run))
            {
                QueueRun(list, gpu, chunk, mat, run);
            }
        }

        if (runs.End(out run))
        {
            QueueRun(list, gpu, chunk, mat, run);
        }
    }

    private void QueueRun(DrawList list, GpuMesh gpu, int chunk, Material mat, in PartRun run) =>
        list.Add(new DrawItem(gpu, chunk, mat, Matrix4x4.Identity, false, run.Bounds.Min, run.Bounds.Max, run.Lamps, run.First, run.Count), run.Bounds.DistanceTo(eye));

    /// <summary>The lamps of this frame that light a surface of <paramref name="mat"/> inside the
    /// world-space box: none for unlit and glowing surfaces, which ignore lamps.</summary>
    private uint LampsOn(Material mat, Vector3 min, Vector3 max) => mat.Unlit || mat.Emissive ? 0 : lit.Reaching(min, max);

    private static bool IsTransparent(Material m) => m.Color.A < 0.999f;
}
