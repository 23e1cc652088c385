/*
 * Checks what SceneFileSource.Validate says about names that point outside the scene text: sound
 * clips, textures, icons and animator flags. Each test writes a town.yaml into its own SceneFolder
 * and validates that folder with SceneFolder's assembly registered, so that ScnOpener can be used
 * as a component. Known decides which asset names exist, and the AnimatorFlags attributes on
 * ScnOpener decide which flags the wired objects must have clips for.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;
using Xunit;

namespace Kerbside.Engine.Tests.Scenes;

/// <summary>A script that opens doors through animators, as the game's do.</summary>
public sealed class ScnOpener : Script
{
    [AnimatorFlags("open")]
    public SceneObject? Door { get; set; }

    /// <summary>
    /// Two flags, so the animator needs a clip for both; one with only an open clip is reported for
    /// lock alone.
    /// </summary>
    [AnimatorFlags("open", "lock")]
    public Animator? Lid { get; set; }

    /// <summary>
    /// The flags apply to the elements of the list, so one bad gate is reported even when its
    /// neighbour has the right animator.
    /// </summary>
    [AnimatorFlags("open")]
    public SceneObject[] Gates { get; set; } = [];
}

public sealed class SceneAssetTests : IDisposable
{
    private readonly SceneFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A name that these methods refuse is one that Validate must report. Clips cover two forms, a
    /// synth: name and a file name.
    /// </summary>
    private sealed class Known : IAssetNames
    {
        public bool HasClip(string clip) => clip is "synth:wind" or "gotofuel.wav";

        public bool HasTexture(string texture) => texture == "road";

        public bool HasIcon(string icon) => icon == "coin";
    }

    [Fact]
    public void Validate_reports_every_name_that_resolves_to_nothing_and_only_those()
    {
        folder.Write("town.yaml", """
            materials:
              - { id: asphalt, color: "#555555", texture: road }
              - { id: marble, color: "#eeeeee", texture: marble }
            objects:
              - { id: ambience, components: [ { Sound: { clip: "synth:city" } } ] }
              - { id: wind, components: [ { Sound: { clip: "synth:wind" } } ] }
              - { id: prompt, components: [ { Sound: { clip: "gotofuel.wav" } } ] }
              - { id: voice, components: [ { Sound: { clip: "../secret.wav" } } ] }
              - { id: street, components: [ { MeshRenderer: { mesh: { shape: Box, size: [1, 1, 1] }, material: "@asphalt" } } ] }
              - { id: hall, components: [ { MeshRenderer: { mesh: { shape: Box, size: [1, 1, 1] }, material: "@marble" } } ] }
              - { id: purse, components: [ { Image: { sprite: coin } } ] }
              - { id: badge, components: [ { Image: { sprite: medal } } ] }
              - id: shed-door
                components:
                  - Animator:
                      clips:
                        - { flag: open, property: Position, to: [0, 3, 0], duration: 1 }
              - { id: plain-gate }
              - id: lid
                components:
                  - Animator:
                      clips:
                        - { flag: open, property: Rotation, to: [90, 0, 0], duration: 1 }
              - id: opener
                components:
                  - ScnOpener: { door: "@shed-door", lid: "@lid", gates: ["@shed-door", "@plain-gate"] }
            """);

        var report = SceneFileSource.Validate(folder.Root, [typeof(SceneFolder).Assembly], assets: new Known());

        string[] problems = [.. report.Problems.Select(p => $"{p.ObjectId} {p.Field}: {p.Message}")];
        // Problems follow the order of the objects in the file. A missing texture is charged to
        // the object whose renderer uses the material: marble names it, hall uses marble, so hall
        // is reported. Field names come from the C# property, so lid in the YAML shows up as Lid.
        Assert.Equal(
            [
                "ambience Sound.clip: no sound clip named \"synth:city\"",
                "voice Sound.clip: no sound clip named \"../secret.wav\"",
                "hall MeshRenderer.material: material 'marble' names the texture \"marble\", which does not exist",
                "badge Image.sprite: no icon named \"medal\"",
                "opener ScnOpener.Lid: the animator on 'lid' has no clip for the flag \"lock\"",
                "opener ScnOpener.Gates: 'plain-gate' has no animator for the flag(s) \"open\"",
            ],
            problems);
    }

    [Fact]
    public void Without_asset_names_only_the_animator_flags_are_checked()
    {
        folder.Write("town.yaml", """
            objects:
              - { id: ambience, components: [ { Sound: { clip: "synth:anything" } } ] }
              - { id: plain-gate }
              - id: opener
                components:
                  - ScnOpener: { gates: ["@plain-gate"] }
            """);

        // With no asset names passed in, synth:anything cannot be looked up and goes unreported.
        // The flag check needs only the scene and the script's attributes, so it still runs.
        var report = SceneFileSource.Validate(folder.Root, [typeof(SceneFolder).Assembly]);

        var problem = Assert.Single(report.Problems);
        Assert.Equal("opener", problem.ObjectId);
    }
}
