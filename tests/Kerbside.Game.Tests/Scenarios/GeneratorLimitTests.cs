/*
 * Writes one-object scene files to a temporary folder and puts them through the real
 * SceneFileSource, preparing and then building into a fresh Scene. The theory feeds in one bad
 * component per case and inspects the SceneLoadException; the fact uses a count exactly at the
 * limit and inspects the built objects.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>Sizes and counts a generator cannot build in bounded time and memory are load
/// problems at the line that wrote them, never a hang or a crash mid-level.</summary>
public sealed class GeneratorLimitTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each gets its own folder and the
    /// repeated name gen.yaml never collides.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kerbside-limits-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each pair is a component in YAML flow form and a fragment of the expected problem text, so
    /// changing a limit or rewording a message means updating its row here.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "Scatter: { min: [0, 0], max: [100, 100], count: 2000000000 }", "2000000000 is out of range for Count (0 to 5000)" },
        { "Scatter: { min: [0, 0], max: [100, 100], count: 5000000 }", "5000000 is out of range for Count" },
        { "Road: { points: [[0, 0, 0], [0, 0, 999999.123]] }", "generator failed: the road is too long" },
        { "Road: { points: [[0, 0, 0], [0, 0, 10]], width: 1e9 }", "the number 1e9 is out of range" },
        { "Terrain: { min: [0, 0], max: [900000, 900000] }", "generator failed: too large to build" },
        { "Terrain: { min: [100, 100], max: [0, 0] }", "generator failed: max <0, 0> must lie beyond min <100, 100>" },
        { "Terrain: { sampleSpacing: 0 }", "0 is out of range for SampleSpacing" },
        { "CityBlock: { size: [1e6, 10] }", "1000000 is out of range for Size (0 to 5000)" },
        { "ParticleEmitter: { count: 100000000 }", "100000000 is out of range for Count (0 to 20000)" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_unbuildable_generator_is_a_problem_at_its_line(string component, string fragment)
    {
        File.WriteAllText(Path.Combine(folder, "gen.yaml"), $"objects:\n  - id: g\n    components:\n      - {component}\n");
        var source = new SceneFileSource(folder, [typeof(GameEngine).Assembly, typeof(Levels).Assembly]);

        // Prepare and Build both run inside the lambda, so the exception may come from either
        // stage.
        var e = Assert.Throws<SceneLoadException>(() => source.Build(source.Prepare("gen"), new Scene(new GameEngine(), "gen")));

        var problem = Assert.Single(e.Problems);
        Assert.Equal(("gen.yaml", 4), (problem.File, problem.Line));
        Assert.Contains(fragment, problem.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_scatter_at_its_limit_places_what_fits_quickly()
    {
        File.WriteAllText(Path.Combine(folder, "gen.yaml"), "objects:\n  - id: g\n    components:\n      - Scatter: { min: [0, 0], max: [400, 400], count: 5000, kind: rock }\n");
        var source = new SceneFileSource(folder, [typeof(GameEngine).Assembly, typeof(Levels).Assembly]);
        var scene = new Scene(new GameEngine(), "gen");

        source.Build(source.Prepare("gen"), scene);

        // The file's only object, g, is the first root, and the count of 5000 holds only if every
        // rock became its direct child.
        Assert.Equal(5000, scene.Roots[0].ChildCount);
    }
}
