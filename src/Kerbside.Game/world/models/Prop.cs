using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.World;

/// <summary>
/// Roadside furniture and landmarks from primitives: bus shelters, fuel pumps, the car wash hall,
/// shutters, barrier arms, lamps, signs, a windmill, aircraft, hangars, parking bays, cones.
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

    public void Generate()
    {
        var root = ModelKit.Pivot(Object, "prop", Vector3.Zero);
        var main = ModelKit.Paint(Color);
        var grey = ModelKit.Paint("#8d9096");
        var dark = ModelKit.Paint("#2a2c31");
        Vector3 solidSize = Size;
        Vector3 solidCentre = new(0, Size.Y * 0.5f, 0);
        switch (Kind)
        {
            case "shelter":
                ModelKit.Part(root, "roof", MeshShape.Box, new Vector3(4.2f, 0.15f, 1.8f), new Vector3(0, 2.5f, 0), main);
                ModelKit.Part(root, "back", MeshShape.Box, new Vector3(4.0f, 2.2f, 0.08f), new Vector3(0, 1.3f, 0.8f), ModelKit.Paint("#9fc7d8"));
                ModelKit.Part(root, "post-l", MeshShape.Box, new Vector3(0.1f, 2.5f, 0.1f), new Vector3(-2f, 1.25f, -0.8f), grey);
                ModelKit.Part(root, "post-r", MeshShape.Box, new Vector3(0.1f, 2.5f, 0.1f), new Vector3(2f, 1.25f, -0.8f), grey);
                ModelKit.Part(root, "bench", MeshShape.Box, new Vector3(3f, 0.1f, 0.5f), new Vector3(0, 0.5f, 0.45f), ModelKit.Paint("#8a5a34"));
                ModelKit.Part(root, "sign", MeshShape.Box, new Vector3(0.6f, 0.6f, 0.05f), new Vector3(2.4f, 2.6f, -0.8f), ModelKit.Paint("#1f7de0", unlit: true));
                solidSize = new Vector3(4.2f, 2.6f, 1.8f);
                break;
            case "pump":
                ModelKit.Part(root, "base", MeshShape.Box, new Vector3(1.2f, 0.2f, 0.8f), new Vector3(0, 0.1f, 0), grey);
                ModelKit.Part(root, "unit", MeshShape.Box, new Vector3(0.9f, 1.8f, 0.6f), new Vector3(0, 1.1f, 0), main);
                ModelKit.Part(root, "screen", MeshShape.Box, new Vector3(0.5f, 0.4f, 0.04f), new Vector3(0, 1.6f, 0.32f), ModelKit.Paint("#d7f0ff", unlit: true));
                solidSize = new Vector3(1.2f, 2f, 0.8f);
                break;
            case "canopy":
                ModelKit.Part(root, "roof", MeshShape.Box, new Vector3(Size.X, 0.6f, Size.Z), new Vector3(0, Size.Y, 0), main);
                ModelKit.Part(root, "trim", MeshShape.Box, new Vector3(Size.X + 0.1f, 0.2f, Size.Z + 0.1f), new Vector3(0, Size.Y - 0.35f, 0), ModelKit.Paint("#d2322c"));
                foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
                {
                    ModelKit.Part(root, "pillar", MeshShape.Box, new Vector3(0.4f, Size.Y, 0.4f), new Vector3(x * ((Size.X * 0.5f) - 1f), Size.Y * 0.5f, z * ((Size.Z * 0.5f) - 1f)), grey);
                }

                Solid = false;
                break;
            case "hall":
                // A drive-through hall open at both ends along Z: two walls and a roof.
                ModelKit.Part(root, "wall-l", MeshShape.Box, new Vector3(0.5f, Size.Y, Size.Z), new Vector3(-Size.X * 0.5f, Size.Y * 0.5f, 0), main, ObstacleTag);
                ModelKit.Part(root, "wall-r", MeshShape.Box, new Vector3(0.5f, Size.Y, Size.Z), new Vector3(Size.X * 0.5f, Size.Y * 0.5f, 0), main, ObstacleTag);
                ModelKit.Part(root, "roof", MeshShape.Box, new Vector3(Size.X + 1f, 0.5f, Size.Z + 1f), new Vector3(0, Size.Y + 0.25f, 0), ModelKit.Paint("#3c79c9"));
                ModelKit.Part(root, "sign", MeshShape.Box, new Vector3(Size.X * 0.7f, 1.2f, 0.1f), new Vector3(0, Size.Y + 1.2f, -Size.Z * 0.5f), ModelKit.Paint("#30b0e8", unlit: true));
                foreach (float z in new[] { -Size.Z * 0.25f, Size.Z * 0.25f })
                {
                    ModelKit.Part(root, "brush-l", MeshShape.Cylinder, new Vector3(1.2f, Size.Y - 0.6f, 1.2f), new Vector3((-Size.X * 0.5f) + 1f, Size.Y * 0.5f, z), ModelKit.Paint("#2c9be0"));
                    ModelKit.Part(root, "brush-r", MeshShape.Cylinder, new Vector3(1.2f, Size.Y - 0.6f, 1.2f), new Vector3((Size.X * 0.5f) - 1f, Size.Y * 0.5f, z), ModelKit.Paint("#2c9be0"));
                }

                foreach (var wall in new[] { -Size.X * 0.5f, Size.X * 0.5f })
                {
                    var c = Object.AddComponent<BoxCollider>();
                    c.Size = new Vector3(0.5f, Size.Y, Size.Z);
                    c.Center = new Vector3(wall, Size.Y * 0.5f, 0);
                }

                Solid = false;
                break;
            case "shutter":
                ModelKit.Part(root, "panel", MeshShape.Box, new Vector3(Size.X, Size.Y, 0.12f), new Vector3(0, Size.Y * 0.5f, 0), main);
                for (int i = 1; i < 8; i++)
                {
                    ModelKit.Part(root, "slat", MeshShape.Box, new Vector3(Size.X, 0.05f, 0.14f), new Vector3(0, Size.Y * i / 8f, 0), grey);
                }

                Solid = false;
                break;
            case "barrier":
                ModelKit.Part(root, "post", MeshShape.Box, new Vector3(0.5f, 1.2f, 0.5f), new Vector3(0, 0.6f, 0), ModelKit.Paint("#e2e2e2"));
                var arm = ModelKit.Pivot(root, "arm", new Vector3(0, 1.05f, 0));
                ModelKit.Part(arm, "bar", MeshShape.Box, new Vector3(Size.X, 0.14f, 0.14f), new Vector3(Size.X * 0.5f, 0, 0), ModelKit.Paint("#e23a2e"));
                Solid = false;
                break;
            case "lamp":
                ModelKit.Part(root, "pole", MeshShape.Cylinder, new Vector3(0.18f, 6f, 0.18f), new Vector3(0, 3f, 0), dark);
                ModelKit.Part(root, "head", MeshShape.Box, new Vector3(0.5f, 0.2f, 1f), new Vector3(0, 6f, 0.4f), dark);
                ModelKit.Part(root, "bulb", MeshShape.Box, new Vector3(0.4f, 0.06f, 0.7f), new Vector3(0, 5.88f, 0.45f), ModelKit.Paint("#fff1b0", unlit: true));
                solidSize = new Vector3(0.3f, 6f, 0.3f);
                break;
            case "sign":
                ModelKit.Part(root, "pole", MeshShape.Cylinder, new Vector3(0.12f, 2.4f, 0.12f), new Vector3(0, 1.2f, 0), grey);
                ModelKit.Part(root, "board", MeshShape.Box, new Vector3(Size.X, Size.Y, 0.06f), new Vector3(0, 2.4f + (Size.Y * 0.5f), 0), main);
                solidSize = new Vector3(0.2f, 2.4f, 0.2f);
                break;
            case "windmill":
                ModelKit.Part(root, "tower", MeshShape.Cylinder, new Vector3(1.6f, 16f, 1.6f), new Vector3(0, 8f, 0), ModelKit.Paint("#efefef"));
                ModelKit.Part(root, "nacelle", MeshShape.Box, new Vector3(1.2f, 1.2f, 2.4f), new Vector3(0, 16.2f, 0.4f), ModelKit.Paint("#efefef"));
                solidSize = new Vector3(1.6f, 16f, 1.6f);
                break;
            case "wings":
                for (int i = 0; i < 3; i++)
                {
                    var hub = ModelKit.Pivot(root, "blade-pivot", Vector3.Zero);
                    hub.LocalEulerAngles = new Vector3(0, 0, i * 120f);
                    ModelKit.Part(hub, "blade", MeshShape.Box, new Vector3(0.5f, 7f, 0.12f), new Vector3(0, 3.5f, 0), ModelKit.Paint("#f6f6f6"));
                }

                Solid = false;
                break;
            case "aircraft":
                ModelKit.Part(root, "fuselage", MeshShape.Capsule, new Vector3(3.2f, 28f, 3.2f), new Vector3(0, 3.2f, 0), main, euler: new Vector3(90, 0, 0));
                ModelKit.Part(root, "wing", MeshShape.Box, new Vector3(30f, 0.4f, 5f), new Vector3(0, 2.6f, 1f), main);
                ModelKit.Part(root, "tail", MeshShape.Box, new Vector3(0.4f, 5f, 3f), new Vector3(0, 6f, -12.5f), ModelKit.Paint("#d23a2e"));
                ModelKit.Part(root, "stabiliser", MeshShape.Box, new Vector3(10f, 0.3f, 2.5f), new Vector3(0, 3.6f, -12.5f), main);
                ModelKit.Part(root, "windows", MeshShape.Box, new Vector3(3.25f, 0.4f, 20f), new Vector3(0, 3.9f, 0), ModelKit.Paint("#223344"));
                solidSize = new Vector3(30f, 7f, 29f);
                solidCentre = new Vector3(0, 3.5f, 0);
                break;
            case "hangar":
                ModelKit.Part(root, "shell", MeshShape.Box, new Vector3(Size.X, Size.Y, Size.Z), new Vector3(0, Size.Y * 0.5f, 0), main, ObstacleTag);
                ModelKit.Part(root, "door", MeshShape.Box, new Vector3(Size.X * 0.7f, Size.Y * 0.75f, 0.1f), new Vector3(0, Size.Y * 0.375f, Size.Z * 0.5f), dark);
                break;
            case "parkbay":
                var line = ModelKit.Paint("#f5f5f0", unlit: true);
                ModelKit.Part(root, "line-l", MeshShape.Box, new Vector3(0.15f, 0.02f, Size.Z), new Vector3(-Size.X * 0.5f, 0.07f, 0), line);
                ModelKit.Part(root, "line-r", MeshShape.Box, new Vector3(0.15f, 0.02f, Size.Z), new Vector3(Size.X * 0.5f, 0.07f, 0), line);
                ModelKit.Part(root, "line-b", MeshShape.Box, new Vector3(Size.X, 0.02f, 0.15f), new Vector3(0, 0.07f, Size.Z * 0.5f), line);
                ModelKit.Part(root, "p", MeshShape.Box, new Vector3(1.2f, 0.02f, 1.6f), new Vector3(0, 0.07f, 0), ModelKit.Paint("#2d6fe0", unlit: true));
                Solid = false;
                break;
            case "house":
                ModelKit.Part(root, "walls", MeshShape.Box, new Vector3(Size.X, Size.Y, Size.Z), new Vector3(0, Size.Y * 0.5f, 0), main, ObstacleTag);
                ModelKit.Part(root, "roof", MeshShape.Box, new Vector3(Size.X + 0.8f, 0.8f, Size.Z + 0.8f), new Vector3(0, Size.Y + 0.4f, 0), ModelKit.Paint("#9a3b2c"));
                ModelKit.Part(root, "door", MeshShape.Box, new Vector3(1.2f, 2.2f, 0.06f), new Vector3(0, 1.1f, Size.Z * 0.5f + 0.02f), ModelKit.Paint("#5a3a22"));
                break;
            default:
                ModelKit.Part(root, "cone", MeshShape.Cylinder, new Vector3(0.5f, 0.8f, 0.5f), new Vector3(0, 0.4f, 0), ModelKit.Paint("#f06a1d"));
                solidSize = new Vector3(0.5f, 0.8f, 0.5f);
                break;
        }

        if (Solid)
        {
            Object.Tag = ObstacleTag;
            var c = Object.AddComponent<BoxCollider>();
            c.Size = solidSize;
            c.Center = solidCentre with { Y = solidSize.Y * 0.5f };
        }
    }
}
