using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.World;

/// <summary>
/// One of the five buses of the garage, built from primitives: body panels tagged "body", the
/// stripe "body2" and the roof "body3" (the paint shop repaints those), windows, wheels, lights.
/// Origin at road level under the middle of the bus, facing +Z; the door is on the right (+X)
/// side near the front.
/// </summary>
public sealed class BusBody : Component, IGenerator
{
    /// <summary>1 school bus, 2 city bus, 3 coach, 4 double-decker, 5 airport shuttle.</summary>
    public int Style { get; set; } = 1;

    public void Generate()
    {
        var s = Dimensions(Style);
        var root = ModelKit.Pivot(Object, "model", Vector3.Zero);
        float floor = 0.45f;
        float bodyH = s.Height - floor;
        float half = s.Length * 0.5f;
        var paint = ModelKit.Paint(s.Body);
        var stripe = ModelKit.Paint(s.Stripe);
        var roof = ModelKit.Paint(s.Roof);
        var glass = ModelKit.Paint(s.Glass);
        var dark = ModelKit.Paint("#1e1f24");

        ModelKit.Part(root, "body", MeshShape.Box, new Vector3(s.Width, bodyH, s.Length), new Vector3(0, floor + (bodyH * 0.5f), 0), paint, "body");
        ModelKit.Part(root, "roof", MeshShape.Box, new Vector3(s.Width - 0.1f, 0.16f, s.Length - 0.4f), new Vector3(0, s.Height + 0.08f, 0), roof, "body3");
        ModelKit.Part(root, "stripe-l", MeshShape.Box, new Vector3(0.04f, 0.22f, s.Length - 0.2f), new Vector3(-(s.Width * 0.5f) - 0.02f, floor + 0.55f, 0), stripe, "body2");
        ModelKit.Part(root, "stripe-r", MeshShape.Box, new Vector3(0.04f, 0.22f, s.Length - 0.2f), new Vector3((s.Width * 0.5f) + 0.02f, floor + 0.55f, 0), stripe, "body2");

        // Window bands on both sides, a windscreen and a rear window.
        int decks = Style == 4 ? 2 : 1;
        for (int d = 0; d < decks; d++)
        {
            float y = floor + (Style == 4 ? 1.45f + (d * 1.75f) : bodyH * 0.62f);
            float h = Style == 4 ? 0.95f : bodyH * 0.38f;
            ModelKit.Part(root, $"windows-l{d}", MeshShape.Box, new Vector3(0.05f, h, s.Length - 2.2f), new Vector3(-(s.Width * 0.5f) - 0.02f, y, -0.4f), glass);
            ModelKit.Part(root, $"windows-r{d}", MeshShape.Box, new Vector3(0.05f, h, s.Length - 3.6f), new Vector3((s.Width * 0.5f) + 0.02f, y, -1.1f), glass);
        }

        ModelKit.Part(root, "windscreen", MeshShape.Box, new Vector3(s.Width - 0.3f, bodyH * 0.45f, 0.06f), new Vector3(0, floor + (bodyH * 0.62f), half + 0.02f), glass);
        ModelKit.Part(root, "rear-window", MeshShape.Box, new Vector3(s.Width - 0.5f, bodyH * 0.3f, 0.06f), new Vector3(0, floor + (bodyH * 0.68f), -half - 0.02f), glass);
        ModelKit.Part(root, "bumper-f", MeshShape.Box, new Vector3(s.Width + 0.05f, 0.3f, 0.25f), new Vector3(0, floor + 0.1f, half + 0.08f), dark);
        ModelKit.Part(root, "bumper-r", MeshShape.Box, new Vector3(s.Width + 0.05f, 0.3f, 0.25f), new Vector3(0, floor + 0.1f, -half - 0.08f), dark);
        var lamp = ModelKit.Paint("#fff6c8", unlit: true);
        var tail = ModelKit.Paint("#d0241c", unlit: true);
        ModelKit.Part(root, "lamp-l", MeshShape.Box, new Vector3(0.35f, 0.2f, 0.05f), new Vector3(-(s.Width * 0.5f) + 0.35f, floor + 0.45f, half + 0.04f), lamp);
        ModelKit.Part(root, "lamp-r", MeshShape.Box, new Vector3(0.35f, 0.2f, 0.05f), new Vector3((s.Width * 0.5f) - 0.35f, floor + 0.45f, half + 0.04f), lamp);
        ModelKit.Part(root, "tail-l", MeshShape.Box, new Vector3(0.3f, 0.25f, 0.05f), new Vector3(-(s.Width * 0.5f) + 0.3f, floor + 0.5f, -half - 0.04f), tail);
        ModelKit.Part(root, "tail-r", MeshShape.Box, new Vector3(0.3f, 0.25f, 0.05f), new Vector3((s.Width * 0.5f) - 0.3f, floor + 0.5f, -half - 0.04f), tail);
        ModelKit.Part(root, "sign", MeshShape.Box, new Vector3(s.Width - 0.8f, 0.28f, 0.05f), new Vector3(0, floor + bodyH - 0.22f, half + 0.03f), ModelKit.Paint("#ffb21e", unlit: true));

        // The door panel itself is a separate object of the rig (it slides); this is its frame.
        ModelKit.Part(root, "door-frame", MeshShape.Box, new Vector3(0.06f, bodyH - 0.2f, 1.3f), new Vector3((s.Width * 0.5f) + 0.01f, floor + (bodyH * 0.5f), half - 1.6f), dark);

        float wheelZ = half - 2.3f;
        foreach (var (x, z, name) in new[] { (-1f, wheelZ, "wheel-fl"), (1f, wheelZ, "wheel-fr"), (-1f, -wheelZ + 0.6f, "wheel-rl"), (1f, -wheelZ + 0.6f, "wheel-rr") })
        {
            ModelKit.Part(root, name, MeshShape.Cylinder, new Vector3(1.0f, 0.32f, 1.0f), new Vector3(x * ((s.Width * 0.5f) - 0.12f), 0.5f, z), dark, euler: new Vector3(0, 0, 90));
            ModelKit.Part(root, name + "-hub", MeshShape.Cylinder, new Vector3(0.45f, 0.34f, 0.45f), new Vector3(x * ((s.Width * 0.5f) - 0.1f), 0.5f, z), ModelKit.Paint("#b8bcc4"), euler: new Vector3(0, 0, 90));
        }

        if (Style == 3 || Style == 5)
        {
            ModelKit.Part(root, "luggage", MeshShape.Box, new Vector3(s.Width - 0.6f, 0.3f, s.Length * 0.4f), new Vector3(0, s.Height + 0.3f, -1f), roof, "body3");
        }
    }

    private static (float Length, float Width, float Height, string Body, string Stripe, string Roof, string Glass) Dimensions(int style) => style switch
    {
        2 => (11.8f, 2.5f, 3.05f, "#d8342c", "#f1f1f1", "#e8e8e8", "#28394a"),
        3 => (11.9f, 2.52f, 3.45f, "#2d5fb8", "#f0f0f0", "#f4f4f6", "#1b2430"),
        4 => (11.2f, 2.5f, 4.25f, "#2f8a4a", "#f5d547", "#2f8a4a", "#22313d"),
        5 => (11.9f, 2.52f, 3.2f, "#f4f4f4", "#c9a23a", "#1f2024", "#15181d"),
        _ => (11.4f, 2.45f, 3.1f, "#f3b81c", "#1f1f1f", "#f3b81c", "#2a3a48"),
    };
}
