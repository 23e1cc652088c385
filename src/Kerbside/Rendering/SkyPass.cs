using System.Numerics;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// The sky: a dome round the camera at the far plane, coloured per vertex, and a small square for
/// the sun's disc and tight glow. Drawn after the opaque world, so the depth test skips whatever
/// is already covered, and without blending (a software rasteriser would read back every pixel).
/// Create after the window exists; draw inside the 3D pass.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    // Rings are dense near the horizon, where the haze turns to the fog colour within a few degrees.
    // The dome stops 30 degrees below the horizon: what lies under that is always ground, and
    // where nothing covers it the clear shows the fog colour, which is the dome's colour there
    // (bar a trace of glow). The cap down to the nadir filled a large part of the screen only to
    // fail the depth test, and it cost a software rasteriser as much as the rest of the sky.
    internal static readonly float[] RingDegrees = [-30f, -8f, -3f, -1.15f, 0f, 1.5f, 3f, 4.5f, 6f, 8f, 10f, 12.7f, 16f, 20f, 25f, 31f, 38f, 46f, 55f, 65f, 77f, 90f];
    private const int Segments = 64;

    // The ring at -1.15 degrees is where the haze is whole (its smoothstep starts at y = -0.02):
    // from there down the dome is the fog colour plus the sun's broad glow. Where that glow is
    // below one step of a colour channel, those bands look exactly like the clear, which is the
    // fog colour, so they are left out: they covered the half of the screen under the horizon,
    // nearly always behind ground, and a software rasteriser paid for every pixel of it.
    internal const int HazeRing = 3;

    // The glow's strength over the dome, as the vertex shader works it out: its share is
    // s^12 * 0.25, s the cosine from the sun.
    internal const float GlowShare = 0.25f;

    private readonly Shader dome;
    private readonly Shader disc;
    private readonly Raylib_cs.Mesh[] domes = new Raylib_cs.Mesh[HazeRing + 1];
    private readonly Raylib_cs.Mesh discMesh;
    private Raylib_cs.Material domeMaterial;
    private Raylib_cs.Material discMaterial;
    private readonly int locZenith, locMiddle, locFog, locSunToward, locSunTint;
    private readonly int locDiscToward, locDiscSide, locDiscUp, locDiscTint, locDiscSize;

    public SkyPass()
    {
        dome = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        disc = Raylib.LoadShaderFromMemory(Shaders.SunDiscVertex, Shaders.SunDiscFragment);
        locZenith = Raylib.GetShaderLocation(dome, "zenith");
        locMiddle = Raylib.GetShaderLocation(dome, "middle");
        locFog = Raylib.GetShaderLocation(dome, "fogColor");
        locSunToward = Raylib.GetShaderLocation(dome, "sunToward");
        locSunTint = Raylib.GetShaderLocation(dome, "sunTint");
        locDiscToward = Raylib.GetShaderLocation(disc, "sunToward");
        locDiscSide = Raylib.GetShaderLocation(disc, "sunSide");
        locDiscUp = Raylib.GetShaderLocation(disc, "sunUp");
        locDiscTint = Raylib.GetShaderLocation(disc, "sunTint");
        locDiscSize = Raylib.GetShaderLocation(disc, "sunSize");
        discMesh = Upload(SquareData());
        domeMaterial = Raylib.LoadMaterialDefault();
        domeMaterial.Shader = dome;
        discMaterial = Raylib.LoadMaterialDefault();
        discMaterial.Shader = disc;
    }

    /// <summary>Triangles the last <see cref="Draw"/> sent, for the frame's count.</summary>
    public int Triangles { get; private set; }

    /// <summary>Draws the sky of <paramref name="skyMaterial"/> behind everything drawn so far,
    /// round <paramref name="eye"/>. <paramref name="sun"/> places the sun disc; with no sun but
    /// lamps lit there is no disc. Returns the draw calls made.</summary>
    public int Draw(Vector3 eye, Kerbside.Engine.Rendering.Material skyMaterial, Engine.Core.Color fog, Light? sun, bool hasLamps)
    {
        var kind = skyMaterial.Sky;
        var tint = LitShader.ToVec(skyMaterial.Color);
        Palette(kind, out var zenith, out var middle, out var sunTint, out float sunSize);
        Vector3 toward = sun is not null ? -Vector3.Normalize(sun.Object.Forward) : LitShader.DefaultSunToward(kind);
        bool showSun = !(sun is null && hasLamps);
        Raylib.SetShaderValue(dome, locZenith, zenith * tint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(dome, locMiddle, middle * tint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(dome, locFog, LitShader.ToVec(fog), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(dome, locSunToward, toward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(dome, locSunTint, showSun ? sunTint : Vector3.Zero, ShaderUniformDataType.Vec3);

        var around = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(eye));
        ref readonly var domeMesh = ref Dome(LowestRing(toward, showSun ? MathF.Max(sunTint.X, MathF.Max(sunTint.Y, sunTint.Z)) : 0f));
        Triangles = domeMesh.TriangleCount;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Raylib.DrawMesh(domeMesh, domeMaterial, around);
        Rlgl.EnableColorBlend();
        int calls = 1;
        if (showSun)
        {
            var side = Vector3.Cross(toward, Vector3.UnitY);
            side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
            Raylib.SetShaderValue(disc, locDiscToward, toward, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(disc, locDiscSide, side, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(disc, locDiscUp, Vector3.Cross(side, toward), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(disc, locDiscTint, sunTint, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(disc, locDiscSize, sunSize, ShaderUniformDataType.Float);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawMesh(discMesh, discMaterial, around);
            Raylib.EndBlendMode();
            calls++;
        }

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return calls;
    }

    public void Dispose()
    {
        var fallback = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        domeMaterial.Shader = fallback;
        discMaterial.Shader = fallback;
        Raylib.UnloadMaterial(domeMaterial); // leaves the default shader alone
        Raylib.UnloadMaterial(discMaterial);
        foreach (var d in domes)
        {
            if (d.VaoId != 0)
            {
                Raylib.UnloadMesh(d);
            }
        }

        Raylib.UnloadMesh(discMesh);
        Raylib.UnloadShader(dome);
        Raylib.UnloadShader(disc);
    }

    /// <summary>The dome from ring <paramref name="lowest"/> up, uploaded the first time it is
    /// drawn: a level's sky only ever takes one or two of them.</summary>
    private ref readonly Raylib_cs.Mesh Dome(int lowest)
    {
        ref var dome = ref domes[lowest];
        if (dome.VaoId == 0)
        {
            dome = Upload(DomeData(lowest));
        }

        return ref dome;
    }

    /// <summary>The ring the dome starts at for a sun toward <paramref name="sunToward"/> (a unit
    /// vector) whose glow is tinted at most <paramref name="glowTint"/> (0 for none): the highest
    /// ring up to <see cref="HazeRing"/> under which the glow stays below one step of a colour
    /// channel, so the bands left out are the fog colour the clear already shows.</summary>
    internal static int LowestRing(Vector3 sunToward, float glowTint)
    {
        float sunDegrees = MathF.Asin(Math.Clamp(sunToward.Y, -1f, 1f)) * 180f / MathF.PI;
        for (int r = HazeRing; r > 0; r--)
        {
            // The glow under a ring is strongest on the ring itself, straight below the sun.
            float apart = (sunDegrees - RingDegrees[r]) * MathF.PI / 180f;
            float s = MathF.Max(MathF.Cos(apart), 0f);
            bool below = sunDegrees > RingDegrees[r];
            if (glowTint <= 0f || (below && GlowShare * glowTint * MathF.Pow(s, 12f) < 1f / 255f))
            {
                return r;
            }
        }

        return 0;
    }

    /// <summary>The dome's corners on the unit sphere, ring by ring from ring
    /// <paramref name="lowest"/> of <see cref="RingDegrees"/> to straight up.</summary>
    internal static MeshData DomeData(int lowest = 0)
    {
        var data = new MeshData();
        int around = Segments + 1;
        var rings = RingDegrees.AsSpan(lowest);
        foreach (float deg in rings)
        {
            float e = deg * MathF.PI / 180f;
            for (int i = 0; i < around; i++)
            {
                float a = i * 2f * MathF.PI / Segments;
                data.Positions.Add(new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a)));
            }
        }

        for (int r = 0; r + 1 < rings.Length; r++)
        {
            for (int i = 0; i < Segments; i++)
            {
                int a = (r * around) + i, b = a + 1, c = a + around, d = c + 1;
                data.Indices.AddRange([a, c, b, b, c, d]);
            }
        }

        return data;
    }

    private static MeshData SquareData()
    {
        var data = new MeshData();
        data.Positions.AddRange([new Vector3(-1f, -1f, 0f), new Vector3(1f, -1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(-1f, 1f, 0f)]);
        data.Indices.AddRange([0, 1, 2, 0, 2, 3]);
        return data;
    }

    private static Raylib_cs.Mesh Upload(MeshData data)
    {
        var gpu = GpuMesh.Upload(data);
        return gpu.Chunk(0);
    }

    private static void Palette(SkyKind kind, out Vector3 zenith, out Vector3 middle, out Vector3 sunTint, out float sunSize)
    {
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
    }
}
