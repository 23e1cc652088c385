using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Raylib_cs;
using EMaterial = Kerbside.Engine.Rendering.Material;
using EMesh = Kerbside.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;

namespace Kerbside.Rendering;

/// <summary>
/// Draws the active scene: sky, lit and fogged geometry through the scene's active camera, trails,
/// weather, then the widgets on top. Create it after the window exists; call <see cref="Draw"/>
/// once per frame between BeginDrawing and EndDrawing, after the engine has stepped.
/// Steady-state frames allocate nothing on the managed heap.
/// </summary>
public sealed unsafe class SceneRenderer : Kerbside.Desktop.IFrameRenderer, IDisposable
{
    private readonly DebugLog log;
    private readonly Shader lit;
    private readonly Shader sky;
    private Raylib_cs.Material material;
    private readonly Artwork art;
    private readonly TextPainter text;
    private readonly StaticBatcher batcher;
    private readonly Effects effects = new();
    private readonly WidgetPainter widgets;
    private readonly Dictionary<EMesh, GpuMesh> meshes = [];
    private readonly Dictionary<EMaterial, SurfaceEntry> surfaces = [];
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly List<SceneObject> walk = [];
    private readonly List<Light> lamps = [];
    private readonly List<TrailRenderer> trailList = [];
    private readonly List<ParticleEmitter> emitters = [];
    private readonly Random shake = new(7);
    private readonly int locViewPos, locSunDir, locSunColor, locAmbient, locFogColor, locFogRange, locFlags, locLampCount, locLampPos, locLampColor;
    private readonly int locScreen, locRight, locUp, locForward, locTan, locZenith, locMiddle, locSkyFog, locSunToward, locSunTint, locSunSize;
    private readonly DrawList opaque = new();
    private readonly DrawList blended = new();
    private Scene? current;
    private Light? sun;
    private Vector3 lastFlags = new(-1f);
    private Frustum frustum;
    private Vector3 eye;
    private float farCull;
    private readonly bool singleSample;
    private bool disposed;

    public SceneRenderer(DebugLog log)
    {
        this.log = log;
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (lit.Id == 0 || lit.Id == Rlgl.GetShaderIdDefault())
        {
            log.Error("renderer: the lighting shader did not compile; drawing with raylib's default shader");
        }

        locViewPos = Raylib.GetShaderLocation(lit, "viewPos");
        locSunDir = Raylib.GetShaderLocation(lit, "sunDir");
        locSunColor = Raylib.GetShaderLocation(lit, "sunColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogRange = Raylib.GetShaderLocation(lit, "fogRange");
        locFlags = Raylib.GetShaderLocation(lit, "matFlags");
        locLampCount = Raylib.GetShaderLocation(lit, "lampCount");
        locLampPos = Raylib.GetShaderLocation(lit, "lampPos");
        locLampColor = Raylib.GetShaderLocation(lit, "lampColor");
        locScreen = Raylib.GetShaderLocation(sky, "screenSize");
        locRight = Raylib.GetShaderLocation(sky, "camRight");
        locUp = Raylib.GetShaderLocation(sky, "camUp");
        locForward = Raylib.GetShaderLocation(sky, "camForward");
        locTan = Raylib.GetShaderLocation(sky, "tanHalf");
        locZenith = Raylib.GetShaderLocation(sky, "zenith");
        locMiddle = Raylib.GetShaderLocation(sky, "middle");
        locSkyFog = Raylib.GetShaderLocation(sky, "fogColor");
        locSunToward = Raylib.GetShaderLocation(sky, "sunToward");
        locSunTint = Raylib.GetShaderLocation(sky, "sunTint");
        locSunSize = Raylib.GetShaderLocation(sky, "sunSize");

        material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        art = new Artwork();
        text = new TextPainter(log);
        widgets = new WidgetPainter(art, text, log);
        batcher = new StaticBatcher(GpuMesh.Upload);
        // On a CPU rasteriser 4x multisampling costs far more than the smoother edges are worth:
        // it took a city street from 21 ms to 36 ms a frame.
        string gl = GlInfo.Renderer();
        singleSample = GlInfo.IsSoftware(gl);
        if (singleSample)
        {
            log.Write($"renderer: {gl} rasterises on the CPU; drawing one sample per pixel");
        }

        log.Write($"renderer: font {text.FontName}, {Artwork.SurfaceNames.Length} textures, {Artwork.IconNames.Length} icons");
    }

    /// <summary>The widget text painter, shared with the desktop's overlay.</summary>
    internal TextPainter Text => text;

    /// <summary>Draw calls issued for world geometry in the last frame.</summary>
    internal int DrawCalls { get; private set; }

    /// <summary>Merged static batches of the current scene.</summary>
    internal int StaticBatches => batcher.Groups.Count;

    internal int MergedRenderers => batcher.MergedCount;

    public void Draw(GameEngine engine)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var scene = engine.Scenes.Active;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        DrawCalls = 0;
        if (scene is null)
        {
            Raylib.ClearBackground(RColor.Black);
            return;
        }

        if (!ReferenceEquals(scene, current))
        {
            SwitchScene(scene);
        }

        if (singleSample)
        {
            GlInfo.DisableMultisampling();
        }

        var env = scene.Environment;
        var fog = env.FogColor;
        Raylib.ClearBackground(ToRl(fog));
        var cam = scene.ActiveCamera;
        double now = engine.Time.GameTime;
        if (cam is not null)
        {
            SetUpCamera(engine, cam, sw, sh, out var view, out var proj);
            Collect(scene, now, widgetsOnly: false);
            batcher.Validate();
            batcher.Flush();
            PickLights();
            Begin3D(view, proj);
            SetFrameUniforms(env);
            QueueStatic();
            opaque.Sort(nearFirst: true);
            blended.Sort(nearFirst: false);

            // Opaque surfaces need no blending, and blending makes a software rasteriser read back
            // every pixel it writes.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawPass(opaque);
            Rlgl.EnableColorBlend();

            // The sky goes after the opaque world, at the far plane, so the depth test skips its
            // shading wherever something already covers the pixel.
            if (env.Sky is { Sky: not SkyKind.None } skyMaterial)
            {
                DrawSky(cam, skyMaterial, fog, sw, sh);
            }

            DrawPass(blended);
            if (engine.Options.Effects)
            {
                DrawEffects(cam, now);
            }

            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            effects.ForgetUnseen(now);
        }
        else
        {
            Collect(scene, now, widgetsOnly: true);
        }

        widgets.TextScale = engine.TextScale;
        widgets.Draw(new Vector2(sw, sh), scene.Ui.Focused);
    }

    /// <summary>The cost floor for benchmarks: clears, sets the camera and frame uniforms, and draws
    /// one uploaded mesh with one material — no sky, no scene walk, no widgets.</summary>
    internal void DrawFloor(GameEngine engine, GpuMesh mesh, EMaterial mat)
    {
        var scene = engine.Scenes.Active ?? throw new InvalidOperationException("no active scene");
        var cam = scene.ActiveCamera ?? throw new InvalidOperationException("no active camera");
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        DrawCalls = 0;
        Raylib.ClearBackground(ToRl(scene.Environment.FogColor));
        SetUpCamera(engine, cam, sw, sh, out var view, out var proj);
        lamps.Clear();
        sun = null;
        Begin3D(view, proj);
        SetFrameUniforms(scene.Environment);
        for (int c = 0; c < mesh.ChunkCount; c++)
        {
            DrawChunk(mesh, c, mat, Matrix4x4.Identity, false);
        }

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        ReleaseScene();
        widgets.Clear();
        text.Dispose();
        art.Dispose();
        material.Maps[0].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.UnloadMaterial(material); // also unloads the lighting shader
        Raylib.UnloadShader(sky);
    }

    // ---- frame set-up -----------------------------------------------------------------------

    private void SwitchScene(Scene scene)
    {
        ReleaseScene();
        current = scene;
    }

    private void ReleaseScene()
    {
        batcher.Reset();
        foreach (var m in meshes.Values)
        {
            m.Dispose();
        }

        meshes.Clear();
        surfaces.Clear();
        effects.Reset();
        current = null;
    }

    private void SetUpCamera(GameEngine engine, Camera cam, int sw, int sh, out Matrix4x4 view, out Matrix4x4 proj)
    {
        var o = cam.Object;
        eye = o.Position;
        if (engine.VibrationRemaining > 0f && engine.Options.CameraShake)
        {
            // A small jolt, fading over the last fifth of a second.
            float k = 0.07f * Math.Min(1f, engine.VibrationRemaining / 0.2f);
            eye += new Vector3((shake.NextSingle() * 2f) - 1f, (shake.NextSingle() * 2f) - 1f, (shake.NextSingle() * 2f) - 1f) * k;
        }

        view = CameraMath.View(eye, o.Rotation);
        float aspect = sw / (float)Math.Max(1, sh);
        proj = CameraMath.Perspective(cam.FieldOfView, aspect, cam.Near, cam.Far);
        frustum = Frustum.From(view * proj);
        var env = cam.Scene.Environment;
        farCull = cam.Far;
        if (env.FogEnd > env.FogStart && env.FogEnd > 0f)
        {
            // Past the end of the fog everything is fog colour: not worth drawing.
            farCull = Math.Min(farCull, env.FogEnd);
        }

        // The player's draw distance: a slow machine draws less of the far world.
        farCull *= Math.Clamp(engine.Options.DrawDistance, 0.25f, 1f);
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        // The view mirrors Z (see CameraMath.View), so outward faces wind clockwise on screen.
        Rlgl.SetCullFace(0);
    }

    /// <summary>Walks the live part of the scene once: renderers, trails, lights, weather, widgets.</summary>
    private void Collect(Scene scene, double now, bool widgetsOnly)
    {
        opaque.Clear();
        blended.Clear();
        lamps.Clear();
        trailList.Clear();
        emitters.Clear();
        sun = null;
        widgets.Begin();
        walk.Clear();
        var roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            walk.Add(roots[i]);
        }

        while (walk.Count > 0)
        {
            var o = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                if (!comp.IsLive)
                {
                    continue;
                }

                if (comp is Widget w)
                {
                    widgets.Add(w);
                }
                else if (widgetsOnly)
                {
                    continue;
                }
                else if (comp is MeshRenderer r)
                {
                    Consider(r);
                }
                else if (comp is Light l)
                {
                    if (l.Kind == LightKind.Directional)
                    {
                        sun ??= l;
                    }
                    else
                    {
                        lamps.Add(l);
                    }
                }
                else if (comp is TrailRenderer t)
                {
                    effects.Sample(t, now);
                    trailList.Add(t);
                }
                else if (comp is ParticleEmitter e)
                {
                    emitters.Add(e);
                }
            }

            for (int i = o.ChildCount - 1; i >= 0; i--)
            {
                walk.Add(o.GetChild(i));
            }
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

        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = GpuMesh.Upload(mesh.Data);
            meshes.Add(mesh, gpu);
        }

        if (gpu.ChunkCount == 0)
        {
            return;
        }

        var world = r.Object.WorldMatrix;
        var centre = Vector3.Transform(gpu.Bounds.Centre, world);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        float radius = gpu.Bounds.Radius * scale;
        float distance = Vector3.Distance(eye, centre) - radius;
        if (distance > Math.Min(r.CullDistance, farCull) || !frustum.Intersects(centre, radius))
        {
            return;
        }

        var list = IsTransparent(mat) ? blended : opaque;
        var transposed = Matrix4x4.Transpose(world);
        bool mirrored = world.GetDeterminant() < 0f;
        for (int c = 0; c < gpu.ChunkCount; c++)
        {
            list.Add(new DrawItem(gpu, c, mat, transposed, mirrored), Math.Max(0f, distance));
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

    private void SetFrameUniforms(SceneEnvironment env)
    {
        var sky = env.Sky?.Sky ?? SkyKind.None;
        SunFor(sky, out var sunDir, out var sunColor);
        Raylib.SetShaderValue(lit, locViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, ToVec(env.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogColor, ToVec(env.FogColor), ShaderUniformDataType.Vec3);
        var fogRange = env.FogEnd > env.FogStart ? new Vector2(env.FogStart, env.FogEnd) : new Vector2(1e9f, 2e9f);
        Raylib.SetShaderValue(lit, locFogRange, fogRange, ShaderUniformDataType.Vec2);
        int n = Math.Min(Shaders.MaxLamps, lamps.Count);
        Vector4* pos = stackalloc Vector4[Shaders.MaxLamps];
        Vector3* col = stackalloc Vector3[Shaders.MaxLamps];
        for (int i = 0; i < n; i++)
        {
            var l = lamps[i];
            pos[i] = new Vector4(l.Object.Position, Math.Max(0.1f, l.Range));
            col[i] = ToVec(l.Color) * l.Intensity;
        }

        Raylib.SetShaderValue(lit, locLampCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(lit, locLampPos, pos, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(lit, locLampColor, col, ShaderUniformDataType.Vec3, n);
        }

        lastFlags = new Vector3(-1f);
    }

    /// <summary>The live directional light is the sun. A scene with neither sun nor lamps still
    /// gets a gentle default sun for its sky, so it never renders flat grey.</summary>
    private void SunFor(SkyKind kind, out Vector3 dir, out Vector3 color)
    {
        if (sun is not null)
        {
            dir = Vector3.Normalize(sun.Object.Forward);
            color = ToVec(sun.Color) * sun.Intensity;
            return;
        }

        if (lamps.Count > 0)
        {
            dir = -Vector3.UnitY;
            color = Vector3.Zero;
            return;
        }

        dir = -DefaultSunToward(kind);
        color = kind == SkyKind.Dusk ? new Vector3(0.75f, 0.5f, 0.35f) : new Vector3(0.62f, 0.6f, 0.55f);
    }

    private static Vector3 DefaultSunToward(SkyKind kind) => kind == SkyKind.Dusk
        ? Vector3.Normalize(new Vector3(-0.35f, 0.12f, 0.93f))
        : Vector3.Normalize(new Vector3(-0.45f, 0.62f, 0.64f));

    // ---- drawing ----------------------------------------------------------------------------

    private void DrawSky(Camera cam, EMaterial skyMaterial, Engine.Core.Color fog, int sw, int sh)
    {
        var o = cam.Object;
        var kind = skyMaterial.Sky;
        var tint = ToVec(skyMaterial.Color);
        Vector3 zenith, middle, sunTint;
        float sunSize;
        if (kind == SkyKind.Dusk)
        {
            zenith = new Vector3(0.17f, 0.13f, 0.34f);
            middle = new Vector3(0.92f, 0.52f, 0.40f);
            sunTint = new Vector3(1.0f, 0.62f, 0.32f);
            sunSize = 0.9986f;
        }
        else
        {
            zenith = new Vector3(0.24f, 0.48f, 0.84f);
            middle = new Vector3(0.58f, 0.76f, 0.94f);
            sunTint = new Vector3(1.0f, 0.95f, 0.8f);
            sunSize = 0.9993f;
        }

        Vector3 toward = sun is not null ? -Vector3.Normalize(sun.Object.Forward) : DefaultSunToward(kind);
        float tan = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        Raylib.SetShaderValue(sky, locScreen, new Vector2(rw, rh), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sky, locRight, o.Right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locUp, o.Up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locForward, o.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locTan, new Vector2(tan * sw / Math.Max(1, sh), tan), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sky, locZenith, zenith * tint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locMiddle, middle * tint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkyFog, ToVec(fog), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSunToward, toward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSunTint, sun is null && lamps.Count > 0 ? Vector3.Zero : sunTint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSunSize, sunSize, ShaderUniformDataType.Float);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // Clip-space quad: the batch is drawn with whatever matrices are current when it flushes.
        var savedView = Rlgl.GetMatrixModelview();
        var savedProjection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Raylib.BeginShaderMode(sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        const float z = 0.999999f;
        Rlgl.Vertex3f(-1f, -1f, z);
        Rlgl.Vertex3f(1f, -1f, z);
        Rlgl.Vertex3f(1f, 1f, z);
        Rlgl.Vertex3f(-1f, 1f, z);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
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
                if (frustum.Intersects(b.Min, b.Max))
                {
                    list.Add(new DrawItem(gpu, c, group.Material, Matrix4x4.Identity, false), b.DistanceTo(eye));
                }
            }
        }
    }

    private void DrawPass(DrawList list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var it = ref list.Item(i);
            if (it.Material.Color.A > 0f)
            {
                DrawChunk(it.Mesh, it.Chunk, it.Material, it.Transform, it.Mirrored);
            }
        }
    }

    private static bool IsTransparent(EMaterial m) => m.Color.A < 0.999f;

    private void DrawChunk(GpuMesh gpu, int chunk, EMaterial mat, Matrix4x4 transposedWorld, bool mirrored)
    {
        var texture = SurfaceOf(mat);
        var flags = new Vector3(mat.Unlit ? 1f : 0f, mat.Emissive ? 1f : 0f, texture.Id == art.White.Id ? 0f : 1f);
        if (flags != lastFlags)
        {
            Raylib.SetShaderValue(lit, locFlags, flags, ShaderUniformDataType.Vec3);
            lastFlags = flags;
        }

        material.Maps[0].Color = ToRl(mat.Color);
        material.Maps[0].Texture = texture;
        if (mirrored)
        {
            Rlgl.SetCullFace(1);
        }

        Raylib.DrawMesh(gpu.Chunk(chunk), material, transposedWorld);
        DrawCalls++;
        if (mirrored)
        {
            Rlgl.SetCullFace(0);
        }
    }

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

        for (int i = 0; i < emitters.Count; i++)
        {
            Effects.DrawWeather(emitters[i], (float)now, eye, o.Right, o.Up);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static RColor ToRl(Engine.Core.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Vector3 ToVec(Engine.Core.Color c) => new(c.R, c.G, c.B);

    private readonly record struct SurfaceEntry(string Name, Texture2D Texture);

    private readonly record struct DrawItem(GpuMesh Mesh, int Chunk, EMaterial Material, Matrix4x4 Transform, bool Mirrored);

    /// <summary>Draws of one pass, sorted by distance: opaque near-first so the depth test rejects
    /// hidden pixels early (fill rate is what a software rasteriser runs out of), blended far-first.</summary>
    private sealed class DrawList
    {
        private DrawItem[] items = new DrawItem[256];
        private float[] keys = new float[256];

        public int Count { get; private set; }

        public ref readonly DrawItem Item(int i) => ref items[i];

        public void Clear()
        {
            Array.Clear(items, 0, Count); // drop references to meshes of earlier frames
            Count = 0;
        }

        public void Add(in DrawItem item, float distance)
        {
            if (Count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
                Array.Resize(ref keys, keys.Length * 2);
            }

            items[Count] = item;
            keys[Count++] = distance;
        }

        public void Sort(bool nearFirst)
        {
            if (!nearFirst)
            {
                for (int i = 0; i < Count; i++)
                {
                    keys[i] = -keys[i];
                }
            }

            Array.Sort(keys, items, 0, Count);
        }
    }
}
