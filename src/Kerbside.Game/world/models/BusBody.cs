using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;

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

        // Window bands on both sides, a windscreen and a rear window. The glass is one-sided, facing
        // out, so from the driver's seat the windscreen is clear.
        int decks = Style == 4 ? 2 : 1;
        for (int d = 0; d < decks; d++)
        {
            float y = floor + (Style == 4 ? 1.45f + (d * 1.75f) : bodyH * 0.62f);
            float h = Style == 4 ? 0.95f : bodyH * 0.38f;
            ModelKit.Pane(root, $"windows-l{d}", new Vector2(s.Length - 2.2f, h), new Vector3(-(s.Width * 0.5f) - 0.02f, y, -0.4f), -Vector3.UnitX, glass);
            ModelKit.Pane(root, $"windows-r{d}", new Vector2(s.Length - 3.6f, h), new Vector3((s.Width * 0.5f) + 0.02f, y, -1.1f), Vector3.UnitX, glass);
        }

        // The glass comes down to the same height on every bus, so the driver's view (one seat
        // height for all five) looks over the dashboard and through it.
        float screenTop = floor + (bodyH * 0.845f);
        float screenBottom = MathF.Min(floor + (bodyH * 0.395f), 1.5f);
        float screenY = (screenTop + screenBottom) * 0.5f, screenH = screenTop - screenBottom;
        ModelKit.Pane(root, "windscreen", new Vector2(s.Width - 0.3f, screenH), new Vector3(0, screenY, half + 0.02f), Vector3.UnitZ, glass);
        ModelKit.Pane(root, "rear-window", new Vector2(s.Width - 0.5f, bodyH * 0.3f), new Vector3(0, floor + (bodyH * 0.68f), -half - 0.02f), -Vector3.UnitZ, glass);
        Cab(root, s.Width, half, floor, screenY - (screenH * 0.5f), screenY + (screenH * 0.5f), s.Height);
        Ends(root, s.Width, half, floor, dark);
        ModelKit.Pane(root, "sign", new Vector2(s.Width - 0.8f, 0.28f), new Vector3(0, floor + bodyH - 0.22f, half + 0.03f), Vector3.UnitZ, ModelKit.Paint("#ffb21e", unlit: true));

        // The door panel itself is a separate object of the rig (it slides); this is its frame.
        ModelKit.Part(root, "door-frame", MeshShape.Box, new Vector3(0.06f, bodyH - 0.2f, 1.3f), new Vector3((s.Width * 0.5f) + 0.01f, floor + (bodyH * 0.5f), half - 1.6f), dark);

        Wheels(root, s.Width, half, dark);

        if (Style is 3 or 5)
        {
            ModelKit.Part(root, "luggage", MeshShape.Box, new Vector3(s.Width - 0.6f, 0.3f, s.Length * 0.4f), new Vector3(0, s.Height + 0.3f, -1f), roof, "body3");
        }
    }

    /// <summary>Bumpers, head lamps and tail lamps, front and back.</summary>
    private static void Ends(SceneObject root, float width, float half, float floor, Material dark)
    {
        ModelKit.Part(root, "bumper-f", MeshShape.Box, new Vector3(width + 0.05f, 0.3f, 0.25f), new Vector3(0, floor + 0.1f, half + 0.08f), dark);
        ModelKit.Part(root, "bumper-r", MeshShape.Box, new Vector3(width + 0.05f, 0.3f, 0.25f), new Vector3(0, floor + 0.1f, -half - 0.08f), dark);
        var lamp = ModelKit.Paint("#fff6c8", unlit: true);
        var tail = ModelKit.Paint("#d0241c", unlit: true);
        ModelKit.Part(root, "lamp-l", MeshShape.Box, new Vector3(0.35f, 0.2f, 0.05f), new Vector3(-(width * 0.5f) + 0.35f, floor + 0.45f, half + 0.04f), lamp);
        ModelKit.Part(root, "lamp-r", MeshShape.Box, new Vector3(0.35f, 0.2f, 0.05f), new Vector3((width * 0.5f) - 0.35f, floor + 0.45f, half + 0.04f), lamp);
        ModelKit.Part(root, "tail-l", MeshShape.Box, new Vector3(0.3f, 0.25f, 0.05f), new Vector3(-(width * 0.5f) + 0.3f, floor + 0.5f, -half - 0.04f), tail);
        ModelKit.Part(root, "tail-r", MeshShape.Box, new Vector3(0.3f, 0.25f, 0.05f), new Vector3((width * 0.5f) - 0.3f, floor + 0.5f, -half - 0.04f), tail);
    }

    private static void Wheels(SceneObject root, float width, float half, Material dark)
    {
        float wheelZ = half - 2.3f;
        foreach (var (x, z, name) in new[] { (-1f, wheelZ, "wheel-fl"), (1f, wheelZ, "wheel-fr"), (-1f, -wheelZ + 0.6f, "wheel-rl"), (1f, -wheelZ + 0.6f, "wheel-rr") })
        {
            ModelKit.Part(root, name, MeshShape.Cylinder, new Vector3(1.0f, 0.32f, 1.0f), new Vector3(x * ((width * 0.5f) - 0.12f), 0.5f, z), dark, euler: new Vector3(0, 0, 90));
            ModelKit.Part(root, name + "-hub", MeshShape.Cylinder, new Vector3(0.45f, 0.34f, 0.45f), new Vector3(x * ((width * 0.5f) - 0.1f), 0.5f, z), ModelKit.Paint("#b8bcc4"), euler: new Vector3(0, 0, 90));
        }
    }

    /// <summary>What the driver sees of the cab round the windscreen: a dashboard low enough to
    /// keep to the bottom of the driver's view, the wall under the glass, the header above it and
    /// the two pillars. All of it sits inside the body, so from outside only the glass shows.</summary>
    private static void Cab(SceneObject root, float width, float half, float floor, float glassBottom, float glassTop, float height)
    {
        var trim = ModelKit.Paint("#2b2e35");
        var dash = ModelKit.Paint("#1b1d22");
        const float DashTop = 1.55f, DashDepth = 0.6f;
        float inner = half - 0.06f;
        ModelKit.Part(root, "dashboard", MeshShape.Box, new Vector3(width - 0.2f, DashTop - floor, DashDepth), new Vector3(0, (DashTop + floor) * 0.5f, inner - (DashDepth * 0.5f)), dash);
        if (glassBottom > DashTop)
        {
            ModelKit.Part(root, "cab-wall", MeshShape.Box, new Vector3(width - 0.2f, glassBottom - floor, 0.05f), new Vector3(0, (glassBottom + floor) * 0.5f, inner), trim);
        }

        ModelKit.Part(root, "cab-header", MeshShape.Box, new Vector3(width - 0.2f, height - glassTop, 0.05f), new Vector3(0, (height + glassTop) * 0.5f, inner), trim);
        foreach (float side in new[] { -1f, 1f })
        {
            ModelKit.Part(root, side < 0 ? "pillar-l" : "pillar-r", MeshShape.Box, new Vector3(0.14f, glassTop - glassBottom, 0.05f), new Vector3(side * ((width * 0.5f) - 0.17f), (glassTop + glassBottom) * 0.5f, inner), trim);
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
