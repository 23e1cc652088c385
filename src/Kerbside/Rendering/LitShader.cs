using System.Numerics;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// The world's lighting shader and its per-frame uniforms: the sun, ambient light, fog and the
/// lamps nearest the camera. Create after the window exists; <see cref="SetFrame"/> once per
/// frame before the world passes (it picks the program), <see cref="SetSurface"/> before each draw.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly Program sunOnly;
    private readonly Program withLamps;
    private Program current;
    private Vector3 lastFlags = new(-1f);

    public LitShader()
    {
        sunOnly = new Program(Shaders.SunVertex, Shaders.SunFragment);
        withLamps = new Program(Shaders.LampVertex, Shaders.LampFragment);
        current = sunOnly;
        Compiled = sunOnly.Compiled && withLamps.Compiled;
    }

    /// <summary>The program for this frame: the lamp loop only where lamps are lit.</summary>
    public Shader Shader => current.Shader;

    /// <summary>False when the driver rejected a shader and raylib's default stands in.</summary>
    public bool Compiled { get; }

    /// <summary>Picks the program and sets the camera position, light and fog for this frame.
    /// <paramref name="lamps"/> arrive nearest first; only the first <see cref="Shaders.MaxLamps"/>
    /// light the world.</summary>
    public void SetFrame(Vector3 eye, SceneEnvironment env, Light? sun, List<Light> lamps)
    {
        current = lamps.Count > 0 ? withLamps : sunOnly;
        var p = current;
        var kind = env.Sky?.Sky ?? SkyKind.None;
        SunFor(kind, sun, lamps.Count > 0, out var sunDir, out var sunColor);
        Raylib.SetShaderValue(p.Shader, p.ViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.SunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.SunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.Ambient, ToVec(env.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.FogColor, ToVec(env.FogColor), ShaderUniformDataType.Vec3);
        var fogRange = env.FogEnd > env.FogStart ? new Vector2(env.FogStart, env.FogEnd) : new Vector2(1e9f, 2e9f);
        Raylib.SetShaderValue(p.Shader, p.FogRange, fogRange, ShaderUniformDataType.Vec2);
        if (lamps.Count > 0)
        {
            SetLamps(p, lamps);
        }

        lastFlags = new Vector3(-1f);
    }

    /// <summary>Unlit, emissive and textured switches of the next draw; sent only when they change.</summary>
    public void SetSurface(bool unlit, bool emissive, bool textured)
    {
        var flags = new Vector3(unlit ? 1f : 0f, emissive ? 1f : 0f, textured ? 1f : 0f);
        if (flags != lastFlags)
        {
            Raylib.SetShaderValue(current.Shader, current.Flags, flags, ShaderUniformDataType.Vec3);
            lastFlags = flags;
        }
    }

    /// <summary>Unloads both programs. Call after the material that used them has let go.</summary>
    public void Dispose()
    {
        sunOnly.Unload();
        withLamps.Unload();
    }

    private static void SetLamps(Program p, List<Light> lamps)
    {
        int n = Math.Min(Shaders.MaxLamps, lamps.Count);
        Vector4* pos = stackalloc Vector4[Shaders.MaxLamps];
        Vector3* col = stackalloc Vector3[Shaders.MaxLamps];
        for (int i = 0; i < n; i++)
        {
            var l = lamps[i];
            pos[i] = new Vector4(l.Object.Position, Math.Max(0.1f, l.Range));
            col[i] = ToVec(l.Color) * l.Intensity;
        }

        Raylib.SetShaderValue(p.Shader, p.LampCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(p.Shader, p.LampPos, pos, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(p.Shader, p.LampColor, col, ShaderUniformDataType.Vec3, n);
    }

    /// <summary>The live directional light is the sun. A scene with neither sun nor lamps still
    /// gets a gentle default sun for its sky, so it never renders flat grey.</summary>
    public static void SunFor(SkyKind kind, Light? sun, bool hasLamps, out Vector3 dir, out Vector3 color)
    {
        if (sun is not null)
        {
            dir = Vector3.Normalize(sun.Object.Forward);
            color = ToVec(sun.Color) * sun.Intensity;
            return;
        }

        if (hasLamps)
        {
            dir = -Vector3.UnitY;
            color = Vector3.Zero;
            return;
        }

        dir = -DefaultSunToward(kind);
        color = kind == SkyKind.Dusk ? new Vector3(0.75f, 0.5f, 0.35f) : new Vector3(0.62f, 0.6f, 0.55f);
    }

    public static Vector3 DefaultSunToward(SkyKind kind) => kind == SkyKind.Dusk
        ? Vector3.Normalize(new Vector3(-0.35f, 0.12f, 0.93f))
        : Vector3.Normalize(new Vector3(-0.45f, 0.62f, 0.64f));

    public static Vector3 ToVec(Engine.Core.Color c) => new(c.R, c.G, c.B);

    private sealed class Program
    {
        public Program(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            Compiled = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            SunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            Flags = Raylib.GetShaderLocation(Shader, "matFlags");
            LampCount = Raylib.GetShaderLocation(Shader, "lampCount");
            LampPos = Raylib.GetShaderLocation(Shader, "lampPos");
            LampColor = Raylib.GetShaderLocation(Shader, "lampColor");
        }

        public Shader Shader { get; }

        public bool Compiled { get; }

        public int ViewPos { get; }

        public int SunDir { get; }

        public int SunColor { get; }

        public int Ambient { get; }

        public int FogColor { get; }

        public int FogRange { get; }

        public int Flags { get; }

        public int LampCount { get; }

        public int LampPos { get; }

        public int LampColor { get; }

        public void Unload()
        {
            if (Compiled)
            {
                Raylib.UnloadShader(Shader);
            }
        }
    }
}
