using System.Numerics;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// Draws uploaded mesh chunks with the world's programs straight through rlgl, sending only what
/// changed since the last draw: the program stays bound across draws that share it, the texture
/// while it is the same, and the model matrices while the transform is (every static tile has the
/// same one). Raylib's DrawMesh instead rebinds the program, texture and all matrices each call and
/// unbinds them after, which a software GL pays for in state checks on every draw.
/// The matrices are raylib's own (model, inverse-transpose of the model, model × view × projection),
/// so what reaches the shaders is what DrawMesh would send. Call <see cref="Begin"/> inside the 3D
/// camera, then <see cref="Draw"/> per chunk, then <see cref="End"/> before raylib draws again.
/// </summary>
internal sealed unsafe class ChunkDrawer
{
    private readonly Dictionary<uint, ProgramState> programs = [];
    private Matrix4x4 view;
    private Matrix4x4 projection;
    private ProgramState? bound;
    private uint boundTexture;
    private int frame;

    /// <summary>Takes the camera's matrices from rlgl; every program's matrices are stale from here.</summary>
    public void Begin()
    {
        view = Rlgl.GetMatrixModelview();
        projection = Rlgl.GetMatrixProjection();
        frame++;
        bound = null;
        boundTexture = 0;
    }

    /// <summary>Draws <paramref name="count"/> of a chunk's indices from <paramref name="first"/> on.
    /// <paramref name="transposedWorld"/> is in raylib's layout, as DrawMesh takes it;
    /// <paramref name="colour"/> goes to colDiffuse.</summary>
    public void Draw(Shader shader, in Raylib_cs.Mesh mesh, uint texture, Vector4 colour, in Matrix4x4 transposedWorld, int first, int count)
    {
        var p = Use(shader);
        if (p.Frame != frame)
        {
            // Someone else may have drawn with the program since (the benchmark's floor does).
            p.Frame = frame;
            p.Colour = new Vector4(-1f);
            SetMatrices(p, transposedWorld);
        }
        else if (p.Model != transposedWorld)
        {
            SetMatrices(p, transposedWorld);
        }

        if (p.Colour != colour && p.ColourLoc >= 0)
        {
            p.Colour = colour;
            Rlgl.SetUniform(p.ColourLoc, &colour, (int)ShaderUniformDataType.Vec4, 1);
        }

        if (texture != boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            boundTexture = texture;
        }

        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(first, count, null);
    }

    /// <summary>Unbinds what the draws left bound, so raylib's own batch starts from its usual state.</summary>
    public void End()
    {
        if (bound is null && boundTexture == 0)
        {
            return;
        }

        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        bound = null;
        boundTexture = 0;
    }

    /// <summary>Forgets the programs (call when they are unloaded).</summary>
    public void Clear()
    {
        programs.Clear();
        bound = null;
        boundTexture = 0;
    }

    private ProgramState Use(Shader shader)
    {
        if (bound is { } b && b.Id == shader.Id)
        {
            return b;
        }

        if (!programs.TryGetValue(shader.Id, out var p))
        {
            p = new ProgramState(shader);
            programs.Add(shader.Id, p);
        }

        Rlgl.EnableShader(shader.Id);
        if (!p.SamplerSet && p.SamplerLoc >= 0)
        {
            int slot = 0;
            Rlgl.SetUniform(p.SamplerLoc, &slot, (int)ShaderUniformDataType.Int, 1);
            p.SamplerSet = true;
        }

        bound = p;
        return p;
    }

    private void SetMatrices(ProgramState p, in Matrix4x4 model)
    {
        p.Model = model;
        if (p.ModelLoc >= 0)
        {
            Rlgl.SetUniformMatrix(p.ModelLoc, model);
        }

        if (p.NormalLoc >= 0)
        {
            Rlgl.SetUniformMatrix(p.NormalLoc, model.IsIdentity ? model : Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        }

        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection);
        Rlgl.SetUniformMatrix(p.MvpLoc, mvp);
    }

    /// <summary>What one program was last sent.</summary>
    private sealed class ProgramState(Shader shader)
    {
        public uint Id { get; } = shader.Id;

        public int MvpLoc { get; } = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];

        public int ModelLoc { get; } = shader.Locs[(int)ShaderLocationIndex.MatrixModel];

        public int NormalLoc { get; } = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];

        public int ColourLoc { get; } = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];

        public int SamplerLoc { get; } = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];

        public bool SamplerSet { get; set; }

        public int Frame { get; set; } = -1;

        public Matrix4x4 Model { get; set; }

        public Vector4 Colour { get; set; } = new(-1f);
    }
}
