using System.Numerics;
using Kerbside.Engine.Rendering;
using Raylib_cs;
using EMaterial = Kerbside.Engine.Rendering.Material;

namespace Kerbside.Rendering;

/// <summary>The world passes, inside the 3D camera: opaque near-first without blending, the sky
/// behind it, blended surfaces far-first, then trails and weather.</summary>
public sealed unsafe partial class SceneRenderer
{
    private void DrawWorld(Camera cam, SceneEnvironment env, double now, bool effectsOn)
    {
        GroupByState(opaque);
        opaque.Sort(nearFirst: true);
        blended.Sort(nearFirst: false);

        // Opaque surfaces need no blending, and blending makes a software rasteriser read back
        // every pixel it writes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        drawer.Begin();
        DrawPass(opaque);
        drawer.End();
        Rlgl.EnableColorBlend();

        // The sky goes after the opaque world, at the far plane, so the depth test skips its
        // shading wherever something already covers the pixel.
        if (env.Sky is { Sky: not SkyKind.None } skyMaterial)
        {
            DrawCalls += sky.Draw(eye, skyMaterial, env.FogColor, sun, lamps.Count > 0);
            Triangles += sky.Triangles;
        }

        drawer.Begin();
        DrawPass(blended);
        drawer.End();
        if (effectsOn)
        {
            DrawEffects(cam, now);
        }
    }

    /// <summary>Opaque draws that share a program and texture go together, nearest first within
    /// them: a software GL pays for every switch of either in state checks on the calling thread,
    /// more than the strict near-first order saved in hidden pixels (measured on levels 2, 8, 12).</summary>
    private void GroupByState(DrawList list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var it = ref list.Item(i);
            var mat = it.Material;
            bool plain = mat.Unlit || mat.Emissive;
            int lamps = LitShader.ProgramLamps(it.Lamps);
            int texture = (int)SurfaceOf(mat).Id;
            // World-space and moved surfaces share a lamp program (see LitShader.VariantFor).
            bool inWorld = it.Transform.IsIdentity && lamps == 0;
            list.SetGroup(i, (texture * 64) + (inWorld ? 32 : 0) + (lamps * 2) + (plain ? 1 : 0));
        }
    }

    private void DrawPass(DrawList list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var it = ref list.Item(i);
            if (it.Material.Color.A > 0f)
            {
                DrawChunk(it.Mesh, it.Chunk, it.Material, it.Transform, it.Mirrored, it.Lamps, it.First, it.Count);
            }
        }
    }

    /// <summary>Draws <paramref name="count"/> indices of a chunk from <paramref name="first"/> on
    /// (a count below zero: all of them).</summary>
    private void DrawChunk(GpuMesh gpu, int chunk, EMaterial mat, Matrix4x4 transposedWorld, bool mirrored, uint lampMask, int first = 0, int count = -1)
    {
        var texture = SurfaceOf(mat);
        var shader = lit.Select(mat.Unlit, mat.Emissive, texture.Id != art.White.Id, lampMask, transposedWorld.IsIdentity);
        if (mirrored)
        {
            Rlgl.SetCullFace(1);
        }

        ref readonly var mesh = ref gpu.Chunk(chunk);
        int indices = count < 0 ? mesh.TriangleCount * 3 : count;
        drawer.Draw(shader, mesh, texture.Id, ColourOf(mat.Color), transposedWorld, first, indices);
        DrawCalls++;
        Triangles += indices / 3;
        if (mirrored)
        {
            Rlgl.SetCullFace(0);
        }
    }

    /// <summary>A material colour as raylib's DrawMesh sends it: through bytes, so a colour looks
    /// the same whichever way it is drawn.</summary>
    private static Vector4 ColourOf(Engine.Core.Color c) => new Vector4(c.R8, c.G8, c.B8, c.A8) / 255f;

    private Texture2D SurfaceOf(EMaterial mat)
    {
        string name = mat.Texture;
        if (name.Length == 0)
        {
            return art.White;
        }

        if (surfaces.TryGetValue(mat, out var entry) && ReferenceEquals(entry.Name, name))
        {
            return entry.Texture;
        }

        if (!art.TrySurface(name, out var tex))
        {
            tex = art.White;
            if (warned.Add(name))
            {
                log.Warning($"renderer: no texture named \"{name}\" (material {mat.Name})");
            }
        }

        surfaces[mat] = new SurfaceEntry(name, tex);
        return tex;
    }

    private void DrawEffects(Camera cam, double now)
    {
        if (trailList.Count == 0 && emitters.Count == 0)
        {
            return;
        }

        // Ribbons and particles are seen from both sides and blend over the world.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        var o = cam.Object;
        for (int i = 0; i < trailList.Count; i++)
        {
            effects.DrawTrail(trailList[i], now, eye);
        }

        // The trails' batch goes first; the weather then draws on its own, or through the batch
        // where the driver rejected its program.
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < emitters.Count; i++)
        {
            if (weather.CanDraw(emitters[i]))
            {
                DrawCalls += weather.Draw(emitters[i], (float)now, eye, o.Right, o.Up);
            }
            else
            {
                Effects.DrawWeather(emitters[i], (float)now, eye, o.Right, o.Up);
            }
        }

        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Calls <paramref name="visit"/> for every chunk the last frame drew in the world
    /// passes, with the run of its indices drawn (first, count), its world matrix and material.
    /// Needs <see cref="KeepGeometry"/>.</summary>
    internal void VisitDrawn(Action<CpuChunk, int, int, Matrix4x4, EMaterial> visit)
    {
        foreach (var list in (ReadOnlySpan<DrawList>)[opaque, blended])
        {
            for (int i = 0; i < list.Count; i++)
            {
                ref readonly var it = ref list.Item(i);
                if (it.Mesh.Source is { } source && it.Material.Color.A > 0f)
                {
                    var chunk = source[it.Chunk];
                    visit(chunk, it.First, it.Count < 0 ? chunk.Indices.Length : it.Count, Matrix4x4.Transpose(it.Transform), it.Material);
                }
            }
        }
    }
}
