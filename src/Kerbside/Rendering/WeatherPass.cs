using System.Numerics;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// Rain and snow placed by the vertex shader. A particle's place is a function of its index, the
/// game time and the emitter's box (see <see cref="Effects.DrawWeather"/>, which draws the same
/// pictures through rlgl's batch), so the per-particle numbers go up once per kind, and a frame
/// sends a dozen uniforms per emitter. Building a few thousand particles vertex by vertex through
/// rlgl cost 2–3.5 ms a frame on the calling thread; this costs under one.
/// Each particle is one triangle drawn round its shape, a drop's streak or a flake's diamond, and
/// the fragment shader clears the pixels outside it, so the picture is the batch path's but for a
/// rare pixel on a cleared edge. A software rasteriser's calling thread pays most for a small
/// particle in setting up its triangles, so one that covers twice the area costs it less than the
/// two of a quad.
/// Create after the window exists; <see cref="Draw"/> inside the 3D camera, blending on, with the
/// depth mask and backface culling off (the effects pass sets that up).
/// </summary>
internal sealed unsafe class WeatherPass : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int FloatsPerVertex = 8;
    private const int Stride = FloatsPerVertex * sizeof(float);

    /// <summary>The corners of a particle's triangle.</summary>
    internal const int CornersPerParticle = 3;

    // By kind: rain, snow. Each is built when the first emitter of its kind is drawn: most levels
    // have no weather, a wet or snowy one only one kind, and a software driver holds about a
    // megabyte for each program it has linked.
    private readonly Program?[] programs = new Program?[2];
    private readonly Particles?[] meshes = new Particles?[2];

    /// <summary>False when the driver rejected the program for <paramref name="e"/>'s kind: draw
    /// it through rlgl instead. The first call for a kind builds its program (after the window
    /// exists, on the GL thread).</summary>
    public bool CanDraw(ParticleEmitter e) => ProgramFor(e.Kind == ParticleKind.Rain).Compiled;

    /// <summary>Draws one emitter's particles at <paramref name="time"/> seconds of game time,
    /// round the camera at <paramref name="eye"/>. Returns the draw calls made (0 or 1).</summary>
    public int Draw(ParticleEmitter e, float time, Vector3 eye, Vector3 camRight, Vector3 camUp)
    {
        int n = Math.Clamp(e.Count, 0, Effects.MaxParticles);
        bool rain = e.Kind == ParticleKind.Rain;
        var p = ProgramFor(rain);
        if (n == 0 || !p.Compiled)
        {
            return 0;
        }

        var particles = MeshFor(rain, n);
        var area = Vector3.Max(e.Area, new Vector3(1f));
        var centre = e.FollowCamera ? eye : e.Object.Position;
        var (fall, tint, far) = Effects.WeatherLook(rain, area);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

        Rlgl.EnableShader(p.Shader.Id);
        Rlgl.SetUniformMatrix(p.Mvp, mvp);
        Vec3(p.Area, area);
        Vec3(p.Corner, centre - (area * 0.5f));
        Vec3(p.Eye, eye);
        Vec3(p.Right, camRight);
        Vec3(p.Up, camUp);
        Float(p.Time, time);
        Float(p.Fall, fall);
        Float(p.Far, far);
        var colour = new Vector4(tint.R, tint.G, tint.B, tint.A) / 255f;
        Rlgl.SetUniform(p.Tint, &colour, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableVertexArray(particles.Vao);
        Rlgl.DrawVertexArray(0, n * CornersPerParticle);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        return 1;
    }

    public void Dispose()
    {
        foreach (var m in meshes)
        {
            m?.Unload();
        }

        foreach (var p in programs)
        {
            p?.Unload();
        }
    }

    private Program ProgramFor(bool rain) => programs[rain ? 0 : 1] ??= rain
        ? new Program(Shaders.WeatherVertex, Shaders.WeatherFragment)
        : new Program(Shaders.Snow(Shaders.WeatherVertex), Shaders.Snow(Shaders.WeatherFragment));

    /// <summary>Writes particle <paramref name="i"/>'s three corners as the vertex shader reads them:
    /// its hashes (x, y, z, then size), which corner, and the phases of a flake's sway. A corner is
    /// in the shape's own units: a streak spans -1..1 across and 0..1 from its head up to its tail,
    /// a diamond |x| + |y| &lt;= 1; each triangle is the smallest that holds its shape.</summary>
    internal static void Corners(int i, bool rain, Span<float> into)
    {
        ReadOnlySpan<float> corners = rain
            ? [-1f, 0f, 3f, 0f, -1f, 2f] // along the head, and up the streak's left side
            : [-2f, -1f, 2f, -1f, 0f, 1f]; // under the diamond, and up to its top
        float hx = Effects.Hash(i, 1), hy = Effects.Hash(i, 2), hz = Effects.Hash(i, 3), hs = Effects.Hash(i, 4);

        // The sway's phases rounded as the rlgl path rounds them, folded into one turn for the shader.
        float px = (float)((i * 1.7f) % (2.0 * Math.PI)), pz = (float)((i * 2.3f) % (2.0 * Math.PI));
        for (int k = 0; k < CornersPerParticle; k++)
        {
            var v = into.Slice(k * FloatsPerVertex, FloatsPerVertex);
            v[0] = hx;
            v[1] = hy;
            v[2] = hz;
            v[3] = corners[k * 2];
            v[4] = corners[(k * 2) + 1];
            v[5] = hs;
            v[6] = px;
            v[7] = pz;
        }
    }

    /// <summary>The kind's mesh with room for at least <paramref name="n"/> particles: it grows to
    /// the largest emitter seen, and a smaller one draws the first of them.</summary>
    private Particles MeshFor(bool rain, int n)
    {
        ref var slot = ref meshes[rain ? 0 : 1];
        if (slot is { } m && m.Capacity >= n)
        {
            return m;
        }

        slot?.Unload();
        slot = Build(rain, n);
        return slot;
    }

    private static Particles Build(bool rain, int n)
    {
        const int perParticle = CornersPerParticle * FloatsPerVertex;
        var vertices = new float[n * perParticle];
        for (int i = 0; i < n; i++)
        {
            Corners(i, rain, vertices.AsSpan(i * perParticle, perParticle));
        }

        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo;
        fixed (float* pv = vertices)
        {
            vbo = Rlgl.LoadVertexBuffer(pv, vertices.Length * sizeof(float), false);
        }

        // raylib's attribute slots: position carries the hashes, texcoord the corner, normal the rest.
        Attribute(0, 3, 0);
        Attribute(1, 2, 3);
        Attribute(2, 3, 5);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return new Particles(vao, vbo, n);
    }

    private static void Attribute(uint slot, int size, int firstFloat)
    {
        Rlgl.SetVertexAttribute(slot, size, GlFloat, false, Stride, firstFloat * sizeof(float));
        Rlgl.EnableVertexAttribute(slot);
    }

    private static void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static void Float(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

    private sealed record Particles(uint Vao, uint Vbo, int Capacity)
    {
        public void Unload()
        {
            Rlgl.UnloadVertexArray(Vao);
            Rlgl.UnloadVertexBuffer(Vbo);
        }
    }

    private sealed class Program
    {
        public Program(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            Compiled = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
            Mvp = Raylib.GetShaderLocation(Shader, "mvp");
            Area = Raylib.GetShaderLocation(Shader, "area");
            Corner = Raylib.GetShaderLocation(Shader, "corner");
            Eye = Raylib.GetShaderLocation(Shader, "eye");
            Time = Raylib.GetShaderLocation(Shader, "time");
            Fall = Raylib.GetShaderLocation(Shader, "fall");
            Far = Raylib.GetShaderLocation(Shader, "far");
            Right = Raylib.GetShaderLocation(Shader, "camRight");
            Up = Raylib.GetShaderLocation(Shader, "camUp");
            Tint = Raylib.GetShaderLocation(Shader, "tint");
        }

        public Shader Shader { get; }

        public bool Compiled { get; }

        public int Mvp { get; }

        public int Area { get; }

        public int Corner { get; }

        public int Eye { get; }

        public int Time { get; }

        public int Fall { get; }

        public int Far { get; }

        public int Right { get; }

        public int Up { get; }

        public int Tint { get; }

        public void Unload()
        {
            if (Compiled)
            {
                Raylib.UnloadShader(Shader);
            }
        }
    }
}
