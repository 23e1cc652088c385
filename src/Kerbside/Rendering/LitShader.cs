using System.Numerics;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// The world's lighting shaders and their uniforms: the sun, ambient light, fog and the lamps
/// nearest the camera. A program per variant, so each surface pays only for what it uses: with or
/// without a texture, with the lamp loop only where lamps reach the surface (one program per number
/// of lamps), and without the model transform for geometry already in world space (the merged
/// static tiles, most of a frame's vertices). Variants are built the first time a surface needs
/// them. Create after the window exists; <see cref="SetFrame"/> once per frame before the world
/// passes, <see cref="Select"/> before each draw.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const int Textured = 1;
    private const int InWorld = 2;

    // By variant (Textured | InWorld) and number of lamps (0: the sun program).
    private readonly Program?[,] programs = new Program?[4, Shaders.MaxLamps + 1];
    private readonly FrameLamps frameLamps = new();
    private FrameValues frame;
    private int frameNumber;

    private readonly Kerbside.Engine.Diagnostics.DebugLog? log;

    /// <param name="log">Where a variant built later that the driver rejects is reported, or null.</param>
    public LitShader(Kerbside.Engine.Diagnostics.DebugLog? log = null)
    {
        // Only the plain program up front, to know the driver takes the shaders at all: each one a
        // software driver links holds about a megabyte, and the textured one for moving models was
        // built for every level and drawn in none of 2, 8 or 12.
        Compiled = Variant(0, 0).Compiled;
        this.log = log; // the renderer reports this one itself
    }

    /// <summary>False when the driver rejected a shader and raylib's default stands in.</summary>
    public bool Compiled { get; }

    /// <summary>The lamps this frame lights with, in the order of the bits of a lamp mask.</summary>
    public int LampCount => frameLamps.Count;

    /// <summary>Sets the camera position, light and fog for this frame on every program.
    /// <paramref name="lamps"/> arrive nearest first; the first <see cref="Shaders.MaxLamps"/>
    /// light the world (twins merged, see <see cref="FrameLamps"/>), and a draw names the ones that
    /// reach it by a mask over them.</summary>
    public void SetFrame(Vector3 eye, SceneEnvironment env, Light? sun, List<Light> lamps)
    {
        var kind = env.Sky?.Sky ?? SkyKind.None;
        SunFor(kind, sun, lamps.Count > 0, out var sunDir, out var sunColor);
        frame = new FrameValues(eye, sunDir, sunColor, ToVec(env.Ambient), ToVec(env.FogColor),
            env.FogEnd > env.FogStart ? new Vector2(env.FogStart, env.FogEnd) : new Vector2(1e9f, 2e9f));
        frameNumber++;
        frameLamps.Set(lamps);
    }

    /// <summary>The program for the next draw, with its switches and lamps set.
    /// <paramref name="lampMask"/> has bit i set when lamp i of this frame reaches the surface;
    /// <paramref name="inWorld"/> says the model matrix is the identity.</summary>
    public Shader Select(bool unlit, bool emissive, bool textured, uint lampMask, bool inWorld)
    {
        // Unlit and glowing surfaces ignore the lamps, so they never pay for the loop.
        bool lamped = lampMask != 0 && !unlit && !emissive;
        var p = Variant(VariantFor(textured, inWorld, lamped), lamped ? ProgramLamps(lampMask) : 0);
        p.SetFrame(frame, frameNumber);
        var flags = new Vector3(unlit ? 1f : 0f, emissive ? 1f : 0f, textured ? 1f : 0f);
        if (flags != p.LastFlags)
        {
            Raylib.SetShaderValue(p.Shader, p.Flags, flags, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogLine, FogLine(frame.FogRange, emissive), ShaderUniformDataType.Vec3);
            p.LastFlags = flags;
        }

        if (lamped && lampMask != p.LastMask)
        {
            SetLamps(p, lampMask);
            p.LastMask = lampMask;
        }

        return p.Shader;
    }

    /// <summary>The number of lamps of the program that draws a surface the lamps of
    /// <paramref name="lampMask"/> reach: four lamps go to the five-lamp program, its fifth lamp
    /// black (adding exactly nothing). Each program a software driver links holds most of a
    /// megabyte, and a level has only a few to spare: surfaces cut into ground parts use the one-
    /// and two-lamp programs far more, and four lamps reach a surface only in the car wash (its
    /// three lamps and the bus's), where five mostly do.</summary>
    internal static int ProgramLamps(uint lampMask)
    {
        int n = BitOperations.PopCount(lampMask);
        return n == 4 ? 5 : n;
    }

    /// <summary>The variant a surface is drawn with. Lamp programs are one per number of lamps, so a
    /// night level links many of them, about a megabyte each under a software driver, most of them
    /// built mid-level as lamps come and go: those take the model matrix (the identity for world
    /// geometry) rather than doubling in a world-space kind. The sun programs, which draw most of
    /// the world's vertices, keep theirs.</summary>
    internal static int VariantFor(bool textured, bool inWorld, bool lamped) =>
        (textured ? Textured : 0) | (inWorld && !lamped ? InWorld : 0);

    /// <summary>The lamps of this frame (bit i for lamp i) whose light reaches the world-space box
    /// from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public uint Reaching(Vector3 min, Vector3 max) => frameLamps.Reaching(min, max);

    /// <summary>Unloads the programs.</summary>
    public void Dispose()
    {
        foreach (var p in programs)
        {
            p?.Unload();
        }
    }

    /// <summary>The program of one variant for <paramref name="lamps"/> lamps, built on first use.</summary>
    private Program Variant(int variant, int lamps)
    {
        if (programs[variant, lamps] is { } p)
        {
            return p;
        }

        string vertex = lamps == 0 ? Shaders.SunVertex : Shaders.LampVertex;
        string fragment = lamps == 0 ? Shaders.SunFragment : Shaders.Lamps(lamps);
        p = new Program(
            (variant & InWorld) != 0 ? Shaders.InWorld(vertex) : vertex,
            (variant & Textured) != 0 ? Shaders.Textured(fragment) : fragment);
        programs[variant, lamps] = p;
        if (!p.Compiled && log is not null)
        {
            // Built mid-level, so the start-up check never saw it: say so once, in our own log.
            log.Error($"renderer: a lighting shader variant ({variant}, {lamps} lamps) did not compile; those surfaces draw with raylib's default shader");
        }

        return p;
    }

    private void SetLamps(Program p, uint mask)
    {
        Vector4* pos = stackalloc Vector4[Shaders.MaxLamps];
        Vector3* col = stackalloc Vector3[Shaders.MaxLamps];
        int n = 0;
        var lampPos = frameLamps.Positions;
        var lampColor = frameLamps.Colours;
        for (int i = 0; i < lampPos.Length; i++)
        {
            if ((mask & (1u << i)) != 0)
            {
                pos[n] = lampPos[i];
                col[n++] = lampColor[i];
            }
        }

        // A program of more lamps than reach the surface gets black ones (see ProgramLamps).
        for (int count = ProgramLamps(mask); n < count; n++)
        {
            pos[n] = lampPos[0];
            col[n] = Vector3.Zero;
        }

        Raylib.SetShaderValueV(p.Shader, p.LampPos, pos, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(p.Shader, p.LampColor, col, ShaderUniformDataType.Vec3, n);
    }

    /// <summary>The fog of a surface <c>d</c> metres from the eye is <c>clamp(d * x + y, 0, z)</c>:
    /// nothing before <paramref name="range"/>.X, all fog at its Y, and a glowing surface
    /// (<paramref name="emissive"/>) cuts through it a little, as lamps do at night. Each pixel then
    /// pays a multiply-add where it paid a subtraction, a division and a scale.</summary>
    public static Vector3 FogLine(Vector2 range, bool emissive)
    {
        float most = emissive ? 0.6f : 1f;
        float slope = most / MathF.Max(range.Y - range.X, 0.001f);
        return new Vector3(slope, -range.X * slope, most);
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

    private readonly record struct FrameValues(Vector3 Eye, Vector3 SunDir, Vector3 SunColor, Vector3 Ambient, Vector3 FogColor, Vector2 FogRange);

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
            FogLine = Raylib.GetShaderLocation(Shader, "fogLine");
            Flags = Raylib.GetShaderLocation(Shader, "matFlags");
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

        public int FogLine { get; }

        public int Flags { get; }

        public int LampPos { get; }

        public int LampColor { get; }

        /// <summary>The switches last sent, so unchanged ones are not sent again.</summary>
        public Vector3 LastFlags { get; set; }

        /// <summary>The lamp mask last sent to a lamp program.</summary>
        public uint LastMask { get; set; }

        /// <summary>The frame these values were last sent for.</summary>
        public int Frame { get; private set; } = -1;

        /// <summary>Sends the frame's camera, light and fog, once per frame.</summary>
        public void SetFrame(in FrameValues v, int frame)
        {
            if (Frame == frame)
            {
                return;
            }

            Frame = frame;
            Raylib.SetShaderValue(Shader, ViewPos, v.Eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, SunDir, v.SunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, SunColor, v.SunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, Ambient, v.Ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, FogColor, v.FogColor, ShaderUniformDataType.Vec3);
            LastFlags = new Vector3(-1f);
            LastMask = uint.MaxValue;
        }

        public void Unload()
        {
            if (Compiled)
            {
                Raylib.UnloadShader(Shader);
            }
        }
    }
}
