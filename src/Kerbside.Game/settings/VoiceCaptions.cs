using Kerbside.Engine.Core;

namespace Kerbside.Game.Settings;

/// <summary>
/// The text of every voice prompt and announcement, from the same list the voices were spoken
/// from (sounds/voices.txt, "clip|text" a line), so a caption always says what the voice says.
/// </summary>
public static class VoiceCaptions
{
    /// <summary>Every clip file name ("drop.wav") with its text.</summary>
    public static IReadOnlyDictionary<string, string> All { get; } = Read();

    /// <summary>Registers every caption with the engine's audio; called once at start.</summary>
    public static void Attach(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var (clip, text) in All)
        {
            engine.Audio.SetCaption(clip, text);
        }
    }

    /// <summary>Parses "clip|text" lines; '#' starts a comment line.</summary>
    public static Dictionary<string, string> Parse(string list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var captions = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string raw in list.ReplaceLineEndings("\n").Split('\n'))
        {
            string line = raw.Trim();
            int bar = line.IndexOf('|', StringComparison.Ordinal);
            if (line.Length == 0 || line[0] == '#' || bar <= 0)
            {
                continue;
            }

            captions[line[..bar].Trim() + ".wav"] = line[(bar + 1)..].Trim();
        }

        return captions;
    }

    private static Dictionary<string, string> Read()
    {
        using var stream = typeof(VoiceCaptions).Assembly.GetManifestResourceStream("Kerbside.Game.voices.txt");
        if (stream is null)
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }
}
