/*
 * Draws a scene in three passes over the same screen: a sky gradient, the 3D meshes if there is an
 * active camera, then the widgets in screen pixels. Lighting and fog are worked out on the CPU for
 * each vertex in the engine's own coordinates, and X is negated as a vertex goes to raylib. Scene
 * state is read and left unchanged; what lasts from frame to frame is a cache of encoded captions.
 * Drawing needs an open raylib window and a frame already begun, because the calls go straight to
 * raylib and rlgl.
 */
using System.Numerics;
using System.Text;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Raylib_cs;
using EngineColor = Kerbside.Engine.Core.Color;
using Material = Kerbside.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace Kerbside.Desktop;

/// <summary>Draws one frame of the engine's active scene. Called between BeginDrawing and
/// EndDrawing, after the frame's engine step; never steps anything itself.</summary>
public interface IFrameRenderer
{
    void Draw(GameEngine engine);
}

/// <summary>
/// A plain renderer that needs nothing but raylib's immediate mode: flat-shaded triangles lit by
/// the sun and the ambient colour with linear fog, widgets as rectangles and raylib's default font.
/// Good enough to see a scene and check a screenshot; the full renderer replaces it.
/// </summary>
public sealed class FallbackRenderer : IFrameRenderer
{
    private static readonly EngineColor DaySkyTop = new(0.36f, 0.6f, 0.9f);
    private static readonly EngineColor DaySkyBottom = new(0.75f, 0.86f, 0.95f);
    private static readonly EngineColor DuskSkyTop = new(0.2f, 0.2f, 0.42f);
    private static readonly EngineColor DuskSkyBottom = new(0.96f, 0.58f, 0.36f);

    private readonly Dictionary<string, byte[]> textCache = new(StringComparer.Ordinal);

    /// <summary>
    /// With no active scene the screen is cleared to black, so the previous frame's picture does
    /// not stay. A scene without a camera still gets its sky and widgets, which lets a pure menu
    /// scene work. Widgets go last so that they cover the world.
    /// </summary>
    public void Draw(GameEngine engine)
    {
        var scene = engine.ActiveScene;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (scene is null)
        {
            Raylib.ClearBackground(RlColor.Black);
            return;
        }

        DrawSky(scene.Environment, width, height);
        if (scene.ActiveCamera is { } camera)
        {
            DrawWorld(scene, camera);
        }

        DrawWidgets(scene, new Vector2(width, height));
    }

    private static RlColor ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static void DrawSky(SceneEnvironment env, int width, int height)
    {
        // With no sky set, both ends fall back to the fog colour and the gradient is flat. A sky
        // of another kind puts its own colour at the top and fog at the bottom, so distant fogged
        // meshes fade into the horizon.
        var (top, bottom) = env.Sky?.Sky switch
        {
            SkyKind.Day => (DaySkyTop, DaySkyBottom),
            SkyKind.Dusk => (DuskSkyTop, DuskSkyBottom),
            _ => (env.Sky?.Color ?? env.FogColor, env.FogColor),
        };
        // The clear also resets the depth buffer, which the gradient alone would not do; without
        // it, last frame's depths could hide this frame's meshes.
        Raylib.ClearBackground(ToRaylib(bottom));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRaylib(top), ToRaylib(bottom));
    }

    private static void DrawWorld(Scene scene, Camera camera)
    {
        // The engine's frame is left-handed (+X is to the right of +Z); raylib's is right-handed.
        // Mirroring X on everything we hand to raylib puts the engine's right on screen right.
        var eye = camera.Object.Position;
        var mirroredEye = Mirror(eye);
        var view = new Camera3D(mirroredEye, mirroredEye + Mirror(camera.Object.Forward), Mirror(camera.Object.Up), camera.FieldOfView, CameraProjection.Perspective);
        var light = FindSun(scene);
        // Without a sun, a fixed slanting downward direction and a grey of 0.6 keep shapes
        // readable. The eye is passed unmirrored, because lighting and fog compare it with
        // unmirrored world points.
        var lighting = new Lighting(
            light is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : light.Object.Forward,
            light is null ? new Vector3(0.6f) : ToVector(light.Color) * light.Intensity,
            ToVector(scene.Environment.Ambient),
            ToVector(scene.Environment.FogColor),
            scene.Environment.FogStart,
            scene.Environment.FogEnd,
            eye);

        // BeginMode3D builds its projection from these planes, so they must be set before it.
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(view);

        // Mesh windings vary and the mirror flips them all: draw both sides. rlgl applies state
        // changes at once but draws its batch later, so flush before switching culling back on.
        Rlgl.DisableBackfaceCulling();
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            var components = o.Components;
            for (int j = 0; j < components.Count; j++)
            {
                // Distance is measured to the object's origin, not to the mesh's bounds, so a long
                // mesh vanishes whole once its origin is out of range. Comparing squares saves a
                // root: a cull distance of 100 accepts squared distances up to 10000.
                if (components[j] is MeshRenderer { IsLive: true, Mesh: { } mesh } renderer
                    && Vector3.DistanceSquared(o.Position, eye) <= renderer.CullDistance * renderer.CullDistance)
                {
                    DrawMesh(mesh.Data, o.WorldMatrix, renderer.Material, lighting);
                }
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Returns the first match in scene order, so with several directional lights the order of
    /// objects decides which one lights the scene.
    /// </summary>
    private static Light? FindSun(Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].ActiveInHierarchy && objects[i].GetComponent<Light>() is { IsLive: true, Kind: LightKind.Directional } sun)
            {
                return sun;
            }
        }

        return null;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Vector3 ToVector(EngineColor c) => new(c.R, c.G, c.B);

    private static void DrawMesh(MeshData data, Matrix4x4 world, Material? material, in Lighting lighting)
    {
        var tint = material is null ? Vector3.One : ToVector(material.Color);
        // A missing material counts as lit and white. Unlit and emissive materials keep their
        // plain colour but still receive fog.
        bool lit = material is not { Unlit: true } && material is not { Emissive: true };
        var positions = data.Positions;
        var normals = data.Normals;
        var colors = data.Colors;
        var indices = data.Indices;
        // Normals and colours are used when there is one for each position; otherwise that stream
        // is ignored whole, which keeps the lookups by vertex index in range.
        bool hasNormals = normals.Count == positions.Count;
        bool hasColors = colors.Count == positions.Count;

        // rlgl's batch holds a few thousand vertices: feed it whole triangles in chunks it can take.
        const int Chunk = 3 * 1000;
        for (int k = 0; k < indices.Count; k++)
        {
            if (k % Chunk == 0)
            {
                if (k > 0)
                {
                    Rlgl.End();
                }

                // Flushes the batch if this chunk would not fit; the smaller count for the last
                // chunk avoids a needless flush.
                Rlgl.CheckRenderBatchLimit(Math.Min(Chunk, indices.Count - k));
                Rlgl.Begin(DrawMode.Triangles);
            }

            int v = indices[k];
            var p = Vector3.Transform(positions[v], world);
            var albedo = hasColors ? tint * ToVector(colors[v]) : tint;
            Vector3 shade = albedo;
            if (lit && hasNormals)
            {
                var n = Vector3.Normalize(Vector3.TransformNormal(normals[v], world));
                // SunDirection points the way the light travels, so it is negated to face the sun.
                // Surfaces turned away clamp to 0 and keep the ambient part.
                float sun = Math.Max(0f, Vector3.Dot(n, -lighting.SunDirection));
                shade = albedo * (lighting.Ambient + (lighting.SunColor * sun));
            }

            shade = lighting.Fog(shade, p);
            Rlgl.Color4ub(Byte(shade.X), Byte(shade.Y), Byte(shade.Z), 255);
            Rlgl.Vertex3f(-p.X, p.Y, p.Z);
        }

        if (indices.Count > 0)
        {
            Rlgl.End();
        }
    }

    /// <summary>
    /// Clamping comes before the cast because sun plus ambient can exceed 1; the fraction is
    /// dropped, so 0.5 gives 127.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(v * 255f, 0f, 255f);

    private void DrawWidgets(Scene scene, Vector2 screen)
    {
        var (scale, offset) = UiSystem.CanvasTransform(screen);

        // Lower layers first; within a layer, scene order.
        int maxLayer = int.MinValue, minLayer = int.MaxValue;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].ActiveInHierarchy && objects[i].GetComponent<Widget>() is { IsLive: true } w)
            {
                maxLayer = Math.Max(maxLayer, w.Layer);
                minLayer = Math.Min(minLayer, w.Layer);
            }
        }

        // Each layer value in the range costs a full pass over the scene, even if empty: layers 0
        // and 1000 alone mean 1001 passes. With no widgets the starting bounds are reversed and
        // the loop does not run.
        for (int layer = minLayer; layer <= maxLayer && maxLayer != int.MinValue; layer++)
        {
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (!o.ActiveInHierarchy)
                {
                    continue;
                }

                var components = o.Components;
                for (int j = 0; j < components.Count; j++)
                {
                    if (components[j] is Widget { IsLive: true } widget && widget.Layer == layer)
                    {
                        DrawWidget(widget, scale, offset);
                    }
                }
            }
        }
    }

    private void DrawWidget(Widget widget, float scale, Vector2 offset)
    {
        var r = widget.CanvasRect;
        // Z and W hold the width and height in canvas units. With scale 1.5 and offset 100, a
        // canvas X of 40 lands at pixel 160.
        var rect = new Rectangle(offset.X + (r.X * scale), offset.Y + (r.Y * scale), r.Z * scale, r.W * scale);
        switch (widget)
        {
            case Button button:
                var color = widget.Color;
                if (!button.Interactable)
                {
                    color = new EngineColor(color.R * 0.5f, color.G * 0.5f, color.B * 0.5f, color.A);
                }
                else if (button.Pressed)
                {
                    color = new EngineColor(color.R * 0.8f, color.G * 0.8f, color.B * 0.8f, color.A);
                }

                Raylib.DrawRectangleRec(rect, ToRaylib(color));
                DrawText(button.Text, rect, button.FontSize * scale, TextAlign.Center, ContrastText(color));
                break;
            case Label label:
                DrawText(label.Text, rect, label.FontSize * scale, label.Align, ToRaylib(label.Color));
                break;
            default:
                Raylib.DrawRectangleRec(rect, ToRaylib(widget.Color));
                break;
        }
    }

    /// <summary>
    /// Weighs the channels by perceived brightness. Callers pass the already dimmed colour, so text
    /// can flip on a press: (0.36, 0.6, 0.9) scores about 0.56 and gets black, but at 0.8 strength
    /// about 0.45 and gets white.
    /// </summary>
    private static RlColor ContrastText(EngineColor background) =>
        (0.3f * background.R) + (0.59f * background.G) + (0.11f * background.B) > 0.55f ? RlColor.Black : RlColor.White;

    private unsafe void DrawText(string text, Rectangle rect, float size, TextAlign align, RlColor color)
    {
        if (text.Length == 0)
        {
            return;
        }

        var bytes = Utf8(text);
        // The size is cut to whole pixels and held at 10 or more, so on a small window text can
        // outgrow its rectangle; nothing clips it.
        int fontSize = Math.Max(10, (int)size);
        fixed (byte* p = bytes)
        {
            int textWidth = Raylib.MeasureText((sbyte*)p, fontSize);
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - textWidth,
                _ => rect.X + ((rect.Width - textWidth) * 0.5f),
            };
            float y = rect.Y + ((rect.Height - fontSize) * 0.5f);
            Raylib.DrawText((sbyte*)p, (int)x, (int)y, fontSize, color);
        }
    }

    /// <summary>Zero-terminated UTF-8 of a caption, kept so steady captions cost nothing per frame.</summary>
    private byte[] Utf8(string text)
    {
        if (!textCache.TryGetValue(text, out var bytes))
        {
            // Captions such as a countdown change every second; don't let the cache grow without end.
            if (textCache.Count > 512)
            {
                textCache.Clear();
            }

            // The extra byte stays zero, as new arrays are cleared, and is the terminator raylib's
            // C functions read up to.
            bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, bytes);
            textCache[text] = bytes;
        }

        return bytes;
    }

    private readonly record struct Lighting(Vector3 SunDirection, Vector3 SunColor, Vector3 Ambient, Vector3 FogColor, float FogStart, float FogEnd, Vector3 Eye)
    {
        public Vector3 Fog(Vector3 color, Vector3 point)
        {
            float d = Vector3.Distance(point, Eye);
            // When the end is not beyond the start, fog becomes a hard step at FogEnd, which
            // avoids dividing by zero. Otherwise it is linear: start 50, end 150 and distance 100
            // give an even mix.
            float f = FogEnd <= FogStart ? (d >= FogEnd ? 1f : 0f) : Math.Clamp((d - FogStart) / (FogEnd - FogStart), 0f, 1f);
            return Vector3.Lerp(color, FogColor, f);
        }
    }
}
