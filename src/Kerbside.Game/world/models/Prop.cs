using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;

namespace Kerbside.Game.World;

/// <summary>
/// Roadside furniture and landmarks from primitives: bus shelters, fuel pumps, the car wash hall,
/// shutters, barrier arms, lamps, signs, a windmill, aircraft, hangars, parking and stop bays, cones.
/// Origin at ground level, facing +Z. <see cref="Solid"/> adds a box collider tagged
/// <see cref="ObstacleTag"/> around the main mass.
/// </summary>
public sealed class Prop : Component, IGenerator
{
    public string Kind { get; set; } = "cone";

    /// <summary>Main colour where the kind has one.</summary>
    public string Color { get; set; } = "#d8d8d8";

    /// <summary>Size where the kind takes one (hall, hangar, bay, shutter), in metres.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public bool Solid { get; set; }

    public string ObstacleTag { get; set; } = "hit";

    // The build's shared paints and the collider it ends with; set at the start of Generate.
    private Material main = null!;
    private Material grey = null!;
    private Material dark = null!;
    private Vector3 solidSize;
    private Vector3 solidCentre;

    public void Generate()
    {
        var root = ModelKit.Pivot(Object, "prop", Vector3.Zero);
        main = ModelKit.Paint(Color);
        grey = ModelKit.Paint("#8d9096");
        dark = ModelKit.Paint("#2a2c31");
        solidSize = Size;
        solidCentre = new(0, Size.Y * 0.5f, 0);
        Action<SceneObject> build = Kind switch
        {
            "shelter" => BuildShelter,
            "pump" => BuildPump,
            "canopy" => BuildCanopy,
            "hall" => BuildWash,
            "shutter" => BuildShutter,
            "barrier" => BuildBarrier,
            "lamp" => BuildLamp,
            "sign" => BuildSign,
            "windmill" => BuildWindmill,
            "wings" => BuildWings,
            "aircraft" => BuildAircraft,
            "hangar" => BuildHangar,
            "parkbay" => BuildParkBay,
            "busbay" => BuildBusBay,
            "house" => BuildHouse,
            _ => BuildCone,
        };
        build(root);

        if (Solid)
        {
            Object.Tag = ObstacleTag;
            var c = Object.AddComponent<BoxCollider>();
            c.Size = solidSize;
            c.Center = solidCentre with { Y = solidSize.Y * 0.5f };
        }
    }

    private void BuildShelter(SceneObject root)
    {
        ModelKit.Part(root, "roof", MeshShape.Box, new Vector3(4.2f, 0.15f, 1.8f), new Vector3(0, 2.5f, 0), main);
        ModelKit.Part(root, "back", MeshShape.Box, new Vector3(4.0f, 2.2f, 0.08f), new Vector3(0, 1.3f, 0.8f), ModelKit.Paint("#9fc7d8"));
        ModelKit.Part(root, "post-l", MeshShape.Box, new Vector3(0.1f, 2.5f, 0.1f), new Vector3(-2f, 1.25f, -0.8f), grey);
        ModelKit.Part(root, "post-r", MeshShape.Box, new Vector3(0.1f, 2.5f, 0.1f), new Vector3(2f, 1.25f, -0.8f), grey);
        ModelKit.Part(root, "bench", MeshShape.Box, new Vector3(3f, 0.1f, 0.5f), new Vector3(0, 0.5f, 0.45f), ModelKit.Paint("#8a5a34"));
        ModelKit.Part(root, "sign", MeshShape.Box, new Vector3(0.6f, 0.6f, 0.05f), new Vector3(2.4f, 2.6f, -0.8f), ModelKit.Paint("#1f7de0", unlit: true));
        solidSize = new Vector3(4.2f, 2.6f, 1.8f);
    }

    private void BuildPump(SceneObject root)
    {
        ModelKit.Part(root, "base", MeshShape.Box, new Vector3(1.2f, 0.2f, 0.8f), new Vector3(0, 0.1f, 0), grey);
        ModelKit.Part(root, "unit", MeshShape.Box, new Vector3(0.9f, 1.8f, 0.6f), new Vector3(0, 1.1f, 0), main);
        ModelKit.Part(root, "screen", MeshShape.Box, new Vector3(0.5f, 0.4f, 0.04f), new Vector3(0, 1.6f, 0.32f), ModelKit.Paint("#d7f0ff", unlit: true));
        solidSize = new Vector3(1.2f, 2f, 0.8f);
    }

    private void BuildCanopy(SceneObject root)
    {
        ModelKit.Part(root, "roof", MeshShape.Box, new Vector3(Size.X, 0.6f, Size.Z), new Vector3(0, Size.Y, 0), main);
        // A red fascia round the edge and lamp panels underneath; a full-width slab under
        // the roof would show its dark underside to the fuel cameras.
        var fascia = ModelKit.Paint("#d2322c");
        ModelKit.Part(root, "trim", MeshShape.Box, new Vector3(Size.X + 0.1f, 0.5f, 0.2f), new Vector3(0, Size.Y - 0.1f, -Size.Z * 0.5f), fascia);
        ModelKit.Part(root, "trim", MeshShape.Box, new Vector3(Size.X + 0.1f, 0.5f, 0.2f), new Vector3(0, Size.Y - 0.1f, Size.Z * 0.5f), fascia);
        // The side trims are a little shallower, so where the trims meet no faces share a plane.
        ModelKit.Part(root, "trim", MeshShape.Box, new Vector3(0.2f, 0.3f, Size.Z + 0.1f), new Vector3(-Size.X * 0.5f, Size.Y - 0.1f, 0), fascia);
        ModelKit.Part(root, "trim", MeshShape.Box, new Vector3(0.2f, 0.3f, Size.Z + 0.1f), new Vector3(Size.X * 0.5f, Size.Y - 0.1f, 0), fascia);
        foreach (float x in new[] { -Size.X * 0.25f, Size.X * 0.25f })
        {
            ModelKit.Part(root, "lamp-panel", MeshShape.Box, new Vector3(1.2f, 0.05f, Size.Z * 0.6f), new Vector3(x, Size.Y - 0.32f, 0), ModelKit.Paint("#fff6da", unlit: true));
        }

        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            ModelKit.Part(root, "pillar", MeshShape.Box, new Vector3(0.4f, Size.Y, 0.4f), new Vector3(x * ((Size.X * 0.5f) - 1f), Size.Y * 0.5f, z * ((Size.Z * 0.5f) - 1f)), grey);
        }

        // Not an obstacle (nothing drives that high), but it keeps cameras out of the roof.
        AddBlock(new Vector3(Size.X + 0.1f, 0.7f, Size.Z + 0.1f), new Vector3(0, Size.Y - 0.05f, 0));
        Solid = false;
    }

    private void BuildShutter(SceneObject root)
    {
        ModelKit.Part(root, "panel", MeshShape.Box, new Vector3(Size.X, Size.Y, 0.12f), new Vector3(0, Size.Y * 0.5f, 0), main);
        for (int i = 1; i < 8; i++)
        {
            ModelKit.Part(root, "slat", MeshShape.Box, new Vector3(Size.X, 0.05f, 0.14f), new Vector3(0, Size.Y * i / 8f, 0), grey);
        }

        Solid = false;
    }

    private void BuildBarrier(SceneObject root)
    {
        ModelKit.Part(root, "post", MeshShape.Box, new Vector3(0.5f, 1.2f, 0.5f), new Vector3(0, 0.6f, 0), ModelKit.Paint("#e2e2e2"));
        var arm = ModelKit.Pivot(root, "arm", new Vector3(0, 1.05f, 0));
        ModelKit.Part(arm, "bar", MeshShape.Box, new Vector3(Size.X, 0.14f, 0.14f), new Vector3(Size.X * 0.5f, 0, 0), ModelKit.Paint("#e23a2e"));
        Solid = false;
    }

    private void BuildLamp(SceneObject root)
    {
        ModelKit.Part(root, "pole", MeshShape.Cylinder, new Vector3(0.18f, 6f, 0.18f), new Vector3(0, 3f, 0), dark);
        ModelKit.Part(root, "head", MeshShape.Box, new Vector3(0.5f, 0.2f, 1f), new Vector3(0, 6f, 0.4f), dark);
        ModelKit.Part(root, "bulb", MeshShape.Box, new Vector3(0.4f, 0.06f, 0.7f), new Vector3(0, 5.88f, 0.45f), ModelKit.Paint("#fff1b0", unlit: true));
        solidSize = new Vector3(0.3f, 6f, 0.3f);
    }

    private void BuildSign(SceneObject root)
    {
        ModelKit.Part(root, "pole", MeshShape.Cylinder, new Vector3(0.12f, 2.4f, 0.12f), new Vector3(0, 1.2f, 0), grey);
        ModelKit.Part(root, "board", MeshShape.Box, new Vector3(Size.X, Size.Y, 0.06f), new Vector3(0, 2.4f + (Size.Y * 0.5f), 0), main);
        solidSize = new Vector3(0.2f, 2.4f, 0.2f);
    }

    private void BuildWindmill(SceneObject root)
    {
        ModelKit.Part(root, "tower", MeshShape.Cylinder, new Vector3(1.6f, 16f, 1.6f), new Vector3(0, 8f, 0), ModelKit.Paint("#efefef"));
        ModelKit.Part(root, "nacelle", MeshShape.Box, new Vector3(1.2f, 1.2f, 2.4f), new Vector3(0, 16.2f, 0.4f), ModelKit.Paint("#efefef"));
        solidSize = new Vector3(1.6f, 16f, 1.6f);
    }

    private void BuildWings(SceneObject root)
    {
        for (int i = 0; i < 3; i++)
        {
            var hub = ModelKit.Pivot(root, "blade-pivot", Vector3.Zero);
            hub.LocalEulerAngles = new Vector3(0, 0, i * 120f);
            ModelKit.Part(hub, "blade", MeshShape.Box, new Vector3(0.5f, 7f, 0.12f), new Vector3(0, 3.5f, 0), ModelKit.Paint("#f6f6f6"));
        }

        Solid = false;
    }

    private void BuildAircraft(SceneObject root)
    {
        ModelKit.Part(root, "fuselage", MeshShape.Capsule, new Vector3(3.2f, 28f, 3.2f), new Vector3(0, 3.2f, 0), main, euler: new Vector3(90, 0, 0));
        ModelKit.Part(root, "wing", MeshShape.Box, new Vector3(30f, 0.4f, 5f), new Vector3(0, 2.6f, 1f), main);
        ModelKit.Part(root, "tail", MeshShape.Box, new Vector3(0.4f, 5f, 3f), new Vector3(0, 6f, -12.5f), ModelKit.Paint("#d23a2e"));
        ModelKit.Part(root, "stabiliser", MeshShape.Box, new Vector3(10f, 0.3f, 2.5f), new Vector3(0, 3.6f, -12.5f), main);
        ModelKit.Part(root, "windows", MeshShape.Box, new Vector3(3.25f, 0.4f, 20f), new Vector3(0, 3.9f, 0), ModelKit.Paint("#223344"));
        solidSize = new Vector3(30f, 7f, 29f);
        solidCentre = new Vector3(0, 3.5f, 0);
    }

    private void BuildHangar(SceneObject root)
    {
        ModelKit.Part(root, "shell", MeshShape.Box, new Vector3(Size.X, Size.Y, Size.Z), new Vector3(0, Size.Y * 0.5f, 0), main, ObstacleTag);
        ModelKit.Part(root, "door", MeshShape.Box, new Vector3(Size.X * 0.7f, Size.Y * 0.75f, 0.1f), new Vector3(0, (Size.Y * 0.375f) + 0.02f, Size.Z * 0.5f), dark);
    }

    private void BuildParkBay(SceneObject root)
    {
        var line = ModelKit.Paint("#f5f5f0", unlit: true);
        ModelKit.Part(root, "line-l", MeshShape.Box, new Vector3(0.15f, 0.02f, Size.Z), new Vector3(-Size.X * 0.5f, 0.07f, 0), line);
        ModelKit.Part(root, "line-r", MeshShape.Box, new Vector3(0.15f, 0.02f, Size.Z), new Vector3(Size.X * 0.5f, 0.07f, 0), line);
        // A touch higher than the side lines, so the corners where they cross do not shimmer.
        ModelKit.Part(root, "line-b", MeshShape.Box, new Vector3(Size.X, 0.02f, 0.15f), new Vector3(0, 0.08f, Size.Z * 0.5f), line);
        ModelKit.Part(root, "p", MeshShape.Box, new Vector3(1.2f, 0.02f, 1.6f), new Vector3(0, 0.07f, 0), ModelKit.Paint("#2d6fe0", unlit: true));
        Solid = false;
    }

    private void BuildBusBay(SceneObject root)
    {
        // A painted stop bay: yellow outline the size of the bus, hatched at the end the
        // bus's nose stops at, so the stop reads on the ground from the driving seat.
        var paint = ModelKit.Paint("#ffd21e", unlit: true);
        ModelKit.Part(root, "line-l", MeshShape.Box, new Vector3(0.2f, 0.02f, Size.Z), new Vector3(-Size.X * 0.5f, 0.06f, 0), paint);
        ModelKit.Part(root, "line-r", MeshShape.Box, new Vector3(0.2f, 0.02f, Size.Z), new Vector3(Size.X * 0.5f, 0.06f, 0), paint);
        // The end lines lie a touch above the side lines they cross, so the corners do not shimmer.
        ModelKit.Part(root, "line-f", MeshShape.Box, new Vector3(Size.X, 0.02f, 0.3f), new Vector3(0, 0.075f, Size.Z * 0.5f), paint);
        ModelKit.Part(root, "line-b", MeshShape.Box, new Vector3(Size.X, 0.02f, 0.2f), new Vector3(0, 0.075f, -Size.Z * 0.5f), paint);
        for (int i = 0; i < 3; i++)
        {
            ModelKit.Part(root, "hatch", MeshShape.Box, new Vector3(0.18f, 0.02f, Size.X * 1.1f), new Vector3(0, 0.065f, (Size.Z * 0.5f) - 0.9f - (i * 0.9f)), paint, euler: new Vector3(0, 50f, 0));
        }

        Solid = false;
    }

    private void BuildHouse(SceneObject root)
    {
        ModelKit.Part(root, "walls", MeshShape.Box, new Vector3(Size.X, Size.Y, Size.Z), new Vector3(0, Size.Y * 0.5f, 0), main, ObstacleTag);
        ModelKit.Part(root, "roof", MeshShape.Box, new Vector3(Size.X + 0.8f, 0.8f, Size.Z + 0.8f), new Vector3(0, Size.Y + 0.4f, 0), ModelKit.Paint("#9a3b2c"));
        ModelKit.Part(root, "door", MeshShape.Box, new Vector3(1.2f, 2.2f, 0.06f), new Vector3(0, 1.12f, Size.Z * 0.5f + 0.02f), ModelKit.Paint("#5a3a22"));
    }

    private void BuildCone(SceneObject root)
    {
        ModelKit.Part(root, "cone", MeshShape.Cylinder, new Vector3(0.5f, 0.8f, 0.5f), new Vector3(0, 0.4f, 0), ModelKit.Paint("#f06a1d"));
        solidSize = new Vector3(0.5f, 0.8f, 0.5f);
    }

    private void BuildWash(SceneObject root)
    {
        BuildHall(root, main);
        Solid = false;
    }

    /// <summary>
    /// A drive-through car wash open at both ends along Z: white walls with a blue band, a blue
    /// roof, a glowing sign, lamp strips and lamps under the roof, two spray gantries, a pair of
    /// tall brush rollers on each side and one roller across the top. The rollers spin; the
    /// walls are the only solid parts.
    /// </summary>
    private void BuildHall(SceneObject root, Material wall)
    {
        float w = Size.X, h = Size.Y, len = Size.Z;
        float inner = (w * 0.5f) - 0.25f;
        var blue = ModelKit.Paint("#1565c0");
        var band = ModelKit.Paint("#1976d2");
        var glow = ModelKit.Paint("#eaf7ff", unlit: true);
        var signGlow = ModelKit.Paint("#2fb8ff", unlit: true);
        var steel = ModelKit.Paint("#b9c7d6");
        var jet = ModelKit.Paint("#8fe8ff", unlit: true);

        foreach (float side in new[] { -1f, 1f })
        {
            ModelKit.Part(root, "wall", MeshShape.Box, new Vector3(0.5f, h, len), new Vector3(side * w * 0.5f, h * 0.5f, 0), wall, ObstacleTag);
            ModelKit.Part(root, "band-out", MeshShape.Box, new Vector3(0.06f, 0.7f, len), new Vector3(side * ((w * 0.5f) + 0.27f), h - 1.2f, 0), band);
            ModelKit.Part(root, "band-in", MeshShape.Box, new Vector3(0.06f, 0.7f, len), new Vector3(side * (inner - 0.03f), h - 1.2f, 0), band);
            ModelKit.Part(root, "skirt-in", MeshShape.Box, new Vector3(0.06f, 0.5f, len), new Vector3(side * (inner - 0.03f), 0.25f, 0), blue);
            ModelKit.Part(root, "lamp-strip", MeshShape.Box, new Vector3(0.3f, 0.08f, len - 2f), new Vector3(side * (w * 0.22f), h - 0.06f, 0), glow);
        }

        ModelKit.Part(root, "roof", MeshShape.Box, new Vector3(w + 1f, 0.5f, len + 1f), new Vector3(0, h + 0.25f, 0), blue);
        AddBlock(new Vector3(w + 1f, 2.3f, len + 1f), new Vector3(0, h + 0.65f, 0));
        ModelKit.Part(root, "ceiling", MeshShape.Box, new Vector3(w - 0.4f, 0.06f, len), new Vector3(0, h - 0.02f, 0), ModelKit.Paint("#f4f8fc"));
        ModelKit.Part(root, "floor", MeshShape.Box, new Vector3(w - 0.6f, 0.04f, len), new Vector3(0, 0.03f, 0), ModelKit.Paint("#5d7286"));
        foreach (float end in new[] { -1f, 1f })
        {
            ModelKit.Part(root, "sign", MeshShape.Box, new Vector3(w * 0.8f, 1.3f, 0.12f), new Vector3(0, h + 1.15f, end * len * 0.5f), signGlow);
            // The stripe stands 4 cm proud of the sign on each face: at 1 cm the depth buffer could
            // not keep the two apart from the far end of a level, and the stripe flickered.
            ModelKit.Part(root, "sign-stripe", MeshShape.Box, new Vector3(w * 0.6f, 0.22f, 0.2f), new Vector3(0, h + 1.15f, end * len * 0.5f), glow);
            ModelKit.Part(root, "frame-top", MeshShape.Box, new Vector3(w + 0.4f, 0.5f, 0.4f), new Vector3(0, h - 0.25f, end * ((len * 0.5f) - 0.2f)), band);
        }

        WashInside(root, inner, steel, jet);

        foreach (float x in new[] { -w * 0.5f, w * 0.5f })
        {
            var c = Object.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.5f, h, len);
            c.Center = new Vector3(x, h * 0.5f, 0);
        }
    }

    /// <summary>The wash's works: spray gantries, brush rollers and the lamps under the roof.</summary>
    private void WashInside(SceneObject root, float inner, Material steel, Material jet)
    {
        float w = Size.X, h = Size.Y, len = Size.Z;
        // Spray gantries near each end: posts, a bar across, and glowing jets along them.
        foreach (float z in new[] { -len * 0.38f, len * 0.38f })
        {
            ModelKit.Part(root, "gantry-bar", MeshShape.Box, new Vector3(w - 0.6f, 0.16f, 0.16f), new Vector3(0, h - 0.6f, z), steel);
            foreach (float side in new[] { -1f, 1f })
            {
                ModelKit.Part(root, "gantry-post", MeshShape.Box, new Vector3(0.16f, h - 0.6f, 0.16f), new Vector3(side * (inner - 0.15f), (h - 0.6f) * 0.5f, z), steel);
            }

            for (int i = 0; i < 5; i++)
            {
                ModelKit.Part(root, "jet", MeshShape.Box, new Vector3(0.12f, 0.1f, 0.12f), new Vector3((i - 2) * (w - 1.4f) * 0.25f, h - 0.72f, z), jet);
            }
        }

        // Brush rollers: a coloured core with fins so the turning reads.
        float radius = 0.95f;
        float brushX = inner - radius - 0.15f;
        float brushH = h - 1.1f;
        foreach (float z in new[] { -len * 0.2f, len * 0.2f })
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var pivot = ModelKit.Pivot(root, "brush", new Vector3(side * brushX, 0.3f + (brushH * 0.5f), z));
                Roller(pivot, radius, brushH, side * 220f);
            }
        }

        var top = ModelKit.Pivot(root, "top-brush", new Vector3(0, h - 1.45f, len * 0.06f));
        top.LocalEulerAngles = new Vector3(0, 0, 90);
        Roller(top, 0.45f, (brushX * 2f) - 0.4f, 260f);

        // Lamps under the roof light the bus inside whatever the sky does.
        foreach (float z in new[] { -len * 0.3f, 0f, len * 0.3f })
        {
            var lamp = Object.Scene.CreateObject("wash-lamp", root);
            lamp.LocalPosition = new Vector3(0, h - 0.5f, z);
            var light = lamp.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Color = new Color(0.85f, 0.93f, 1f);
            light.Intensity = 0.3f;
            light.Range = 10f;
        }
    }

    /// <summary>A solid box high above the road that cameras do not pass: roofs. It carries no
    /// obstacle tag, so it is not a crash if anything ever met it.</summary>
    private void AddBlock(Vector3 size, Vector3 centre)
    {
        var c = Object.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = centre;
    }

    /// <summary>A roller about the pivot's Y axis: core, a ring of fins in two colours, end caps.</summary>
    private static void Roller(SceneObject pivot, float radius, float length, float degreesPerSecond)
    {
        ModelKit.Part(pivot, "core", MeshShape.Cylinder, new Vector3(radius * 1.2f, length, radius * 1.2f), Vector3.Zero, ModelKit.Paint("#0d47a1"));
        var finA = ModelKit.Paint("#1e88e5");
        var finB = ModelKit.Paint("#90caf9");
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var at = new Vector3(MathF.Sin(a) * radius * 0.62f, 0, MathF.Cos(a) * radius * 0.62f);
            ModelKit.Part(pivot, "fin", MeshShape.Box, new Vector3(0.12f, length * 0.97f, radius * 0.75f), at, i % 2 == 0 ? finA : finB, euler: new Vector3(0, i * 45f, 0));
        }

        var cap = ModelKit.Paint("#2a2d33");
        ModelKit.Part(pivot, "cap", MeshShape.Cylinder, new Vector3(0.3f, 0.2f, 0.3f), new Vector3(0, (length * 0.5f) + 0.1f, 0), cap);
        pivot.AddComponent<Spinner>().DegreesPerSecond = degreesPerSecond;
    }
}
