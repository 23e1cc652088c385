/*
 * Checks how faulty scene files are reported. Most tests write broken YAML into a SceneFolder, let
 * the load fail and compare the SceneLoadException's problems by file, line, object and field.
 * Others call SceneFileSource.Validate, which goes through the whole folder and returns its
 * findings in a report instead of throwing. The remaining tests hold the limits on input: paths
 * and links must stay inside the folder, aliases may not expand without bound, and component names
 * may not clash between assemblies. The crate prefab that the constructor writes is present in
 * every test.
 */
using System.Reflection;
using System.Reflection.Emit;
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;
using Xunit;

namespace Kerbside.Engine.Tests.Scenes;

public sealed class SceneProblemTests : IDisposable
{
    private readonly SceneFolder folder = new();

    public SceneProblemTests()
    {
        // The prefab cases in Faults need a valid prefab to start from, so that the fault lies in
        // the instance alone. Validate also finds this file and lists it among those it checked.
        folder.Write("prefabs/crate.yaml", "objects:\n  - id: crate\n    components: [ScnProbe]\n");
    }

    public void Dispose() => folder.Dispose();

    // Every case is one object 'a' (plus what the case needs); the line is the line of the fault.
    public static TheoryData<string, int, string> Faults => new()
    {
        { "objects:\n  - id: a\n    tag: 'unterminated\n", 3, "YAML syntax error" },
        { "objects:\n  - { id: a, position: [1, 2 }\n  - id: b\n", 2, "YAML syntax error" },
        { "objects:\n  - id: a\n    components: [NoSuchScript]\n", 3, "unknown component type 'NoSuchScript'" },
        { "objects:\n  - id: a\n    components: [scnprobe]\n", 3, "did you mean 'ScnProbe'?" },
        { "objects:\n  - id: a\n    components: [ScnTwin]\n", 3, "component type 'ScnTwin' is ambiguous: Kerbside.Engine.Tests.Scenes.ScnNorth+ScnTwin" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { sped: 1 }\n", 4, "field 'ScnProbe.sped': unknown field 'sped' on ScnProbe" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { speed: \"fast\" }\n", 4, "field 'ScnProbe.speed': expected a number, got the text \"fast\"" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { count: \"@a\" }\n", 4, "expected a whole number, got a reference \"@a\"" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { count: 2.5 }\n", 4, "expected a whole number, but 2.5 is not a whole number" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe:\n          target: 3\n", 5, "expected a reference \"@id\" to an object, got the number 3" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe:\n          target: \"@ghost\"\n", 5, "dangling reference \"@ghost\": no object has the id 'ghost'" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { levels: [\"@a\", \"@ghost\"] }\n", 4, "dangling reference \"@ghost\"" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { body: \"@a\" }\n", 4, "object 'a' has no RigidBody component" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { body: \"@a/BoxCollider\" }\n", 4, "selects a BoxCollider, but the field takes a RigidBody" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { mat: \"@a\" }\n", 4, "(an object has that id, not a material)" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { COUNT: 1 }\n", 4, "matches several fields of ScnProbe (count, Count)" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { IsLive: true }\n", 4, "field 'IsLive' of ScnProbe is read-only" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { mood: furious }\n", 4, "expected one of Calm, Angry, got 'furious'" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { offset: [1, 2] }\n", 4, "expected [x, y, z], got a list of 2" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { shape: { shape: Blob } }\n", 4, "expected a mesh shape" },
        { "objects:\n  - id: a\n    colour: red\n", 3, "unknown key 'colour'" },
        { "objects:\n  - id: a\n  - id: a\n", 3, "duplicate id 'a' (first declared at bad.yaml:2)" },
        { "objects:\n  - id: a.b\n", 2, "an id may not contain '.'" },
        { "objects:\n  - tag: x\n", 2, "an object needs an id or a name" },
        { "objects:\n  - id: a\n    components:\n      - Button:\n          onClick:\n            - { target: \"@a\", component: ScnLevels, method: Nope }\n", 6, "has no component type 'ScnLevels'|ScnLevels has no public routine 'Nope' taking no argument" },
        { "objects:\n  - id: a\n    components:\n      - ScnLevels\n      - Button:\n          onClick:\n            - { target: \"@a\", component: ScnLevels, method: LevelSelection, arg: x }\n", 7, "ScnLevels has no public routine 'LevelSelection' taking one string argument" },
        { "objects:\n  - id: a\n    components:\n      - Button:\n          onClick:\n            - { target: \"@a\", component: ScnLevels, method: Home }\n", 6, "object 'a' has no ScnLevels component" },
        { "objects:\n  - id: a\n    prefab: ghost\n", 3, "prefab 'prefabs/ghost.yaml' cannot be read: not found" },
        { "objects:\n  - id: a\n    prefab: ../../outside\n", 3, "leaves the prefabs folder" },
        { "include: [../outside.yaml]\nobjects:\n  - id: a\n", 1, "path '../outside.yaml' leaves the scenes folder" },
        { "objects:\n  - id: a\n    prefab: crate\n    set: { \"Animator.speed\": 2 }\n", 4, "object 'a' has no Animator component" },
        { "objects:\n  - id: a\n    prefab: crate\n    set: { \"lid/ScnProbe.speed\": 2 }\n", 4, "the prefab instance has no object 'lid'" },
        { "objects:\n  - id: a\n    prefab: crate\n    set: { \"ScnProbe.speed\": fast }\n", 4, "field 'ScnProbe.speed': expected a number, got 'fast'" },
        { "objects:\n  - id: a\n    components:\n      - ScnGrid: { cells: -1 }\n", 4, "object 'a', field 'ScnGrid': generator failed: cells must not be negative" },
        { "objects:\n  - id: a\n    set: { \"ScnProbe.speed\": 1 }\n", 3, "'set' only applies to prefab instances" },
        { "scenery: []\n", 1, "unknown key 'scenery'" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { speed: 1e39 }\n", 4, "expected a number, but the number 1e39 is out of range (scene numbers lie within ±1,000,000)" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { ratio: .inf }\n", 4, "expected a number, but .inf is not a finite number" },
        { "objects:\n  - id: a\n    position: [0, 1e39, 0]\n", 3, "expected [x, y, z], but item 2 of the list: the number 1e39 is out of range" },
        { "objects:\n  - id: a\n    rotation: [0, NaN, 0]\n", 3, "item 2 of the list: NaN is not a finite number" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { count: 3000000000 }\n", 4, "3000000000 does not fit a 32-bit whole number" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { ranged: 11 }\n", 4, "11 is out of range for ranged (0 to 10)" },
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { shape: { shape: Box, size: [1, 2, -1e9] } }\n", 4, "expected a size [x, y, z], but item 3 of the list" },
        { "objects:\n  - id: a\n    tag: " + new string('[', 100) + new string(']', 100) + "\n", 3, "nested more than 64 levels deep" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_fails_the_load_naming_file_line_object_and_problem(string yaml, int line, string fragment)
    {
        var e = folder.Write("bad.yaml", yaml).Fails("bad");

        // Exactly one problem, so a fault must not set off others. An unknown component, for
        // instance, may not also be reported for its fields.
        var problem = Assert.Single(e.Problems);
        Assert.Equal(("bad.yaml", line), (problem.File, problem.Line));
        string text = problem.ToString();
        Assert.StartsWith($"bad.yaml:{line}: ", text, StringComparison.Ordinal);
        Assert.True(fragment.Split('|').Any(f => text.Contains(f, StringComparison.Ordinal)), $"'{text}' does not mention '{fragment}'");
        // The exception's message has to carry the full problem text, since that may be all a log
        // shows.
        Assert.Contains(text, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Loading must not stop at the first fault. The files hold faults of different kinds, in the
    /// scene itself, in an include and in a prefab, and all of them have to arrive together.
    /// </summary>
    [Fact]
    public void Every_problem_of_every_file_is_reported_in_one_exception()
    {
        folder.Write("prefabs/van.yaml", """
            objects:
              - id: van
                components:
                  - ScnProbe: { speed: slow }
            """);
        folder.Write("levels/broken.yaml", "objects:\n  - { id: lvl, position: [1, 2, \n");
        folder.Write("bad.yaml", """
            include: [levels/broken.yaml]
            objects:
              - id: a
                components:
                  - NoSuchScript: { x: 1 }
                  - ScnProbe:
                      sped: 1
                      speed: "fast"
                      target: "@ghost"
                      levels: ["@a", "@nobody"]
              - { id: v1, prefab: van }
              - { id: v2, prefab: van }
            """);

        var e = folder.Fails("bad");

        // Problems are grouped by file, with lines rising within each. Quoting shows in the
        // wording: "fast" was quoted in the file and is reported as the text "fast", while the
        // bare slow is reported as 'slow'. Head cuts a syntax error after its first 17 characters,
        // the length of "YAML syntax error".
        Assert.Equal(
            [
                "bad.yaml:5: object 'a': unknown component type 'NoSuchScript'",
                "bad.yaml:7: object 'a', field 'ScnProbe.sped': unknown field 'sped' on ScnProbe",
                "bad.yaml:8: object 'a', field 'ScnProbe.speed': expected a number, got the text \"fast\"",
                "bad.yaml:9: object 'a', field 'ScnProbe.target': dangling reference \"@ghost\": no object has the id 'ghost'",
                "bad.yaml:10: object 'a', field 'ScnProbe.levels': dangling reference \"@nobody\": no object has the id 'nobody'",
                "levels/broken.yaml:3: YAML syntax error",
                "prefabs/van.yaml:4: object 'van', field 'ScnProbe.speed': expected a number, got 'slow'",
            ],
            e.Problems.Select(p => Head(p.ToString())));
        // The heading gives the total: five problems from bad.yaml, one from the include and one
        // from the prefab.
        Assert.StartsWith("scene 'bad' has 7 problems:\n", e.Message, StringComparison.Ordinal);
        foreach (var p in e.Problems)
        {
            Assert.Contains(p.ToString(), e.Message, StringComparison.Ordinal);
        }
    }

    // YAML's own wording after "syntax error" is the library's business.
    private static string Head(string s) => s.Contains("YAML syntax error", StringComparison.Ordinal) ? s[..(s.IndexOf("YAML syntax error", StringComparison.Ordinal) + 17)] : s;

    [Fact]
    public void A_missing_scene_or_one_outside_the_folder_is_a_load_error()
    {
        var source = folder.Source();
        // Prepare already throws, before any Scene exists to build into. A scene name is a path
        // under the folder, so one that climbs out gets its own message and not "not found".
        Assert.Contains("scene file not found", Assert.Throws<SceneLoadException>(() => source.Prepare("nowhere")).Message, StringComparison.Ordinal);
        Assert.Contains("leaves the scenes folder", Assert.Throws<SceneLoadException>(() => source.Prepare("../../etc/passwd")).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// An alias repeats a value without repeating its text, so a limit on file size would not bound
    /// the work. The limit has to count values after expansion.
    /// </summary>
    [Fact]
    public void Aliases_may_share_a_value_but_not_expand_without_bound()
    {
        // The small, honest use: b takes the position anchored at a.
        folder.Write("shared.yaml", "objects:\n  - { id: a, position: &p [1, 2, 3] }\n  - { id: b, position: *p }\n");
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), folder.Build("shared").Roots[1].LocalPosition);

        // Each line names the one before twice: a kilobyte standing for a billion values.
        var bomb = new System.Text.StringBuilder("objects:\n  - id: a\n    tag: x\nb0: &b0 [x, x]\n");
        // b0 holds two values and each step doubles that, so b1 stands for 4, b20 for 2,097,152
        // and b30 for 2^31. The limit of 2,000,000 is thus passed well before the last line.
        for (int k = 1; k <= 30; k++)
        {
            bomb.Append(System.Globalization.CultureInfo.InvariantCulture, $"b{k}: &b{k} [*b{k - 1}, *b{k - 1}]\n");
        }

        var problem = Assert.Single(folder.Write("bomb.yaml", bomb.ToString()).Fails("bomb").Problems);
        Assert.Equal("bomb.yaml", problem.File);
        Assert.InRange(problem.Line, 5, 35);
        Assert.Contains("aliases expand this file past 2,000,000 values", problem.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Comparing path text is not enough, because a link inside the folder has an innocent path.
    /// The test needs a system that lets it create symbolic links.
    /// </summary>
    [Fact]
    public void A_symbolic_link_may_not_lead_out_of_the_scenes_folder()
    {
        using var outside = new SceneFolder();
        outside.Write("secret.yaml", "objects:\n  - id: s\n");
        folder.Write("inner.yaml", "objects:\n  - id: i\n");
        File.CreateSymbolicLink(Path.Combine(folder.Root, "out.yaml"), Path.Combine(outside.Root, "secret.yaml"));
        // A relative target is resolved from the link's own directory, so this link stays inside
        // the folder and must keep working.
        File.CreateSymbolicLink(Path.Combine(folder.Root, "in.yaml"), "inner.yaml");
        // Here the link is a directory in the middle of the path and secret.yaml is an ordinary
        // file, so resolving only the last part of a path would miss it.
        Directory.CreateSymbolicLink(Path.Combine(folder.Root, "elsewhere"), outside.Root);

        folder.Write("leaks.yaml", "include: [out.yaml, elsewhere/secret.yaml]\n");
        var e = folder.Fails("leaks");
        Assert.Equal([("leaks.yaml", 1), ("leaks.yaml", 1)], e.Problems.Select(p => (p.File, p.Line)));
        Assert.All(e.Problems, p => Assert.Contains("leaves the scenes folder", p.Message, StringComparison.Ordinal));
        // The same rule holds when the linked file is asked for as the scene itself and not
        // through an include.
        Assert.Contains("leaves the scenes folder", Assert.Throws<SceneLoadException>(() => folder.Source().Prepare("out")).Message, StringComparison.Ordinal);

        folder.Write("fine.yaml", "include: [in.yaml]\n");
        Assert.Equal("i", Assert.Single(folder.Build("fine").Roots).Name);
    }

    /// <summary>
    /// The first row has the folder but lacks one of the two required scenes. The second has no
    /// folder at all, which must give a single problem and not a further one for each required
    /// scene.
    /// </summary>
    [Theory]
    [InlineData(true, "gameplay.yaml", "the game cannot start without scene 'gameplay'")]
    [InlineData(false, "", "scenes folder not found")]
    public void Validate_reports_a_missing_scene_file_or_scenes_folder(bool folderExists, string file, string fragment)
    {
        folder.Write("Main.yaml", "objects:\n  - id: m\n");
        // The second path lies under the test's own folder and was never created, so it is certain
        // not to exist.
        string root = folderExists ? folder.Root : Path.Combine(folder.Root, "missing");

        // The third argument lists the scenes that must exist. Main was written above, so only
        // gameplay can be missing.
        var report = SceneFileSource.Validate(root, [typeof(SceneFolder).Assembly], ["Main", "gameplay"]);

        var problem = Assert.Single(report.Problems);
        Assert.EndsWith(file, problem.File, StringComparison.Ordinal);
        Assert.Contains(fragment, problem.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Validate keeps two lists apart: problems, which would break a load, and unwired script
    /// fields, which a load accepts but a person may want to look at.
    /// </summary>
    [Fact]
    public void Validate_lists_problems_and_unwired_script_fields_without_throwing()
    {
        // The probe shows three states of a field: target has a reference, levels is an empty
        // list, and mat is an explicit null (~ in YAML). Fields that are not mentioned, such as
        // body, are a fourth.
        folder.Write("menu.yaml", """
            objects:
              - id: m
                components:
                  - MeshRenderer
                  - ScnProbe: { target: "@m", levels: [], mat: ~ }
              - { id: c1, prefab: car }
              - id: road
            """);
        folder.Write("broken.yaml", "objects:\n  - { id: x, components: [NoSuchScript] }\n");
        // Control characters and mismatched brackets: the file cannot be parsed at all, and
        // Validate must still go on to the others.
        folder.Write("garbage.yaml", "\u0001\u0002: [}");
        // The id road exists in menu.yaml but not in this prefab, so the reference resolves only
        // when a scene that has a road uses the car.
        folder.Write("prefabs/car.yaml", """
            objects:
              - id: car
                components:
                  - ScnGrid: { anchor: "@road" }
            """);

        var report = SceneFileSource.Validate(folder.Root, [typeof(SceneFolder).Assembly]);

        // Scenes and prefabs are both checked, including prefabs no scene uses, such as crate.
        // Paths are relative to the folder and use forward slashes.
        Assert.Equal(["broken.yaml", "garbage.yaml", "menu.yaml", "prefabs/car.yaml", "prefabs/crate.yaml"], report.CheckedFiles);
        Assert.Contains(report.Problems, p => p.ToString().StartsWith("broken.yaml:2: object 'x'", StringComparison.Ordinal) && p.Message.Contains("NoSuchScript", StringComparison.Ordinal));
        Assert.Contains(report.Problems, p => p.File == "garbage.yaml");

        // No other file has a problem, so neither the unwired fields of menu.yaml nor the open
        // reference in car.yaml may count as one.
        Assert.Equal(["broken.yaml", "garbage.yaml"], report.Problems.Select(p => p.File).Distinct());

        string[] unwired = [.. report.Unwired.Select(u => $"{u.File} {u.ObjectId} {u.Component}.{u.Field}")];
        Assert.Contains("menu.yaml m ScnProbe.body", unwired);
        // Writing null leaves the field unwired, just like leaving it out.
        Assert.Contains("menu.yaml m ScnProbe.mat", unwired);
        Assert.Contains("menu.yaml m ScnProbe.stops", unwired);
        Assert.DoesNotContain("menu.yaml m ScnProbe.target", unwired);
        // An empty list is an answer, so levels counts as wired, whereas stops, which is not
        // mentioned, does not.
        Assert.DoesNotContain("menu.yaml m ScnProbe.levels", unwired);
        // The renderer in menu.yaml has neither mesh nor material, yet it is not listed: the
        // report is about script fields, not the engine's own components.
        Assert.DoesNotContain(unwired, u => u.Contains("MeshRenderer", StringComparison.Ordinal));
        Assert.Contains("prefabs/crate.yaml crate ScnProbe.target", unwired);

        // Checked alone, the car prefab may point at the scenes that use it: unwired, not dangling.
        Assert.Contains("prefabs/car.yaml car ScnGrid.anchor", unwired);
        // An entry for a prefab file carries the id from that file, car, and not the id of an
        // instance in some scene.
        Assert.DoesNotContain("prefabs/car.yaml c1 ScnGrid.anchor", unwired);
    }

    /// <summary>
    /// Scene files name components without a namespace, so two assemblies sharing a name would
    /// leave it unclear which type is meant. Unlike ScnTwin, which clashes within one assembly and
    /// fails only where it is used, this is refused before any file is read.
    /// </summary>
    [Fact]
    public void Two_assemblies_with_the_same_component_name_are_refused_at_registration()
    {
        var clash = MakeAssemblyWithComponent("ScnProbe");

        var e = Assert.Throws<SceneLoadException>(() => new SceneFileSource(folder.Root, [typeof(SceneFolder).Assembly, clash]));
        Assert.Contains("component name 'ScnProbe' is used by more than one assembly", e.Message, StringComparison.Ordinal);
        // The same clash comes back from Validate as a problem in its report, since Validate does
        // not throw for it.
        Assert.Contains(SceneFileSource.Validate(folder.Root, [typeof(SceneFolder).Assembly, clash]).Problems, p => p.Message.Contains("'ScnProbe'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds an assembly in memory with one public component of the given name, so that no second
    /// test project is needed to cause the clash.
    /// </summary>
    private static Assembly MakeAssemblyWithComponent(string name)
    {
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("ScnClash"), AssemblyBuilderAccess.Run);
        var module = asm.DefineDynamicModule("ScnClash");
        // The namespace differs from the real ScnProbe's, which shows that the clash is judged by
        // the simple name. The base type is what makes it count as a component.
        var type = module.DefineType("Elsewhere." + name, TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // Until CreateType is called the type is only a definition, and a scan of the assembly's
        // types would not find a finished class.
        type.CreateType();
        return asm;
    }
}
