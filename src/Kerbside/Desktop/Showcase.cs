/*
 * Fills a scene it is given with environment settings, a camera, a sun, terrain, shapes and
 * widgets, using nothing but constants and formulas, so no scene file is read. Build is the entry
 * point and runs straight through, handing the repeated work to AddTerrain, AddShape and
 * AddButton. The class keeps no state of its own: the created objects belong to the scene, and the
 * buttons only write to the engine's log when pressed.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Desktop;

/// <summary>
/// A small scene built in code: a lit patch of hills, a few primitives in different colours, a
/// dusk sky with fog and a row of widgets. Shown when the game's own scene files are not there,
/// so a window run and its screenshot always have something real to draw.
/// </summary>
public static class Showcase
{
    public const string SceneName = "showcase";

    /// <summary>The first button, on the 1280×720 canvas; smoke tests look for its colour there.</summary>
    internal static readonly Vector4 PlayButtonRect = new(80, 610, 240, 76);

    /// <summary>
    /// Build passes this same value to the button, so a check that reads it follows a change made
    /// here. The green also stands apart from the orange and blue of the other two buttons.
    /// </summary>
    internal static readonly Color PlayButtonColor = new(0.18f, 0.72f, 0.3f);

    /// <summary>
    /// Adds to the scene without clearing it first, so the caller should pass an empty one.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Environment.Sky = new Material("sky dusk") { Sky = SkyKind.Dusk };
        scene.Environment.Ambient = new Color(0.35f, 0.33f, 0.4f);
        scene.Environment.FogColor = new Color(0.85f, 0.6f, 0.45f);
        // The camera stands at z = -16 and the terrain's far edge is at -30 + 180 = 150, about 166
        // away. Fog that is full at 160 therefore hides that edge.
        scene.Environment.FogStart = 40f;
        scene.Environment.FogEnd = 160f;

        var camera = scene.CreateObject("Main Camera");
        camera.Position = new Vector3(0f, 7f, -16f);
        // Pitched 14 degrees down from a height of 7, the view's centre meets level ground about
        // 28 units ahead, near z = 12, among the shapes.
        camera.EulerAngles = new Vector3(14f, 0f, 0f);
        camera.AddComponent<Camera>().FieldOfView = 55f;

        var sun = scene.CreateObject("Sun");
        // A directional light shines along its rotation, so the sun needs no position.
        sun.EulerAngles = new Vector3(40f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Color(1f, 0.9f, 0.75f);
        light.Intensity = 0.9f;

        AddTerrain(scene);
        // The shapes' heights are set by hand, not taken from the terrain formula, so changing the
        // hills means checking these positions too.
        AddShape(scene, "box red", MeshShape.Box, new Vector3(2.5f, 2.5f, 2.5f), new Vector3(-6f, 1.3f, 4f), new Color(0.85f, 0.2f, 0.18f), 25f);
        AddShape(scene, "box bus", MeshShape.Box, new Vector3(2.6f, 3f, 9f), new Vector3(1f, 1.6f, 8f), new Color(0.98f, 0.78f, 0.1f), -20f);
        AddShape(scene, "cylinder blue", MeshShape.Cylinder, new Vector3(2f, 4f, 2f), new Vector3(6f, 2f, 3f), new Color(0.2f, 0.4f, 0.9f), 0f);
        AddShape(scene, "sphere white", MeshShape.Sphere, new Vector3(2.4f, 2.4f, 2.4f), new Vector3(-2f, 1.4f, 0f), new Color(0.95f, 0.95f, 0.95f), 0f);
        AddShape(scene, "sphere purple", MeshShape.Sphere, new Vector3(3f, 3f, 3f), new Vector3(9f, 1.8f, 14f), new Color(0.6f, 0.3f, 0.75f), 0f);

        AddButton(scene, "PlayButton", "Play", PlayButtonRect, PlayButtonColor);
        // The row steps by 280, a width of 240 plus a gap of 40: 80, 360, 640, then the label at
        // 920, which ends at 1200 and leaves the same margin of 80 as on the left.
        AddButton(scene, "GarageButton", "Garage", new Vector4(360, 610, 240, 76), new Color(0.95f, 0.55f, 0.12f));
        AddButton(scene, "LevelsButton", "Levels", new Vector4(640, 610, 240, 76), new Color(0.2f, 0.45f, 0.9f));
        var label = scene.CreateObject("CoinsLabel").AddComponent<Label>();
        label.Rect = new Vector4(920, 610, 280, 76);
        label.Text = "Coins 500";
        label.FontSize = 34f;
        label.Color = Color.White;
    }

    private static void AddTerrain(Scene scene)
    {
        static float Height(float x, float z) => (1.2f * MathF.Sin(x * 0.09f) * MathF.Cos(z * 0.07f)) + (0.02f * z) - 0.4f;
        // Higher ground is lighter and yellower: y = 0 gives (0.28, 0.55, 0.22), y = 2 gives
        // (0.38, 0.67, 0.22). Heights here stay between about -2.2 and 3.8, which keeps each
        // channel within 0 to 1.
        static Color Shade(float x, float y, float z) => new(0.28f + (0.05f * y), 0.55f + (0.06f * y), 0.22f);

        // The spacing is equal both ways: 160 / 64 and 180 / 72 are both 2.5.
        var data = MeshBuilder.HeightField(-80f, -30f, 160f, 180f, 64, 72, Height, Shade);
        var terrain = scene.CreateObject("Terrain");
        terrain.IsStatic = true;
        var renderer = terrain.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh(data);
        renderer.Material = new Material("grass");
        renderer.CullDistance = 1000f;
    }

    private static void AddShape(Scene scene, string name, MeshShape shape, Vector3 size, Vector3 position, Color color, float yaw)
    {
        var o = scene.CreateObject(name);
        o.Position = position;
        o.EulerAngles = new Vector3(0f, yaw, 0f);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh(shape, size);
        renderer.Material = new Material(name) { Color = color };
    }

    private static void AddButton(Scene scene, string name, string text, Vector4 rect, Color color)
    {
        var button = scene.CreateObject(name).AddComponent<Button>();
        button.Rect = rect;
        button.Text = text;
        button.Color = color;
        // The engine is looked up when the button is pressed, not while the scene is being built.
        button.OnClick.AddListener(() => scene.Engine.Log.Write($"showcase: {text} pressed"));
    }
}
