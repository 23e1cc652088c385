using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Rendering;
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
/// A frame runs: collect (walk the scene, cull, queue; SceneRenderer.Collect.cs), the opaque pass
/// near-first, the sky, the blended pass far-first and the effects (SceneRenderer.World.cs), then
/// the widgets (WidgetPainter).
/// </summary>
public sealed unsafe partial class SceneRenderer : Kerbside.Desktop.IFrameRenderer, IDisposable
{
    private readonly DebugLog log;
    private readonly LitShader lit;
    private readonly SkyPass sky;
    private readonly Artwork art;
    private readonly TextPainter text;
    private readonly StaticBatcher batcher;
    private readonly RigBatcher models;
    private readonly Effects effects = new();
    private readonly WeatherPass weather;
    private readonly ChunkDrawer drawer = new();
    private readonly WidgetPainter widgets;
    private readonly Dictionary<EMesh, GpuMesh> meshes = [];
    private readonly Dictionary<EMaterial, SurfaceEntry> surfaces = [];
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly List<SceneObject> walk = [];
    private readonly List<Component> walked = [];
    private Scene? walkedScene;
    private int walkedLayout;
    private int walkedClaims;
    private readonly List<Light> lamps = [];
    private readonly List<TrailRenderer> trailList = [];
    private readonly List<ParticleEmitter> emitters = [];
    private readonly Random shake = new(7);
    private readonly DrawList opaque = new();
    private readonly DrawList blended = new();
    private Scene? current;
    private Light? sun;
    private Frustum frustum;
    private Vector3 eye;
    private float farCull;
    private const float StaticTile = 100f;

    // Below this many triangles a merged cell goes up whole: cut into ground tiles, a sparse cell (a
    // ring of horizon hills, a road's surface, flat far terrain) made a dozen draws of a few
    // triangles each, and a draw costs more than the off-screen triangles it would have culled.
    private const int TiledFrom = 1500;
    private readonly bool singleSample;
    private bool disposed;

    public SceneRenderer(DebugLog log)
        : this(log, null)
    {
    }

    /// <param name="log">The debug log.</param>
    /// <param name="painted">The artwork painted off the main thread while the window opened, or
    /// null to paint it here.</param>
    /// <param name="fonts">The font sizes being baked off the main thread, or null to bake them here.</param>
    internal SceneRenderer(DebugLog log, Task<PaintedArt>? painted, FontBakes? fonts = null)
    {
        this.log = log;
        lit = new LitShader(log);
        sky = new SkyPass();
        weather = new WeatherPass();
        if (!lit.Compiled)
        {
            log.Error("renderer: the lighting shader did not compile; drawing with raylib's default shader");
        }

        // On a CPU rasteriser 4x multisampling costs far more than the smoother edges are worth:
        // it took a city street from 21 ms to 36 ms a frame.
        string gl = GlInfo.Renderer();
        singleSample = GlInfo.IsSoftware(gl);
        art = painted is null ? new Artwork(nearestMip: singleSample) : new Artwork(painted, nearestMip: singleSample);
        text = new TextPainter(log, fonts);
        widgets = new WidgetPainter(art, text, log);
        batcher = new StaticBatcher(PackTiled, BatchWorkers);
        models = new RigBatcher(Upload);
        if (singleSample)
        {
            log.Write($"renderer: {gl} rasterises on the CPU; drawing one sample per pixel");
        }

        log.Write($"renderer: font {text.FontName}, {Artwork.SurfaceNames.Length} textures, {Artwork.IconNames.Length} icons");
    }

    /// <summary>The widget text painter, shared with the desktop's overlay.</summary>
    internal TextPainter Text => text;

    /// <summary>Draw calls issued for world geometry in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles drawn for world geometry in the last frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>Merged static batches of the current scene.</summary>
    internal int StaticBatches => batcher.Groups.Count;

    internal int MergedRenderers => batcher.MergedCount;

    /// <summary>Parts of moving models currently merged into their model's meshes.</summary>
    internal int MergedModelParts => models.MergedCount;

    /// <summary>Keeps a CPU copy of every uploaded mesh so a frame's geometry can be captured
    /// (benchmarks only: it doubles the memory meshes take).</summary>
    internal bool KeepGeometry { get; init; }

    /// <summary>The side in metres of the ground parts static batches are cut into (see
    /// <see cref="MeshChunker.PartSize"/>); benchmarks compare others.</summary>
    internal float StaticPart { get; init; } = MeshChunker.PartSize;

    public void Draw(GameEngine engine)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var scene = engine.Scenes.Active;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        DrawCalls = 0;
        Triangles = 0;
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
        Raylib.ClearBackground(ToRl(env.FogColor));
        var cam = scene.ActiveCamera;
        double now = engine.Time.GameTime;
        if (cam is not null)
        {
            SetUpCamera(engine, cam, sw, sh, out var view, out var proj);
            models.BeginFrame();
            Collect(scene, now, widgetsOnly: false);
            batcher.Validate(scene);
            batcher.Flush();
            models.Flush();
            PickLights();
            Begin3D(view, proj);
            lit.SetFrame(eye, env, sun, lamps);
            QueueStatic();
            QueueModels();
            DrawWorld(cam, env, now, engine.Options.Effects);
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
        Triangles = 0;
        Raylib.ClearBackground(ToRl(scene.Environment.FogColor));
        SetUpCamera(engine, cam, sw, sh, out var view, out var proj);
        lamps.Clear();
        sun = null;
        Begin3D(view, proj);
        lit.SetFrame(eye, scene.Environment, sun, lamps);
        drawer.Begin();
        for (int c = 0; c < mesh.ChunkCount; c++)
        {
            DrawChunk(mesh, c, mat, Matrix4x4.Identity, false, 0);
        }

        drawer.End();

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
        lit.Dispose();
        sky.Dispose();
        weather.Dispose();
    }

    /// <inheritdoc/>
    public void LetGo(GameEngine engine)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (current is not null && !ReferenceEquals(current, engine.Scenes.Active))
        {
            ReleaseScene();
        }
    }

    private void SwitchScene(Scene scene)
    {
        ReleaseScene();
        current = scene;
    }

    private void ReleaseScene()
    {
        batcher.Reset();
        models.Reset();

        // The icon cache is keyed by the scene's image widgets: kept, it held every level played
        // before alive (about 17 MB each in a chained run).
        widgets.Clear();
        foreach (var m in meshes.Values)
        {
            m.Dispose();
        }

        meshes.Clear();
        surfaces.Clear();
        effects.Reset();
        walked.Clear();
        walkedScene = null;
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

    /// <summary>Flushes raylib's 2D batch and sets the camera's matrices, depth test and culling
    /// for world meshes; the benchmark's floor draws the same way.</summary>
    internal static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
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

    private GpuMesh Upload(MeshData data) => GpuMesh.Upload(data, 0f, KeepGeometry);

    /// <summary>A merged static cell goes up in ground tiles, so the view and the lamps take only
    /// the pieces they reach (a draw costs little next to the pixels it fills); a sparse one whole.
    /// Either way its triangles go by ground part, so a lamp lights only the parts it reaches
    /// (a sparse cell's road or hillside is a few hundred metres of pixels, and a headlight's
    /// pool 50 m). Called on the batcher's workers; the returned send runs on this thread.</summary>
    private Func<GpuMesh> PackTiled(MeshData data) => GpuMesh.Pack(data, TileFor(data.Indices.Count / 3), KeepGeometry, StaticPart);

    /// <summary>Workers that merge a scene's static batches, leaving a core for this thread and one
    /// for the physics, which attaches the colliders meanwhile. Two: a level came up as soon as
    /// with three (level 2, five interleaved starts), and a third held 1-2 MB more in a level.</summary>
    private static int BatchWorkers => Math.Clamp(Environment.ProcessorCount - 2, 1, 2);

    /// <summary>The ground tile (metres, 0 for none) a merged static cell of
    /// <paramref name="triangles"/> triangles is cut into.</summary>
    internal static float TileFor(int triangles) => triangles < TiledFrom ? 0f : StaticTile;

    private static RColor ToRl(Engine.Core.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private readonly record struct SurfaceEntry(string Name, Texture2D Texture);
}
