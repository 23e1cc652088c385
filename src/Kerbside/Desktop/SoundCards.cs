namespace Kerbside.Desktop;

/// <summary>
/// Tells, before the audio device is opened, whether there is anything to play on: a sound server
/// (PulseAudio or PipeWire) or an ALSA card. Opening the device with neither makes ALSA print a few
/// dozen error lines of its own, which the game cannot catch.
/// </summary>
public static class SoundCards
{
    /// <summary>Null when sound can be played, else why not, in a few words.</summary>
    public static string? WhyNoSound() =>
        WhyNoSound("/", Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"));

    /// <param name="root">The file system root; tests pass a folder laid out like one.</param>
    /// <param name="runtimeDir">XDG_RUNTIME_DIR, where sound servers keep their sockets.</param>
    /// <param name="pulseServer">PULSE_SERVER, a sound server somewhere else.</param>
    public static string? WhyNoSound(string root, string? runtimeDir, string? pulseServer)
    {
        if (!string.IsNullOrWhiteSpace(pulseServer))
        {
            return null;
        }

        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
        {
            return null;
        }

        if (HasAlsaCard(root))
        {
            return null;
        }

        return "no sound card or sound server";
    }

    private static bool HasAlsaCard(string root)
    {
        try
        {
            // "/proc/asound/cards" lists one " 0 [PCH ]: ..." line per card, or "--- no soundcards ---".
            string cards = Path.Combine(root, "proc", "asound", "cards");
            if (File.Exists(cards)
                && File.ReadLines(cards).Any(l => l.TrimStart().Length > 0 && char.IsAsciiDigit(l.TrimStart()[0])))
            {
                return true;
            }

            // Without /proc (some containers), a playback device node is as good a sign.
            string dev = Path.Combine(root, "dev", "snd");
            return Directory.Exists(dev) && Directory.EnumerateFileSystemEntries(dev, "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
