using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// The program the widgets' panels, buttons, bars and rings are drawn with. Raylib draws shapes
/// through its default program, which multiplies every pixel by a 1×1 white texture; this one only
/// passes the vertex colour on, so it writes the same pixels without the texture fetch, which a
/// software rasteriser pays on every pixel of every panel (a full-screen blended quad cost a
/// quarter more CPU with it). Switching programs ends raylib's batch, so callers switch only when
/// they go from shapes to text or icons and back. Create after the window exists.
/// </summary>
internal sealed class FlatShapes : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Shader shader;
    private bool active;

    public FlatShapes()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);

        // A driver that rejects it leaves raylib's default in its place: shapes then draw as before.
        Usable = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
    }

    /// <summary>False when the program did not build and shapes go through raylib's default.</summary>
    public bool Usable { get; }

    /// <summary>Call before drawing shapes (rectangles, rounded rectangles, rings).</summary>
    public void Begin()
    {
        if (!active && Usable)
        {
            Raylib.BeginShaderMode(shader);
            active = true;
        }
    }

    /// <summary>Call before drawing anything textured (text, icons), and when the pass ends.</summary>
    public void End()
    {
        if (active)
        {
            Raylib.EndShaderMode();
            active = false;
        }
    }

    public void Dispose()
    {
        End();
        if (Usable)
        {
            Raylib.UnloadShader(shader);
            shader = default;
        }
    }
}
