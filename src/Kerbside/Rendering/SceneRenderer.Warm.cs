using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>Work a scene's first frame would do, done ahead of it behind the loading screen.</summary>
public sealed partial class SceneRenderer
{
    /// <summary>
    /// Merges and uploads the static batches of <paramref name="scene"/> before its first frame, as
    /// that frame's collect pass would (same walk, same order). Start-up calls it on the main thread
    /// while the physics attaches the scene's colliders on a worker; it only reads the scene.
    /// Whatever the first steps change (a start that hides or moves a prop) the first frame's own
    /// check takes out of its batch as it would at any later frame.
    /// While the workers merge, this thread draws nothing anyone sees to have the programs of the
    /// batches built ahead (see <see cref="WarmStaticLooks"/>).
    /// </summary>
    internal void PrepareStatic(Scene scene)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!ReferenceEquals(scene, current))
        {
            SwitchScene(scene);
        }

        StartWalk(scene);
        while (NextActive() is { } o)
        {
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is MeshRenderer { IsLive: true } r && !batcher.IsClaimed(r) && batcher.CanMerge(r))
                {
                    batcher.Offer(r);
                }
            }
        }

        batcher.Validate(scene);
        batcher.Flush(WarmStaticLooks);
    }

    /// <summary>
    /// Draws one empty triangle with each program, texture and blending the static batches are
    /// drawn with in sunlight, into the back buffer, which the next frame clears before it draws.
    /// A software GL builds the code for a program and its state at the first draw with them, 3-5
    /// ms each even from its shader cache; the first frame of a level paid that for each, after the
    /// heap had been settled. Here the main thread does it while it waits for the workers. The
    /// lamp programs are left to the first frame: which of them a batch needs depends on where the
    /// camera is then, and each one built holds about a megabyte.
    /// </summary>
    private void WarmStaticLooks()
    {
        using var plain = GpuMesh.Upload(EmptyTriangle(textured: false));
        using var textured = GpuMesh.Upload(EmptyTriangle(textured: true));
        Begin3D(Matrix4x4.Identity, Matrix4x4.Identity);
        foreach (bool blend in (ReadOnlySpan<bool>)[false, true])
        {
            // Opaque without blending, then the see-through ones with it, as the world passes draw them.
            if (!blend)
            {
                Rlgl.DisableColorBlend();
            }

            drawer.Begin();
            var groups = batcher.Groups;
            (uint Shader, uint Texture) last = default;
            for (int g = 0; g < groups.Count; g++)
            {
                var mat = groups[g].Material;
                if (IsTransparent(mat) != blend || mat.Color.A <= 0f)
                {
                    continue;
                }

                var texture = SurfaceOf(mat);
                bool withTexture = texture.Id != art.White.Id;
                var shader = lit.Select(mat.Unlit, mat.Emissive, withTexture, 0, inWorld: true);
                if ((shader.Id, texture.Id) != last)
                {
                    ref readonly var triangle = ref (withTexture ? textured : plain).Chunk(0);
                    drawer.Draw(shader, triangle, texture.Id, ColourOf(mat.Color), Matrix4x4.Identity, 0, triangle.TriangleCount * 3);
                    last = (shader.Id, texture.Id);
                }
            }

            drawer.End();
            Rlgl.EnableColorBlend();
        }

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A triangle of three vertices on one point, laid out as a merged batch with (or
    /// without) texture coordinates is.</summary>
    private static MeshData EmptyTriangle(bool textured)
    {
        var data = new MeshData();
        for (int i = 0; i < 3; i++)
        {
            data.Positions.Add(Vector3.Zero);
            data.Normals.Add(Vector3.UnitY);
            data.Colors.Add(MeshColor.White);
            data.Uvs.Add(textured ? Vector2.One : Vector2.Zero);
            data.Indices.Add(i);
        }

        return data;
    }
}
