using System.Numerics;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// The world's lighting shader and its per-frame uniforms: the sun, ambient light, fog and the
/// lamps nearest the camera. Create after the window exists; <see cref="SetFrame"/> once per
/// frame before the world passes, <see cref="SetSurface"/> before each draw. The renderer's
/// material holds the shader and unloads it with itself.
/// </summary>
internal sealed unsafe class LitShader
{
    private readonly int locViewPos, locSunDir, locSunColor, locAmbient, locFogColor, locFogRange, locFlags, locLampCount, locLampPos, locLampColor;
    private Vector3 lastFlags = new(-1f);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        Compiled = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        locSunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        locAmbient = Raylib.GetShaderLocation(Shader, "ambient");
        locFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        locFlags = Raylib.GetShaderLocation(Shader, "matFlags");
        locLampCount = Raylib.GetShaderLocation(Shader, "lampCount");
        locLampPos = Raylib.GetShaderLocation(Shader, "lampPos");
        locLampColor = Raylib.GetShaderLocation(Shader, "lampColor");
    }

    public Shader Shader { get; }

    /// <summary>False when the driver rejected the shader and raylib's default stands in.</summary>
    public bool Compiled { get; }

    /// <summary>Sets the camera position, light and fog for this frame. <paramref name="lamps"/>
    /// arrive nearest first; only the first <see cref="Shaders.MaxLamps"/> light the world.</summary>
    public void SetFrame(Vector3 eye, SceneEnvironment env, Light? sun, List<Light> lamps)
    {
        var kind = env.Sky?.Sky ?? SkyKind.None;
        SunFor(kind, sun, lamps.Count > 0, out var sunDir, out var sunColor);
        Raylib.SetShaderValue(Shader, locViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locAmbient, ToVec(env.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogColor, ToVec(env.FogColor), ShaderUniformDataType.Vec3);
        var fogRange = env.FogEnd > env.FogStart ? new Vector2(env.FogStart, env.FogEnd) : new Vector2(1e9f, 2e9f);
        Raylib.SetShaderValue(Shader, locFogRange, fogRange, ShaderUniformDataType.Vec2);
        int n = Math.Min(Shaders.MaxLamps, lamps.Count);
        Vector4* pos = stackalloc Vector4[Shaders.MaxLamps];
        Vector3* col = stackalloc Vector3[Shaders.MaxLamps];
        for (int i = 0; i < n; i++)
        {
            var l = lamps[i];
            pos[i] = new Vector4(l.Object.Position, Math.Max(0.1f, l.Range));
            col[i] = ToVec(l.Color) * l.Intensity;
        }

        Raylib.SetShaderValue(Shader, locLampCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(Shader, locLampPos, pos, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(Shader, locLampColor, col, ShaderUniformDataType.Vec3, n);
        }

        lastFlags = new Vector3(-1f);
    }

    /// <summary>Unlit, emissive and textured switches of the next draw; sent only when they change.</summary>
    public void SetSurface(bool unlit, bool emissive, bool textured)
    {
        var flags = new Vector3(unlit ? 1f : 0f, emissive ? 1f : 0f, textured ? 1f : 0f);
        if (flags != lastFlags)
        {
            Raylib.SetShaderValue(Shader, locFlags, flags, ShaderUniformDataType.Vec3);
            lastFlags = flags;
        }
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
}
