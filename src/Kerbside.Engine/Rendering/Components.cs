using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Rendering;

public enum SkyKind
{
    None,
    Day,
    Dusk,
}

/// <summary>A surface: colour, an optional generated texture, and for sky materials which sky.
/// Scripts change <see cref="Color"/> at run time (blinking signs); renderers read it every frame.</summary>
public sealed class Material
{
    public Material(string name) => Name = name;

    public string Name { get; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Name of a generated texture ("road", "windows", "sign", "checker"), or empty.</summary>
    public string Texture { get; set; } = "";

    /// <summary>Drawn without lighting (signs, lamps, sky).</summary>
    public bool Unlit { get; set; }

    /// <summary>Glows at night: drawn at full colour under the lamp set-up.</summary>
    public bool Emissive { get; set; }

    /// <summary>Set on sky materials; the scene's sky material picks the sky drawn.</summary>
    public SkyKind Sky { get; set; }

    public override string ToString() => Name;
}

/// <summary>Draws a mesh with a material at its object's pose. Disabling hides it.</summary>
public sealed class MeshRenderer : Behaviour
{
    private Mesh? mesh;
    private Material? material;

    public Mesh? Mesh
    {
        get => mesh;
        set => Replace(ref mesh, value);
    }

    public Material? Material
    {
        get => material;
        set => Replace(ref material, value);
    }

    /// <summary>Objects further from the camera than this are not drawn (scene units).</summary>
    public float CullDistance { get; set; } = 600f;

    // Only a static object's look can be merged away from it; a moving one's swaps cost nothing.
    private void Replace<T>(ref T? field, T? value)
        where T : class
    {
        if (ReferenceEquals(field, value))
        {
            return;
        }

        field = value;
        if (Owner is { IsStatic: true } o)
        {
            o.Scene.StaticChanged();
        }
    }
}

/// <summary>A fading ribbon behind a moving object (fuel nozzles, traffic lights).</summary>
public sealed class TrailRenderer : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Width { get; set; } = 0.1f;

    /// <summary>Seconds of game time a point of the trail lives.</summary>
    public float Lifetime { get; set; } = 0.5f;
}

/// <summary>A viewpoint. The scene draws through its live camera of highest <see cref="Depth"/>.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 1500f;

    public float Depth { get; set; }

    internal long LiveSince { get; private set; }

    protected override void OnBecameLive() => LiveSince = Scene.NextLiveStamp();

    /// <summary>A world ray from the camera through a window pixel.</summary>
    public Physics.Ray ScreenPointToRay(Vector2 pixel, Vector2 screenSize)
    {
        float aspect = screenSize.X / Math.Max(1f, screenSize.Y);
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float nx = ((2f * pixel.X / Math.Max(1f, screenSize.X)) - 1f) * tan * aspect;
        float ny = (1f - (2f * pixel.Y / Math.Max(1f, screenSize.Y))) * tan;
        var dir = Vector3.Normalize(Object.TransformDirection(new Vector3(nx, ny, 1f)));
        return new Physics.Ray(Object.Position, dir);
    }
}

public enum LightKind
{
    /// <summary>The sun: only its object's forward direction matters.</summary>
    Directional,

    /// <summary>A lamp that lights a sphere of <see cref="Light.Range"/>.</summary>
    Point,
}

public sealed class Light : Behaviour
{
    public LightKind Kind { get; set; } = LightKind.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point lamp in scene units.</summary>
    public float Range { get; set; } = 20f;
}

public enum ParticleKind
{
    Rain,
    Snow,
}

/// <summary>Falling rain or snow in a box around its object (or around the camera when
/// <see cref="FollowCamera"/> is set), drawn by the renderer while live.</summary>
public sealed class ParticleEmitter : Behaviour
{
    public ParticleKind Kind { get; set; }

    /// <summary>Particles alive at once.</summary>
    [Kerbside.Engine.Scenes.SceneRange(0, 20_000)]
    public int Count { get; set; } = 600;

    /// <summary>Size of the box the particles fall through, in scene units.</summary>
    public Vector3 Area { get; set; } = new(40, 20, 40);

    public bool FollowCamera { get; set; } = true;
}

/// <summary>What the whole scene looks like: sky, ambient light, fog.</summary>
public sealed class SceneEnvironment
{
    /// <summary>The scene's sky material; its <see cref="Material.Sky"/> picks day or dusk.</summary>
    public Material? Sky { get; set; }

    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);

    public Color FogColor { get; set; } = new(0.7f, 0.78f, 0.85f);

    /// <summary>Distance in scene units at which fog begins and at which it is total.</summary>
    public float FogStart { get; set; } = 150f;

    public float FogEnd { get; set; } = 700f;
}
