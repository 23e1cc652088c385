/*
 * Loads scenes written as YAML text and checks the objects, components, materials and references
 * that come out. Each test writes its files into a SceneFolder, then either builds a scene
 * directly from the folder or hands the folder's source to a TestWorld, whose engine loads and
 * runs it. Preparing and building are separate steps, and one prepared scene can be built more
 * than once. The YAML constants are also used by the stored scene tests, so an edit here changes
 * what those tests store and compare.
 */
using System.Numerics;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Xunit;

namespace Kerbside.Engine.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's files;
    /// Dispose clears up after each.
    /// </summary>
    private readonly SceneFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The values here are repeated in the asserts, so change both together. Several references
    /// point forward: player names door and stop1 before either is declared, so references can only
    /// be settled once all objects are known. The keys count and Count differ only in case and must
    /// reach different fields.
    /// </summary>
    internal const string Small = """
        # a bus, its door, a stop and some decor
        environment: { sky: "@sky_dusk", ambient: "#707890", fogColor: "#a0b0c0", fogStart: 120, fogEnd: 700 }
        materials:
          - { id: asphalt, color: "#333338", texture: road }
          - { id: sky_dusk, sky: Dusk }
        objects:
          - id: player
            tag: bus
            static: true
            keep: true
            position: [780, -28.6, 180]
            rotation: [0, 90, 0]
            scale: [2, 2, 2]
            components:
              - RigidBody: { mass: 12000 }
              - BoxCollider: { size: [2.5, 3, 12], center: [0, 1.5, 0] }
              - SphereCollider: { radius: 2 }
              - MeshRenderer: { mesh: { shape: Box, size: [2.5, 3, 12] }, material: "@asphalt" }
              - Sound: { clip: gotofuel.wav, loop: true }
              - ScnProbe:
                  target: "@door"
                  body: "@player"
                  anyCollider: "@player/SphereCollider"
                  snd: "@player"
                  mat: "@asphalt"
                  levels: ["@door", "@stop1"]
                  stops: ["@stop1"]
                  walls: ["@player", "@player/SphereCollider", "@door"]
                  speed: 2.5
                  ratio: 0.25
                  count: 3
                  Count: 4
                  flag: true
                  label: Play
                  tint: [1, 0.5, 0, 0.5]
                  size2: [1, 2]
                  offset: [1, 2, 3]
                  rect: [10, 10, 200, 60]
                  turn: [0, 180, 0]
                  mood: angry
                  shape: { shape: Sphere, size: [2, 2, 2] }
                  weights: [1, 2.5]
                  mass: 7
              - Animator:
                  speed: 2
                  clips:
                    - { flag: door1, when: false, target: "@door", property: Position, to: [0, 0, 1], duration: 0.8 }
                    - { flag: walk, pingPong: true, from: [0, 0, 0], to: [10, 0, 0] }
            children:
              - id: door
                position: [0, 1, 5]
                components: [BoxCollider]
          - id: stop1
            name: Stop One
            active: false
            components:
              - ScnGrid: { cells: 4, anchor: "@player" }
          - name: decor
        """;

    [Fact]
    public void A_small_scene_builds_with_transforms_components_and_every_kind_of_reference()
    {
        var scene = folder.Write("small.yaml", Small).Build("small");

        // Build fills a scene without making it the engine's loaded one, which is also why the
        // grid further down reports live=False.
        Assert.False(scene.IsLoaded);
        // An object without a name takes its id (player), a given name wins over the id (Stop
        // One), and an id may be left out (decor).
        Assert.Equal(["player", "Stop One", "decor"], scene.Roots.Select(r => r.Name));
        var player = scene.Roots[0];
        var door = player.GetChild(0);
        var stop = scene.Roots[1];
        Assert.Equal(("bus", true, true), (player.Tag, player.IsStatic, player.KeepAcrossLoads));
        Assert.Equal("Untagged", stop.Tag);
        Assert.False(stop.ActiveSelf);
        Assert.True(door.ActiveSelf);
        Assert.Equal("door", door.Name);
        Assert.Equal(new Vector3(2, 2, 2), player.LocalScale);
        Assert.Equal(90f, player.EulerAngles.Y, 3);
        // Local (0, 1, 5) under a parent scaled 2 and turned 90° to the right.
        var doorWorld = door.Position;
        // The local Z of 5 doubles to 10 and the turn lays it along +X: 780 + 10 = 790. The local
        // Y of 1 doubles to 2: -28.6 + 2 = -26.6. Z keeps the parent's 180.
        Assert.Equal(790f, doorWorld.X, 3);
        Assert.Equal(-26.6f, doorWorld.Y, 3);
        Assert.Equal(180f, doorWorld.Z, 3);

        Assert.Equal(12000f, player.GetComponent<RigidBody>()!.Mass);
        var box = player.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(2.5f, 3, 12), new Vector3(0, 1.5f, 0)), (box.Size, box.Center));
        var renderer = player.GetComponent<MeshRenderer>()!;
        Assert.Equal((MeshShape.Box, new Vector3(2.5f, 3, 12)), (renderer.Mesh!.Shape, renderer.Mesh.Size));
        Assert.Equal("asphalt", renderer.Material!.Name);
        Assert.Equal(Color.FromBytes(0x33, 0x33, 0x38), renderer.Material.Color);
        Assert.Equal("road", renderer.Material.Texture);
        Assert.Equal(("gotofuel.wav", true), (player.GetComponent<Sound>()!.Clip, player.GetComponent<Sound>()!.Loop));

        AssertProbeValues(player.GetComponent<ScnProbe>()!, player, door, stop);

        var animator = player.GetComponent<Animator>()!;
        Assert.Equal(2f, animator.Speed);
        // Assert.Collection also demands exactly two clips in file order. The second clip leaves
        // out when and target, so it shows the defaults: true and null.
        Assert.Collection(animator.Clips,
            c => Assert.Equal(("door1", false, door, AnimatedProperty.Position, new Vector3(0, 0, 1), 0.8f), (c.Flag, c.WhenValue, c.Target, c.Property, c.To, c.Duration)),
            c => Assert.Equal(("walk", true, true, null, new Vector3(10, 0, 0)), (c.Flag, c.WhenValue, c.PingPong, c.Target, c.To)));

        Assert.Equal("4 cells at player, live=False", stop.GetComponent<ScnGrid>()!.Seen);
        Assert.Equal(SkyKind.Dusk, scene.Environment.Sky!.Sky);
        Assert.Equal(Color.FromBytes(0x70, 0x78, 0x90), scene.Environment.Ambient);
        Assert.Equal((120f, 700f), (scene.Environment.FogStart, scene.Environment.FogEnd));
    }

    // Every kind of value and reference a script field can take, as the small scene writes them.
    private static void AssertProbeValues(ScnProbe p, SceneObject player, SceneObject door, SceneObject stop)
    {
        var box = player.GetComponent<BoxCollider>()!;
        var renderer = player.GetComponent<MeshRenderer>()!;
        Assert.Same(door, p.target);
        Assert.Same(player.GetComponent<RigidBody>(), p.body);
        Assert.Same(player.GetComponent<SphereCollider>(), p.anyCollider);
        Assert.Same(player.GetComponent<Sound>(), p.snd);
        Assert.Same(renderer.Material, p.mat);
        Assert.Equal([door, stop], p.levels!);
        Assert.Equal([stop], p.stops!);
        Assert.Equal<Collider>([box, player.GetComponent<SphereCollider>()!, door.GetComponent<BoxCollider>()!], p.walls!);
        Assert.Equal((2.5f, 0.25, 3, 4, true, "Play"), (p.speed, p.ratio, p.count, p.Count, p.flag, p.label));
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), p.tint);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(10, 10, 200, 60)), (p.size2, p.offset, p.rect));
        Assert.Equal(180f, Euler.FromQuaternion(p.turn).Y, 3);
        // The file says angry in lower case, so enum names are matched without regard to case.
        Assert.Equal(ScnMood.Angry, p.mood);
        Assert.Equal(MeshShape.Sphere, p.shape!.Shape);
        Assert.Equal([1f, 2.5f], p.weights!);
        Assert.Equal(7f, p.Mass);
    }

    [Fact]
    public void A_prepared_scene_builds_again_into_fresh_objects_and_materials()
    {
        var source = folder.Write("small.yaml", Small).Source();
        // Prepared once and built twice below, so anything a build changed or shared in the
        // prepared scene would show in the second copy.
        var prepared = source.Prepare("small");
        var engine = new GameEngine();
        Scene a = new(engine, "a"), b = new(engine, "b");
        source.Build(prepared, a);
        source.Build(prepared, b);

        var pa = a.Roots[0].GetComponent<ScnProbe>()!;
        var pb = b.Roots[0].GetComponent<ScnProbe>()!;
        // Each copy must point at its own door; a reference settled during Prepare could not do
        // that.
        Assert.Same(a.Roots[0].GetChild(0), pa.target);
        Assert.Same(b.Roots[0].GetChild(0), pb.target);
        Assert.NotSame(pa.mat, pb.mat);
        // Two clips, not four: a list shared between builds would have grown with the second one.
        Assert.Equal(2, pb.Owner().GetComponent<Animator>()!.Clips.Count);
    }

    internal const string Menu = """
        objects:
          - id: menu
            components: [ScnLevels]
          - id: play
            components:
              - Button:
                  rect: [10, 10, 200, 60]
                  text: Play
                  onClick:
                    - { target: "@menu", component: ScnLevels, method: LevelSelection, arg: 3 }
                    - { target: "@menu", component: ScnLevels, method: Scale, arg: 0.5 }
                    - { target: "@menu", component: ScnLevels, method: Scale, arg: 2 }
                    - { target: "@menu/ScnLevels", method: say, arg: "12" }
                    - { target: "@menu", component: ScnLevels, method: Home }
                    - { target: "@panel", method: SetActive, arg: false }
          - id: panel
        """;

    [Fact]
    public void Wired_click_listeners_run_in_order_with_their_arguments()
    {
        folder.Write("menu.yaml", Menu);
        var world = new TestWorld();
        world.Engine.Scenes.Source = folder.Source();
        var scene = world.Engine.Scenes.LoadNow("menu");

        var button = scene.Find("play")!.GetComponent<Button>()!;
        Assert.Equal(("Play", new Vector4(10, 10, 200, 60)), (button.Text, button.Rect));
        Assert.Equal("menu/ScnLevels.LevelSelection(3)", button.OnClick.Persistent[0].Description);
        Assert.True(button.Click());

        // The list is compared in order, so listeners must run as written in the file. The sixth
        // leaves no entry here and is seen by its effect on the panel.
        Assert.Equal(["level 3", "scale 0.5", "scale 2", "say 12", "home"], scene.Find("menu")!.GetComponent<ScnLevels>()!.Calls);
        // The click has just switched the panel off, so it is looked up with the call that
        // includes inactive objects.
        Assert.False(scene.FindIncludingInactive("panel")!.ActiveSelf);
    }

    internal const string Walker = """
        materials:
          - { id: skin, color: "#ffcc99" }
        objects:
          - id: walker
            tag: passenger
            components:
              - ScnProbe: { target: "@legs", levels: ["@walker", "@legs", "@home"], mat: "@skin", speed: 1 }
            children:
              - id: legs
                components:
                  - Animator: { speed: 1 }
                  - ScnProbe: { target: "@walker", count: 1 }
                children:
                  - { id: feet, components: [ScnProbe] }
        """;

    internal const string Street = """
        objects:
          - id: home
          - id: legs
          - prefab: walker
            id: child1
            position: [795.4, -28.6, 179.5]
            tag: p1
            set: { "legs/Animator.speed": 2, "ScnProbe.speed": 1.4, "feet/ScnProbe.target": "@legs" }
          - prefab: walker
            id: child2
            name: Doctor
            components:
              - ScnGrid: { cells: 1, anchor: "@child1.legs" }
        """;

    [Fact]
    public void Prefab_instances_get_scoped_ids_their_own_materials_and_overrides()
    {
        folder.Write("prefabs/walker.yaml", Walker);
        folder.Write("street.yaml", Street);
        var scene = folder.Build("street");

        // The roots follow the file: home is 0, legs is 1, and the two instances are 2 and 3.
        var one = scene.Roots[2];
        var two = scene.Roots[3];
        Assert.Equal(("child1", "p1", new Vector3(795.4f, -28.6f, 179.5f)), (one.Name, one.Tag, one.LocalPosition));
        // The second instance sets a name but no tag, so the prefab's passenger tag remains.
        Assert.Equal(("Doctor", "passenger"), (two.Name, two.Tag));
        var legs1 = one.FindChild("legs")!;
        var legs2 = two.FindChild("legs")!;

        // "@legs" inside the prefab means the instance's own legs; "@home" falls through to the scene.
        var p1 = one.GetComponent<ScnProbe>()!;
        Assert.Same(legs1, p1.target);
        Assert.Equal([one, legs1, scene.Roots[0]], p1.levels!);
        Assert.Same(legs2, two.GetComponent<ScnProbe>()!.target);
        Assert.Same(one, legs1.GetComponent<ScnProbe>()!.target);

        // Overrides reach the root, a child, and a grandchild; their references resolve in the scene.
        Assert.Equal(1.4f, p1.speed);
        Assert.Equal(1f, two.GetComponent<ScnProbe>()!.speed);
        Assert.Equal(2f, legs1.GetComponent<Animator>()!.Speed);
        Assert.Equal(1f, legs2.GetComponent<Animator>()!.Speed);
        Assert.Same(scene.Roots[1], legs1.FindChild("feet")!.GetComponent<ScnProbe>()!.target);
        // The first 15 characters are the whole of "1 cells at legs"; the rest of the text is cut
        // off and not checked.
        Assert.Equal("1 cells at legs", two.GetComponent<ScnGrid>()!.Seen[..15]);
        // Three objects are called legs, so the name alone proves little; this checks that the
        // anchor is the first instance's.
        Assert.Same(legs1, two.GetComponent<ScnGrid>()!.anchor);

        // Painting one instance does not paint the other.
        Assert.NotSame(p1.mat, two.GetComponent<ScnProbe>()!.mat);
        Assert.Equal(Color.FromBytes(0xff, 0xcc, 0x99), p1.mat!.Color);
    }

    [Fact]
    public void Includes_append_materials_and_objects_in_order()
    {
        // Include paths start at the scene folder, not at the including file: this file lies in
        // world and still writes world/props.yaml.
        folder.Write("world/offroad.yaml", """
            include: [world/props.yaml]
            materials:
              - { id: mud, color: [0.4, 0.3, 0.2] }
            objects:
              - { id: ground, components: [{ MeshRenderer: { material: "@mud" } }] }
            """);
        folder.Write("world/props.yaml", """
            objects:
              - { id: rock, components: [{ ScnProbe: { target: "@bus", mat: "@mud" } }] }
            """);
        folder.Write("levels/level01.yaml", "objects:\n  - { id: level1, components: [{ ScnProbe: { target: \"@rock\" } }] }\n");
        folder.Write("gameplay.yaml", """
            include: [world/offroad.yaml, levels/level01.yaml]
            objects:
              - id: bus
            """);
        var scene = folder.Build("gameplay");

        // A file's own objects come first, then those of its includes, depth first: bus, then
        // ground from offroad, rock from the props that offroad includes, and last level1.
        Assert.Equal(["bus", "ground", "rock", "level1"], scene.Roots.Select(r => r.Name));
        // The rock names a bus declared only in the file at the top, so references are resolved
        // over the joined scene and not file by file.
        Assert.Same(scene.Roots[0], scene.Roots[2].GetComponent<ScnProbe>()!.target);
        Assert.Same(scene.Roots[2], scene.Roots[3].GetComponent<ScnProbe>()!.target);
        Assert.Same(scene.Roots[1].GetComponent<MeshRenderer>()!.Material, scene.Roots[2].GetComponent<ScnProbe>()!.mat);
    }

    [Fact]
    public void Broken_files_in_the_folder_that_the_scene_does_not_use_are_not_its_problems()
    {
        // Every file of the folder is parsed up front; only the scene's own may count against it.
        folder.Write("world/props.yaml", "objects:\n  - id: rock\n");
        folder.Write("gameplay.yaml", "include: [world/props.yaml]\nobjects:\n  - id: bus\n");
        // Three kinds of trouble follow: a bracket closed by the wrong sign, a prefab that is a
        // list instead of a mapping, and 200 brackets opened and never closed.
        folder.Write("menu.yaml", "objects:\n  - { id: a, position: [1, 2 }\n");
        folder.Write("prefabs/odd.yaml", "- just a list\n");
        folder.Write("levels/deep.yaml", string.Concat(Enumerable.Repeat("[", 200)));

        var scene = folder.Build("gameplay");

        Assert.Equal(["bus", "rock"], scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Loading_in_the_background_keeps_the_current_scene_running_until_the_switch()
    {
        folder.Write("first.yaml", "objects:\n  - { id: old, components: [ScnTicker] }\n");
        folder.Write("second.yaml", "objects:\n  - { id: new, components: [ScnTicker] }\n");
        folder.Write("broken.yaml", "objects:\n  - { id: x, components: [NoSuchScript] }\n");
        var world = new TestWorld();
        world.Engine.Scenes.Source = folder.Source();
        var first = world.Engine.Scenes.LoadNow("first");
        var oldTicker = first.Find("old")!.GetComponent<ScnTicker>()!;
        world.Frames(2);

        // A broken scene logs its problems and leaves the current scene alone.
        world.Engine.Scenes.LoadInBackground("broken");
        WaitForBackground(world);
        Assert.Same(first, world.Engine.Scenes.Active);
        Assert.Contains(world.Errors, e => e.Contains("broken.yaml:2", StringComparison.Ordinal) && e.Contains("NoSuchScript", StringComparison.Ordinal));

        // Read after the failed load, so the count below covers only the load of the second scene.
        int switches = world.Engine.Scenes.SwitchCount;
        world.Engine.Scenes.LoadInBackground("second");
        int before = oldTicker.Frames;
        WaitForBackground(world);
        // The old ticker must have gained frames during the wait, which shows that loading did not
        // hold up the running scene.
        Assert.True(oldTicker.Frames > before);
        Assert.Equal(switches + 1, world.Engine.Scenes.SwitchCount);
        var second = world.Engine.Scenes.Active!;
        Assert.Equal("second", second.Name);
        Assert.True(oldTicker.IsDestroyed);
        world.Frames(1);
        // Exactly one frame after the switch: the new ticker must not have counted the frame in
        // which the scenes changed.
        Assert.Equal(1, second.Find("new")!.GetComponent<ScnTicker>()!.Frames);
    }

    /// <summary>
    /// Runs frames until loading ends, since the switch happens while the world is being advanced.
    /// The sleep gives the background work time between frames; at most 1000 rounds of 2 ms allow
    /// it roughly two seconds or more, and then the assert fails instead of the test hanging.
    /// </summary>
    private static void WaitForBackground(TestWorld world)
    {
        for (int i = 0; i < 1000 && world.Engine.Scenes.IsLoading; i++)
        {
            world.Frames(1);
            if (world.Engine.Scenes.IsLoading)
            {
                Thread.Sleep(2);
            }
        }

        Assert.False(world.Engine.Scenes.IsLoading);
    }
}

internal static class ProbeExtensions
{
    /// <summary>
    /// Lets a test step from a probe to the other components on the same object within one
    /// expression.
    /// </summary>
    public static SceneObject Owner(this Component c) => c.Object;
}
