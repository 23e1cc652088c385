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
        { "objects:\n  - id: a\n    components:\n      - ScnProbe: { count: 2.5 }\n", 4, "expected a whole number, got the number 2.5" },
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
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_fails_the_load_naming_file_line_object_and_problem(string yaml, int line, string fragment)
    {
        var e = folder.Write("bad.yaml", yaml).Fails("bad");

        var problem = Assert.Single(e.Problems);
        Assert.Equal(("bad.yaml", line), (problem.File, problem.Line));
        string text = problem.ToString();
        Assert.StartsWith($"bad.yaml:{line}: ", text, StringComparison.Ordinal);
        Assert.True(fragment.Split('|').Any(f => text.Contains(f, StringComparison.Ordinal)), $"'{text}' does not mention '{fragment}'");
        Assert.Contains(text, e.Message, StringComparison.Ordinal);
    }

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
        Assert.Contains("scene file not found", Assert.Throws<SceneLoadException>(() => source.Prepare("nowhere")).Message, StringComparison.Ordinal);
        Assert.Contains("leaves the scenes folder", Assert.Throws<SceneLoadException>(() => source.Prepare("../../etc/passwd")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Validate_lists_problems_and_unwired_script_fields_without_throwing()
    {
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
        folder.Write("garbage.yaml", "\u0001\u0002: [}");
        folder.Write("prefabs/car.yaml", """
            objects:
              - id: car
                components:
                  - ScnGrid: { anchor: "@road" }
            """);

        var report = SceneFileSource.Validate(folder.Root, [typeof(SceneFolder).Assembly]);

        Assert.Equal(["broken.yaml", "garbage.yaml", "menu.yaml", "prefabs/car.yaml", "prefabs/crate.yaml"], report.CheckedFiles);
        Assert.Contains(report.Problems, p => p.ToString().StartsWith("broken.yaml:2: object 'x'", StringComparison.Ordinal) && p.Message.Contains("NoSuchScript", StringComparison.Ordinal));
        Assert.Contains(report.Problems, p => p.File == "garbage.yaml");

        Assert.Equal(["broken.yaml", "garbage.yaml"], report.Problems.Select(p => p.File).Distinct());

        string[] unwired = [.. report.Unwired.Select(u => $"{u.File} {u.ObjectId} {u.Component}.{u.Field}")];
        Assert.Contains("menu.yaml m ScnProbe.body", unwired);
        Assert.Contains("menu.yaml m ScnProbe.mat", unwired);
        Assert.Contains("menu.yaml m ScnProbe.stops", unwired);
        Assert.DoesNotContain("menu.yaml m ScnProbe.target", unwired);
        Assert.DoesNotContain("menu.yaml m ScnProbe.levels", unwired);
        Assert.DoesNotContain(unwired, u => u.Contains("MeshRenderer", StringComparison.Ordinal));
        Assert.Contains("prefabs/crate.yaml crate ScnProbe.target", unwired);

        // Checked alone, the car prefab may point at the scenes that use it: unwired, not dangling.
        Assert.Contains("prefabs/car.yaml car ScnGrid.anchor", unwired);
        Assert.DoesNotContain("prefabs/car.yaml c1 ScnGrid.anchor", unwired);
    }

    [Fact]
    public void Two_assemblies_with_the_same_component_name_are_refused_at_registration()
    {
        var clash = MakeAssemblyWithComponent("ScnProbe");

        var e = Assert.Throws<SceneLoadException>(() => new SceneFileSource(folder.Root, [typeof(SceneFolder).Assembly, clash]));
        Assert.Contains("component name 'ScnProbe' is used by more than one assembly", e.Message, StringComparison.Ordinal);
        Assert.Contains(SceneFileSource.Validate(folder.Root, [typeof(SceneFolder).Assembly, clash]).Problems, p => p.Message.Contains("'ScnProbe'", StringComparison.Ordinal));
    }

    private static Assembly MakeAssemblyWithComponent(string name)
    {
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("ScnClash"), AssemblyBuilderAccess.Run);
        var module = asm.DefineDynamicModule("ScnClash");
        var type = module.DefineType("Elsewhere." + name, TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        return asm;
    }
}
