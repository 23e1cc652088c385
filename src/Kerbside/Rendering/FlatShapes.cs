using System.Numerics;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// The programs the widgets are drawn with. Raylib draws shapes through its default program,
/// which multiplies every pixel by a 1×1 white texture; the shapes program only passes the vertex
/// colour on, so it writes the same pixels without the texture fetch, which a software rasteriser
/// pays on every pixel of every panel (a full-screen blended quad cost a quarter more CPU with
/// it). Every widget shape, glyph and icon is drawn in one colour, so both programs take that
/// colour flat from a vertex instead of interpolating it: the same pixels again, and a software
/// rasteriser does not work out four interpolated values per pixel. Switching programs ends
/// raylib's batch, so callers switch only when they go from shapes to text or icons and back, and
/// go back to raylib's default (<see cref="End"/>) when their pass ends. Create after the window
/// exists.
/// </summary>
internal sealed class FlatShapes : IDisposable
{
    // Raylib binds its attribute names to its batch's fixed locations and sets "mvp" each draw.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // Raylib's own textured program less its diffuse colour, which its batch always sets to white.
    private const string TexturedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        flat out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string TexturedFragment = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    // The shapes program again, with the corner test of RoundedCorners on its pixels.
    private const string RoundedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        noperspective out vec2 fragCorner;
        void main()
        {
            fragColor = vertexColor;
            fragCorner = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly RoundedCorners.Patch[] patches = new RoundedCorners.Patch[7];
    private Shader shader;
    private Shader textured;
    private Shader rounded;
    private Program active;

    public FlatShapes()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        textured = Raylib.LoadShaderFromMemory(TexturedVertex, TexturedFragment);
        rounded = Raylib.LoadShaderFromMemory(RoundedVertex, RoundedCorners.Fragment);

        // A driver that rejects one leaves raylib's default in its place: that part draws as before.
        Usable = Built(shader);
        TexturedUsable = Built(textured);
        RoundedUsable = Built(rounded);
    }

    private enum Program
    {
        Default,
        Shapes,
        Textured,
        Rounded,
    }

    /// <summary>False when the shapes program did not build and shapes go through raylib's default.</summary>
    public bool Usable { get; }

    /// <summary>False when the textured program did not build and text and icons go through raylib's default.</summary>
    public bool TexturedUsable { get; }

    /// <summary>False when the rounded program did not build and rounded rectangles go through raylib.</summary>
    public bool RoundedUsable { get; }

    /// <summary>Call before drawing shapes (rectangles, rounded rectangles, rings).</summary>
    public void Begin() => Use(Usable ? Program.Shapes : Program.Default);

    /// <summary>Call before drawing text or icons (anything textured drawn in one colour).</summary>
    public void Textured() => Use(TexturedUsable ? Program.Textured : Program.Default);

    /// <summary>Call when the pass ends: back to raylib's default program.</summary>
    public void End() => Use(Program.Default);

    /// <summary>Draws <paramref name="rec"/> with corners as raylib's DrawRectangleRounded
    /// draws them at <paramref name="roundness"/> in eight segments a corner (see
    /// <see cref="RoundedCorners"/>); it switches to a shapes program itself.</summary>
    public void Rounded(Rectangle rec, float roundness, Color color)
    {
        if (!RoundedUsable)
        {
            Begin();
            Raylib.DrawRectangleRounded(rec, roundness, RoundedCorners.Segments, color);
            return;
        }

        Use(Program.Rounded);
        float radius = RoundedCorners.Radius(rec, roundness);
        if (radius <= 0f)
        {
            // Raylib draws these plain; too thin or narrow for a corner, or not rounded at all.
            Rect(rec, color);
            return;
        }

        RoundedCorners.Patches(rec, radius, patches);
        Quads(patches, color);

        // A shape raylib draws next without texture coordinates of its own takes the last ones
        // set: they must not make it a corner.
        Rlgl.TexCoord2f(0f, 0f);
    }

    /// <summary>Draws a plain rectangle with whichever shapes program is on, so a rectangle
    /// between rounded ones does not switch programs.</summary>
    public void Rect(Rectangle rec, Color color)
    {
        if (active == Program.Rounded)
        {
            Quads([new RoundedCorners.Patch(rec.X, rec.Y, rec.X + rec.Width, rec.Y + rec.Height, Vector2.Zero, Vector2.Zero)], color);
            return;
        }

        Begin();
        Raylib.DrawRectangleRec(rec, color);
    }

    public void Dispose()
    {
        End();
        Unload(ref shader);
        Unload(ref textured);
        Unload(ref rounded);
    }

    /// <summary>Quads through raylib's batch with the shapes texture, wound as its own shapes are.</summary>
    private static void Quads(ReadOnlySpan<RoundedCorners.Patch> quads, Color c)
    {
        Rlgl.CheckRenderBatchLimit(4 * quads.Length);
        Rlgl.SetTexture(Raylib.GetShapesTexture().Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (ref readonly var p in quads)
        {
            Rlgl.TexCoord2f(p.At0.X, p.At0.Y);
            Rlgl.Vertex2f(p.X0, p.Y0);
            Rlgl.TexCoord2f(p.At0.X, p.At1.Y);
            Rlgl.Vertex2f(p.X0, p.Y1);
            Rlgl.TexCoord2f(p.At1.X, p.At1.Y);
            Rlgl.Vertex2f(p.X1, p.Y1);
            Rlgl.TexCoord2f(p.At1.X, p.At0.Y);
            Rlgl.Vertex2f(p.X1, p.Y0);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Use(Program program)
    {
        if (program == active)
        {
            return;
        }

        if (program == Program.Default)
        {
            Raylib.EndShaderMode();
        }
        else
        {
            Raylib.BeginShaderMode(program switch
            {
                Program.Shapes => shader,
                Program.Rounded => rounded,
                _ => textured,
            });
        }

        active = program;
    }

    private static bool Built(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    private static void Unload(ref Shader s)
    {
        if (Built(s))
        {
            Raylib.UnloadShader(s);
        }

        s = default;
    }
}
