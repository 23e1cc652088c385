/*
 * Builds a car from shared-colour boxes and cylinders under one "model" pivot, sized and painted
 * by two string settings that are read only while generating. Body, cabin, glass and lamps hang
 * directly on that pivot, while each wheel gets its own pivot so its tyre and spoke turn together.
 * A kind other than "van" or "taxi" gives the saloon shape.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;

namespace Kerbside.Game.World;

/// <summary>A traffic or parked car from primitives, origin at road level, facing +Z. Its four
/// wheels are children named "wheel-*" so a wheel spinner can be put on each.</summary>
public sealed class CarBody : Component, IGenerator
{
    /// <summary>
    /// Ignored for a taxi; otherwise a string that does not parse as a colour makes ModelKit.Paint
    /// throw.
    /// </summary>
    public string Color { get; set; } = "#3a6fc0";

    /// <summary>"saloon", "van" or "taxi".</summary>
    public string Kind { get; set; } = "saloon";

    public void Generate()
    {
        var root = ModelKit.Pivot(Object, "model", Vector3.Zero);
        var paint = ModelKit.Paint(Kind == "taxi" ? "#f2c31b" : Color);
        var glass = ModelKit.Paint("#243240");
        var dark = ModelKit.Paint("#1d1e22");
        float length = Kind == "van" ? 5.0f : 4.4f, width = 1.85f;
        float cabinH = Kind == "van" ? 1.2f : 0.7f;
        ModelKit.Part(root, "body", MeshShape.Box, new Vector3(width, 0.75f, length), new Vector3(0, 0.75f, 0), paint);
        // The body's top is at 1.125 m, so starting the cabin at 1.12 m overlaps it slightly and
        // leaves no gap.
        ModelKit.Part(root, "cabin", MeshShape.Box, new Vector3(width - 0.15f, cabinH, length * (Kind == "van" ? 0.8f : 0.5f)), new Vector3(0, 1.12f + (cabinH * 0.5f), Kind == "van" ? -0.2f : -0.2f), paint);
        // Wider than the cabin but shorter (2.15 m against 2.2 m on a saloon), so it shows only at
        // the sides, 2.5 cm proud.
        ModelKit.Part(root, "glass", MeshShape.Box, new Vector3(width - 0.1f, cabinH * 0.7f, length * (Kind == "van" ? 0.78f : 0.48f) + 0.04f), new Vector3(0, 1.14f + (cabinH * 0.5f), -0.2f), glass);
        ModelKit.Part(root, "lamp-l", MeshShape.Box, new Vector3(0.3f, 0.15f, 0.05f), new Vector3(-0.6f, 0.85f, (length * 0.5f) + 0.02f), ModelKit.Paint("#fff4c2", unlit: true));
        ModelKit.Part(root, "lamp-r", MeshShape.Box, new Vector3(0.3f, 0.15f, 0.05f), new Vector3(0.6f, 0.85f, (length * 0.5f) + 0.02f), ModelKit.Paint("#fff4c2", unlit: true));
        if (Kind == "taxi")
        {
            ModelKit.Part(root, "taxi-sign", MeshShape.Box, new Vector3(0.6f, 0.2f, 0.3f), new Vector3(0, 1.95f, -0.2f), ModelKit.Paint("#202020"));
        }

        float wz = (length * 0.5f) - 0.85f;
        foreach (var (x, z, name) in new[] { (-1f, wz, "wheel-fl"), (1f, wz, "wheel-fr"), (-1f, -wz, "wheel-rl"), (1f, -wz, "wheel-rr") })
        {
            // The height is the tyre's radius, half of 0.72, so the wheel rests on the road.
            var pivot = ModelKit.Pivot(root, name, new Vector3(x * ((width * 0.5f) - 0.05f), 0.36f, z));
            ModelKit.Part(pivot, "tyre", MeshShape.Cylinder, new Vector3(0.72f, 0.24f, 0.72f), Vector3.Zero, dark, euler: new Vector3(0, 0, 90));
            ModelKit.Part(pivot, "spoke", MeshShape.Box, new Vector3(0.26f, 0.5f, 0.08f), Vector3.Zero, ModelKit.Paint("#aeb3ba"));
        }
    }
}
