using Kerbside.Desktop;
using Kerbside.Engine.Scenes;
using Kerbside.Rendering;

namespace Kerbside.Cli;

/// <summary>The names this shell resolves when it plays: synthesised clips ("synth:wind"), sound
/// files in the sounds folder, and the generated textures and icons.</summary>
internal sealed class ShellAssets(string soundsFolder) : IAssetNames
{
    public bool HasClip(string clip)
    {
        if (clip.StartsWith(SoundSynth.Prefix, StringComparison.Ordinal))
        {
            return SoundSynth.Names.Contains(clip[SoundSynth.Prefix.Length..]);
        }

        // The audio backend reads plain file names inside the sounds folder and nothing else.
        return clip == Path.GetFileName(clip) && File.Exists(Path.Combine(soundsFolder, clip));
    }

    public bool HasTexture(string texture) => Artwork.SurfaceNames.Contains(texture);

    public bool HasIcon(string icon) => Artwork.IconNames.Contains(icon);
}
