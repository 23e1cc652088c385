using System.Numerics;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// The sky: a screen-space quad at the far plane, drawn after the opaque world so the depth test
/// skips its shading wherever something already covers the pixel. Create after the window exists;
/// draw inside the 3D pass.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private readonly Shader shader;
    private readonly int locScreen, locRight, locUp, locForward, locTan, locZenith, locMiddle, locFog, locSunToward, locSunTint, locSunSize;

    public SkyPass()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        locScreen = Raylib.GetShaderLocation(shader, "screenSize");
        locRight = Raylib.GetShaderLocation(shader, "camRight");
        locUp = Raylib.GetShaderLocation(shader, "camUp");
        locForward = Raylib.GetShaderLocation(shader, "camForward");
        locTan = Raylib.GetShaderLocation(shader, "tanHalf");
        locZenith = Raylib.GetShaderLocation(shader, "zenith");
        locMiddle = Raylib.GetShaderLocation(shader, "middle");
        locFog = Raylib.GetShaderLocation(shader, "fogColor");
        locSunToward = Raylib.GetShaderLocation(shader, "sunToward");
        locSunTint = Raylib.GetShaderLocation(shader, "sunTint");
        locSunSize = Raylib.GetShaderLocation(shader, "sunSize");
    }

    /// <summary>Draws the sky of <paramref name="skyMaterial"/> behind everything drawn so far.
    /// <paramref name="sun"/> places the sun disc; with no sun but lamps lit there is no disc.</summary>
    public void Draw(Camera cam, Kerbside.Engine.Rendering.Material skyMaterial, Engine.Core.Color fog, Light? sun, bool hasLamps, int sw, int sh)
    {
        var o = cam.Object;
        var kind = skyMaterial.Sky;
        var tint = LitShader.ToVec(skyMaterial.Color);
        Palette(kind, out var zenith, out var middle, out var sunTint, out float sunSize);
        Vector3 toward = sun is not null ? -Vector3.Normalize(sun.Object.Forward) : LitShader.DefaultSunToward(kind);
        float tan = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        Raylib.SetShaderValue(shader, locScreen, new Vector2(rw, rh), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locRight, o.Right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locUp, o.Up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locForward, o.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locTan, new Vector2(tan * sw / Math.Max(1, sh), tan), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locZenith, zenith * tint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locMiddle, middle * tint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFog, LitShader.ToVec(fog), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunToward, toward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunTint, sun is null && hasLamps ? Vector3.Zero : sunTint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunSize, sunSize, ShaderUniformDataType.Float);
        Quad();
    }

    public void Dispose() => Raylib.UnloadShader(shader);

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

    /// <summary>A clip-space quad: the batch is drawn with whatever matrices are current when it flushes.</summary>
    private void Quad()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var savedView = Rlgl.GetMatrixModelview();
        var savedProjection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Raylib.BeginShaderMode(shader);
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
}
