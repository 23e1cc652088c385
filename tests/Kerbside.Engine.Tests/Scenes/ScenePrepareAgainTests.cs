using Kerbside.Engine.Core;
using Xunit;

namespace Kerbside.Engine.Tests.Scenes;

/// <summary>Every level is the same driving scene: preparing it again reuses the last one read,
/// unless a file under the scenes folder changed.</summary>
public sealed class ScenePrepareAgainTests : IDisposable
{
    private readonly SceneFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_scene_prepared_again_is_read_again_only_when_a_file_changed()
    {
        folder.Write("level.yaml", "include: [parts.yaml]\nobjects:\n  - { id: a }\n").Write("parts.yaml", "objects:\n  - { id: b }\n");
        var source = folder.Source();

        var first = source.Prepare("level");
        Assert.Same(first, source.Prepare("level"));

        // An included file edited (a new object), then a prefab added: each is read.
        folder.Write("parts.yaml", "objects:\n  - { id: b }\n  - { id: c }\n");
        var edited = source.Prepare("level");
        Assert.NotSame(first, edited);
        var scene = new Scene(new GameEngine(), "level");
        source.Build(edited, scene);
        Assert.NotNull(scene.FindIncludingInactive("c"));

        folder.Write("prefabs/extra.yaml", "objects:\n  - { id: root }\n");
        Assert.NotSame(edited, source.Prepare("level"));
    }
}
