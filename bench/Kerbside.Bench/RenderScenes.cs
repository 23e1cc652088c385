/*
 * Builds two scenes in code. Bench is the heavy, repeatable load for timing: while it creates
 * terrain and boxes, it appends the same vertices to one MeshData, which the caller draws as the
 * floor. Street is for looking at: its variant picks sky, light and weather, and helpers add
 * ground, lamps, a moving orb and a set of widgets. Both draw their variety from seeded random
 * numbers, so the order of the random calls is part of the result.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Bench;

/// <summary>Scenes for the render benchmark and for looking at the renderer's output.</summary>
internal static class RenderScenes
{
    /// <summary>
    /// Stays within ±9 and is 0 at the origin. The terrain mesh and the placing of the boxes share
    /// it, so a change here moves both together.
    /// </summary>
    public static float Height(float x, float z) =>
        (6f * MathF.Sin(x * 0.013f) * MathF.Cos(z * 0.011f)) + (3f * MathF.Sin((x * 0.031f) + (z * 0.02f)));

    /// <summary>2,000 static boxes in mixed colours and four materials on a hilly terrain, with
    /// sky, fog, a sun and 100 labels. Returns the same triangles merged in world space.</summary>
    public static MeshData Bench(Scene scene)
    {
        var env = scene.Environment;
        env.Sky = new Material("sky") { Sky = SkyKind.Day };
        env.FogStart = 150f;
        env.FogEnd = 700f;
        AddCamera(scene, new Vector3(0, 40, -390), new Vector3(8, 0, 0));
        AddSun(scene, new Vector3(50, -30, 0));

        var all = new MeshData();
        // Red wavers with x between 0.40 and 0.50, and green gains 0.01 per unit of height, so
        // hilltops look lighter than hollows.
        var terrainData = MeshBuilder.HeightField(-400, -400, 800, 800, 40, 40, Height, (x, y, z) => new Color(0.45f + (0.05f * MathF.Sin(x)), 0.66f + (0.01f * y), 0.36f));
        var terrain = scene.CreateObject("terrain");
        terrain.IsStatic = true;
        var tr = terrain.AddComponent<MeshRenderer>();
        tr.Mesh = new Mesh(terrainData);
        tr.Material = new Material("ground");
        // The terrain object keeps its default transform, so identity matches what the renderer
        // draws. The white tint leaves the vertex colours as they are; the material's colour is
        // not baked in.
        all.Append(terrainData, Matrix4x4.Identity, Color.White);

        Material[] mats =
        [
            new("concrete") { Color = new Color(0.85f, 0.84f, 0.8f) },
            new("brick") { Color = new Color(0.85f, 0.55f, 0.45f) },
            new("paint") { Color = new Color(0.7f, 0.8f, 0.95f) },
            new("metal") { Color = new Color(0.75f, 0.75f, 0.78f) },
        ];
        // The fixed seed gives the same city on each run, which keeps timings comparable. An extra
        // random call inside the loop would shift all values after it.
        var rng = new Random(42);
        var city = scene.CreateObject("city");
        city.IsStatic = true;
        for (int i = 0; i < 2000; i++)
        {
            // Centres fall within ±380, short of the terrain's edge. Sizes run from 4 to 16 across
            // and from 5 to 40 in height.
            float x = (rng.NextSingle() * 760f) - 380f, z = (rng.NextSingle() * 760f) - 380f;
            var size = new Vector3(4f + (rng.NextSingle() * 12f), 5f + (rng.NextSingle() * 35f), 4f + (rng.NextSingle() * 12f));
            var data = MeshBuilder.Box(size);
            var tint = new Color(0.6f + (0.4f * rng.NextSingle()), 0.6f + (0.4f * rng.NextSingle()), 0.6f + (0.4f * rng.NextSingle()));
            // The tint goes into the vertices, so 2,000 differently coloured boxes still share
            // four materials. It must be set before the data is used for the mesh and the merged
            // copy.
            for (int v = 0; v < data.Colors.Count; v++)
            {
                data.Colors[v] = tint;
            }

            var box = scene.CreateObject($"box{i}", city);
            box.IsStatic = true;
            // The base sits 1 unit below the terrain height at the centre, so that a slope shows
            // less of a gap under the box. With height 3 and size 20, the centre is at 12 and the
            // base at 2.
            box.LocalPosition = new Vector3(x, Height(x, z) + (size.Y * 0.5f) - 1f, z);
            box.LocalEulerAngles = new Vector3(0, rng.NextSingle() * 90f, 0);
            var r = box.AddComponent<MeshRenderer>();
            r.Mesh = new Mesh(data);
            // Materials take turns, which gives each of the four 500 boxes spread over the whole
            // city.
            r.Material = mats[i % mats.Length];
            // WorldMatrix is read only after position and rotation are set; read earlier, the
            // merged copy would no longer line up with the box on screen.
            all.Append(data, box.WorldMatrix, Color.White);
        }

        for (int i = 0; i < 100; i++)
        {
            var o = scene.CreateObject($"label{i}");
            var l = o.AddComponent<Label>();
            // Ten columns by ten rows: label 23 is in column 3, row 2, at 388, 150. The last one
            // ends at 1264, 670, inside a 1280 by 720 window.
            l.Rect = new Vector4(10 + ((i % 10) * 126), 10 + ((i / 10) * 70), 120, 30);
            // Cycles through sizes 16, 20, 24 and 28, so the text drawing has to deal with four
            // sizes.
            l.FontSize = 16 + (i % 4 * 4);
            l.Text = $"Stop {i + 1}";
        }

        return all;
    }

    /// <summary>An asymmetric street to check orientation, lighting, textures, sky, weather and
    /// widgets by eye: red on the right (+X), blue on the left (−X), green far ahead (+Z).</summary>
    public static void Street(Scene scene, string variant)
    {
        var env = scene.Environment;
        bool night = variant == "night";
        // Night counts as dusk too: it takes the dusk sky and fog, then differs by darker ambient
        // light, no sun, and lamps with rain. Unknown variants look like day, and "snow" is day
        // with snowfall added.
        bool dusk = variant is "dusk" or "night";
        env.Sky = new Material("sky") { Sky = dusk ? SkyKind.Dusk : SkyKind.Day };
        env.FogColor = dusk ? new Color(0.62f, 0.45f, 0.5f) : new Color(0.72f, 0.8f, 0.88f);
        env.Ambient = night ? new Color(0.22f, 0.2f, 0.3f) : new Color(0.45f, 0.45f, 0.5f);
        env.FogStart = 60f;
        env.FogEnd = 320f;
        AddCamera(scene, new Vector3(0, 4.5f, -12), new Vector3(10, 0, 0));
        if (!night)
        {
            AddSun(scene, dusk ? new Vector3(12, -20, 0) : new Vector3(50, -30, 0));
        }

        StreetGround(scene);
        if (night)
        {
            StreetLamps(scene);
        }

        if (variant == "snow")
        {
            var snow = scene.CreateObject("snow").AddComponent<ParticleEmitter>();
            snow.Kind = ParticleKind.Snow;
            snow.Area = new Vector3(30, 14, 30);
        }

        AddSpinner(scene);
        Hud(scene);
    }

    // The ground, the road, three coloured landmarks, a sign and two rows of textured buildings.
    private static void StreetGround(Scene scene)
    {
        var grass = new Material("grass") { Texture = "grass" };
        var road = new Material("road") { Texture = "road" };
        var facade = new Material("facade") { Texture = "windows" };
        Add(scene, "ground", Tiled(800, 800, 40), grass, Vector3.Zero);
        // Raised by 0.02 so that road and ground don't share a plane and flicker. The texture fits
        // once across the 10 units and ten times along the 800.
        Add(scene, "road", Tiled(10, 800, 10, 80), road, new Vector3(0, 0.02f, 0));
        Add(scene, "right-red", new Mesh(MeshShape.Box, new Vector3(2, 2, 2)), new Material("red") { Color = new Color(0.9f, 0.25f, 0.2f) }, new Vector3(7, 1, 12));
        Add(scene, "left-blue", new Mesh(MeshShape.Sphere, new Vector3(2.4f, 2.4f, 2.4f)), new Material("blue") { Color = new Color(0.25f, 0.45f, 0.9f) }, new Vector3(-7, 1.2f, 12));
        Add(scene, "ahead-green", new Mesh(MeshShape.Cylinder, new Vector3(3, 8, 3)), new Material("green") { Color = new Color(0.3f, 0.75f, 0.35f) }, new Vector3(0, 4, 60));
        var sign = Add(scene, "sign", new Mesh(MeshShape.Box, new Vector3(3, 2, 0.2f)), new Material("sign") { Texture = "sign", Unlit = true }, new Vector3(-6, 3.5f, 25));
        sign.LocalEulerAngles = new Vector3(0, 20, 0);
        var rng = new Random(3);
        for (int i = 0; i < 24; i++)
        {
            // Even numbers stand on the right and odd ones on the left, a pair in each row:
            // building 5 is on the left in row 2, at z = 64.
            float side = i % 2 == 0 ? 1f : -1f;
            float h = 10f + (rng.NextSingle() * 25f);
            var size = new Vector3(14, h, 16);
            var data = MeshBuilder.Box(size);
            var tint = new Color(0.75f + (0.25f * rng.NextSingle()), 0.7f + (0.25f * rng.NextSingle()), 0.65f + (0.3f * rng.NextSingle()));
            for (int v = 0; v < data.Colors.Count; v++)
            {
                data.Colors[v] = tint;
                // Scales the UVs so that the texture repeats about every 8 units: 1.75 times
                // across the 14-unit width, and three times up a building 24 high. Taller
                // buildings so get more windows instead of stretched ones.
                data.Uvs[v] *= new Vector2(size.X / 8f, size.Y / 8f);
            }

            var b = Add(scene, $"building{i}", new Mesh(data), facade, new Vector3(side * 20f, h * 0.5f, 20f + ((i / 2) * 22f)));
            b.IsStatic = true;
        }
    }

    // Poles with lit heads every 14 m, and rain.
    private static void StreetLamps(Scene scene)
    {
        var head = new Material("lamp") { Color = new Color(1f, 0.9f, 0.6f), Emissive = true };
        var pole = new Material("pole") { Color = new Color(0.3f, 0.3f, 0.32f) };
        for (int i = 0; i < 10; i++)
        {
            // Sides alternate while z advances by 14, so lamps on the same side are 28 apart and
            // their light ranges of 14 just meet. Lamp 3 stands at x = -6, z = 50.
            float side = i % 2 == 0 ? 6f : -6f;
            var p = new Vector3(side, 0, 8f + (i * 14f));
            Add(scene, $"pole{i}", new Mesh(MeshShape.Cylinder, new Vector3(0.25f, 6f, 0.25f)), pole, p + new Vector3(0, 3, 0)).IsStatic = true;
            var lamp = Add(scene, $"lamp{i}", new Mesh(MeshShape.Sphere, new Vector3(0.7f, 0.7f, 0.7f)), head, p + new Vector3(0, 6.2f, 0));
            var light = lamp.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Color = new Color(1f, 0.85f, 0.6f);
            light.Intensity = 1.4f;
            light.Range = 14f;
        }

        scene.CreateObject("rain").AddComponent<ParticleEmitter>().Kind = ParticleKind.Rain;
    }

    // A glowing orb that circles the origin, leaving a trail.
    private static void AddSpinner(Scene scene)
    {
        var spinner = scene.CreateObject("spinner");
        spinner.AddComponent<Spinner>();
        // The orb sits at its parent's centre and has no motion of its own; the Spinner script
        // moves the parent, and with it both orb and trail.
        Add(scene, "orb", new Mesh(MeshShape.Sphere, new Vector3(0.4f, 0.4f, 0.4f)), new Material("orb") { Color = new Color(1f, 0.8f, 0.2f), Emissive = true }, Vector3.Zero).SetParent(spinner, false);
        var trail = spinner.AddComponent<TrailRenderer>();
        trail.Color = new Color(1f, 0.8f, 0.3f, 0.9f);
        trail.Width = 0.3f;
        // At the spinner's 2 radians per second, 0.8 s of trail covers 1.6 radians, about a
        // quarter of the circle.
        trail.Lifetime = 0.8f;
    }

    /// <summary>
    /// Rectangles are x, y, width and height in pixels for a 1280 by 720 window; those of child
    /// widgets are offsets inside their parent. The coin, 48 high at 8, is thus centred in the
    /// 64-high bar.
    /// </summary>
    private static void Hud(Scene scene)
    {
        var bar = Widget<Image>(scene, "bar", null, new Vector4(16, 14, 360, 64));
        bar.Color = new Color(0.1f, 0.12f, 0.16f, 0.72f);
        bar.Corner = 18;
        Widget<Image>(scene, "coin", bar.Object, new Vector4(10, 8, 48, 48)).Sprite = "coin";
        var coins = Widget<Label>(scene, "coins", bar.Object, new Vector4(66, 8, 130, 48));
        coins.Text = "12,500";
        coins.FontSize = 34;
        coins.Align = TextAlign.Left;
        var time = Widget<Label>(scene, "time", bar.Object, new Vector4(200, 8, 150, 48));
        time.Text = "02:45";
        time.FontSize = 34;
        time.Color = new Color(1f, 0.85f, 0.3f);
        Widget<Image>(scene, "pause", null, new Vector4(1200, 16, 60, 60)).Sprite = "pause";

        var play = Widget<Button>(scene, "play", null, new Vector4(490, 230, 300, 84));
        play.Text = "PLAY";
        play.FontSize = 40;
        play.Color = new Color(0.2f, 0.7f, 0.35f);
        // Spans 490 to 790 across and 330 to 400 down, so a screenshot taken with the mouse at
        // 640,365 shows it hovered.
        var hover = Widget<Button>(scene, "garage", null, new Vector4(490, 330, 300, 70));
        hover.Text = "Garage (hover)";
        hover.Color = new Color(0.25f, 0.5f, 0.9f);
        var locked = Widget<Button>(scene, "locked", null, new Vector4(490, 415, 300, 70));
        locked.Text = "Level 12";
        locked.Color = new Color(0.95f, 0.6f, 0.2f);
        // Shows the disabled look next to the two buttons that can be used.
        locked.Interactable = false;
        Widget<Image>(scene, "lock", locked.Object, new Vector4(240, 10, 50, 50)).Sprite = "lock";

        var left = Widget<Label>(scene, "left", null, new Vector4(40, 300, 200, 40));
        left.Text = "blue ← left";
        var right = Widget<Label>(scene, "right", null, new Vector4(1040, 300, 200, 40));
        right.Text = "right → red";

        var note = Widget<Label>(scene, "note", null, new Vector4(880, 110, 380, 120));
        note.Text = "Wrapped label text in a box: the renderer breaks lines at spaces to fit the width.";
        note.FontSize = 20;
        note.Align = TextAlign.Left;

        string[] icons = ["lock", "coin", "arrow", "wheel", "pedal", "fuel", "pause", "camera", "horn", "star", "bus"];
        var tray = Widget<Image>(scene, "tray", null, new Vector4(130, 600, 1020, 100));
        tray.Color = new Color(1f, 1f, 1f, 0.85f);
        tray.Corner = 22;
        for (int i = 0; i < icons.Length; i++)
        {
            // A step of 92 leaves 20 between icons of 72. The eleventh ends at 1006, which leaves
            // the same margin of 14 on the right as on the left; another icon needs a wider tray.
            var img = Widget<Image>(scene, icons[i], tray.Object, new Vector4(14 + (i * 92), 14, 72, 72));
            img.Sprite = icons[i];
            if (icons[i] == "arrow")
            {
                img.Color = new Color(0.2f, 0.8f, 0.3f);
                img.Object.LocalEulerAngles = new Vector3(0, 0, -45); // turned towards the right
            }
        }
    }

    private static T Widget<T>(Scene scene, string name, SceneObject? parent, Vector4 rect)
        where T : Widget, new()
    {
        var w = scene.CreateObject(name, parent).AddComponent<T>();
        w.Rect = rect;
        return w;
    }

    /// <summary>
    /// Returns the object so that callers can turn it, mark it static or give it a parent. Objects
    /// are not static unless the caller says so.
    /// </summary>
    private static SceneObject Add(Scene scene, string name, Mesh mesh, Material mat, Vector3 pos)
    {
        var o = scene.CreateObject(name);
        o.LocalPosition = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return o;
    }

    /// <summary>A flat rectangle facing up whose texture repeats every <paramref name="tile"/> units
    /// across and <paramref name="tileV"/> along.</summary>
    private static Mesh Tiled(float w, float d, float tile, float tileV = 0f)
    {
        var m = MeshBuilder.Plane(w, d);
        // Zero, the default, means the same tile length both ways.
        tileV = tileV > 0 ? tileV : tile;
        for (int i = 0; i < m.Uvs.Count; i++)
        {
            // For the road, Tiled(10, 800, 10, 80), a corner UV of 1, 1 becomes 1, 10.
            m.Uvs[i] = new Vector2(m.Uvs[i].X * w / tile, m.Uvs[i].Y * d / tileV);
        }

        return new Mesh(m);
    }

    private static void AddCamera(Scene scene, Vector3 pos, Vector3 euler)
    {
        var o = scene.CreateObject("camera");
        o.LocalPosition = pos;
        o.LocalEulerAngles = euler;
        // The bench camera stands near one edge and sees terrain almost 900 units away, so the far
        // plane has to lie well beyond that.
        o.AddComponent<Camera>().Far = 1500f;
    }

    private static void AddSun(Scene scene, Vector3 euler)
    {
        var o = scene.CreateObject("sun");
        // A directional light is defined by its rotation alone, so the position is left at its
        // default.
        o.LocalEulerAngles = euler;
        var l = o.AddComponent<Light>();
        l.Kind = LightKind.Directional;
        l.Color = new Color(1f, 0.96f, 0.88f);
        l.Intensity = 0.75f;
    }

    private sealed class Spinner : Script, IUpdatable
    {
        public void Update()
        {
            // The angle comes from total game time, not from summed steps, so the path doesn't
            // depend on the frame rate. One turn takes about 3.14 s, on a circle of radius 3
            // around 0, 2.2, 14.
            float t = (float)Time.GameTime * 2f;
            Object.LocalPosition = new Vector3(3f * MathF.Cos(t), 2.2f, 14f + (3f * MathF.Sin(t)));
        }
    }
}
