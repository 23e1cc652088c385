/*
 * Replays the triangles of a scene renderer's last frame as one merged mesh, to show what the same
 * picture costs without its bookkeeping. Capture comes first: it passes each drawn index range
 * through Append and uploads the result, replacing any earlier mesh. Draw then takes camera and
 * fog from the scene and submits the mesh chunk by chunk with a single shader and material; before
 * a Capture it only clears the screen. The constructor loads GPU objects, so a window must be open
 * from then until Dispose.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Rendering;
using Raylib_cs;
using EColor = Kerbside.Engine.Core.Color;

namespace Kerbside.Bench;

/// <summary>
/// The cost floor of a frame: the triangles the scene renderer drew, merged in world space with
/// their material colours, drawn as one mesh through a minimal lit shader (sun and ambient per
/// vertex, fog per pixel) under the same camera. No sky, no widgets, no scene walk.
/// </summary>
internal sealed unsafe class FloorPass : IDisposable
{
    /// <summary>
    /// Light runs from 0.45 on faces turned away from the sun to 1.05 on faces square to it.
    /// Vertices arrive in world space, so normals need no matrix and the position serves directly
    /// for the fog distance.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 sunDir;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            float light = 0.45 + 0.6 * max(dot(vertexNormal, -sunDir), 0.0);
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
            fragPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog grows linearly between the two ends of fogRange: with 150 and 700, a point 425 units
    /// away is mixed half and half. The max keeps the division defined when both ends are equal.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float fog = clamp((length(fragPosition - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(fragColor.rgb, fogColor, fog), fragColor.a);
        }
        """;

    private readonly Shader shader;
    private readonly int locView, locSun, locFog, locRange;
    private Raylib_cs.Material material;
    private GpuMesh? mesh;

    public FloorPass()
    {
        // raylib binds vertexPosition, vertexNormal, vertexColor and mvp by these default names;
        // renaming one in the shader text would cut it off from the mesh data.
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        locView = Raylib.GetShaderLocation(shader, "viewPos");
        locSun = Raylib.GetShaderLocation(shader, "sunDir");
        locFog = Raylib.GetShaderLocation(shader, "fogColor");
        locRange = Raylib.GetShaderLocation(shader, "fogRange");
        material = Raylib.LoadMaterialDefault();
        // The material now owns the shader: UnloadMaterial in Dispose frees both, so the shader
        // must not be unloaded separately.
        material.Shader = shader;
    }

    public int Triangles => mesh?.TriangleCount ?? 0;

    public GpuMesh? Mesh => mesh;

    public int Chunks => mesh?.ChunkCount ?? 0;

    /// <summary>Takes the geometry of the renderer's last frame (it must keep its geometry).</summary>
    public void Capture(SceneRenderer renderer)
    {
        mesh?.Dispose();
        var merged = new MeshData();
        renderer.VisitDrawn((chunk, first, count, world, mat) => Append(merged, chunk, first, count, world, mat.Color));
        mesh = GpuMesh.Upload(merged);
    }

    /// <summary>Draws one frame of the floor; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Scene scene)
    {
        var cam = scene.ActiveCamera ?? throw new InvalidOperationException("no active camera");
        var env = scene.Environment;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        Raylib.ClearBackground(new Raylib_cs.Color(env.FogColor.R8, env.FogColor.G8, env.FogColor.B8, (byte)255));
        var eye = cam.Object.Position;
        var view = CameraMath.View(eye, cam.Object.Rotation);
        // The height is held to at least 1 because a window with no height would otherwise divide
        // by zero.
        var proj = CameraMath.Perspective(cam.FieldOfView, sw / (float)Math.Max(1, sh), cam.Near, cam.Far);
        Raylib.SetShaderValue(shader, locView, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSun, Vector3.Normalize(new Vector3(0.4f, -0.7f, 0.5f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFog, new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B), ShaderUniformDataType.Vec3);
        // An empty or reversed fog range means no fog: starting at 1e9 makes the shader's fraction
        // negative at scene distances, and it clamps to 0.
        var range = env.FogEnd > env.FogStart ? new Vector2(env.FogStart, env.FogEnd) : new Vector2(1e9f, 2e9f);
        Raylib.SetShaderValue(shader, locRange, range, ShaderUniformDataType.Vec2);
        SceneRenderer.Begin3D(view, proj);
        Rlgl.DisableColorBlend();
        if (mesh is not null)
        {
            for (int c = 0; c < mesh.ChunkCount; c++)
            {
                // Identity, because Append has already moved the vertices to world space; another
                // transform would also put the fog distances out.
                Raylib.DrawMesh(mesh.Chunk(c), material, Matrix4x4.Identity);
            }
        }

        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        mesh?.Dispose();
        Raylib.UnloadMaterial(material);
    }

    /// <summary>Appends the <paramref name="count"/> indices of a chunk drawn from <paramref name="first"/>
    /// on, transformed to world space, its colours multiplied by the material's.</summary>
    private static void Append(MeshData into, CpuChunk chunk, int first, int count, Matrix4x4 world, EColor tint)
    {
        // All the chunk's vertices are copied, even those outside the index range, so that the
        // indices stay valid without renumbering.
        var part = new MeshData();
        int n = chunk.VertexCount;
        for (int v = 0; v < n; v++)
        {
            // The chunk's arrays are flat: vertex 2 has its position at 6 to 8, its UV at 4 and 5
            // and its colour bytes at 8 to 11.
            part.Positions.Add(new Vector3(chunk.Positions[v * 3], chunk.Positions[(v * 3) + 1], chunk.Positions[(v * 3) + 2]));
            part.Normals.Add(new Vector3(chunk.Normals[v * 3], chunk.Normals[(v * 3) + 1], chunk.Normals[(v * 3) + 2]));
            part.Uvs.Add(new Vector2(chunk.Uvs[v * 2], chunk.Uvs[(v * 2) + 1]));
            part.Colors.Add(new EColor(chunk.Colors[v * 4] / 255f, chunk.Colors[(v * 4) + 1] / 255f, chunk.Colors[(v * 4) + 2] / 255f, chunk.Colors[(v * 4) + 3] / 255f));
        }

        foreach (var i in chunk.Indices.AsSpan(first, count))
        {
            part.Indices.Add(i);
        }

        into.Append(part, world, tint);
    }
}
