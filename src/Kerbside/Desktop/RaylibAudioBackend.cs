using Kerbside.Engine.Audio;
using Kerbside.Engine.Diagnostics;
using Raylib_cs;
using Sound = Raylib_cs.Sound;

namespace Kerbside.Desktop;

/// <summary>
/// Plays the engine's sounds through raylib. Each clip is decoded once; every voice is a raylib
/// alias of it, so the same clip can sound several times at once. Without an output device it
/// stays silent: <see cref="Play"/> returns -1 and nothing else happens.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly DebugLog log;
    private readonly string soundsFolder;
    private readonly Dictionary<string, Sound?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> finished = [];
    private int nextVoice;
    private bool disposed;

    /// <param name="log">Where the one "running silent" line and missing-clip warnings go.</param>
    /// <param name="soundsFolder">Folder holding the clip files ("gotofuel.wav").</param>
    /// <param name="whyNoSound">Why there is nothing to play on (see <see cref="SoundCards"/>), or
    /// null to open the output device.</param>
    public RaylibAudioBackend(DebugLog log, string soundsFolder, string? whyNoSound = null)
    {
        this.log = log;
        this.soundsFolder = soundsFolder;
        if (whyNoSound is not null)
        {
            // Not even tried: opening the device here is what fills the terminal with ALSA errors.
            IsSilent = true;
            State = $"off ({whyNoSound})";
            log.Write($"audio: {whyNoSound}, running silent");
            return;
        }

        // Raylib warns about a missing device itself; keep it to our one line below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsSilent = !Raylib.IsAudioDeviceReady();
        State = IsSilent ? "off (the output device did not open)" : "on";
        if (IsSilent)
        {
            log.Write("audio: no output device, running silent");
        }
    }

    /// <summary>True when no output device could be opened.</summary>
    public bool IsSilent { get; }

    /// <summary>"on", or "off" with the reason, for the log's first line.</summary>
    public string State { get; }

    public float MasterVolume
    {
        set
        {
            if (!IsSilent)
            {
                Raylib.SetMasterVolume(value);
            }
        }
    }

    public int Play(string clip, float volume, bool loop)
    {
        if (IsSilent || disposed || Load(clip) is not { } sound)
        {
            return -1;
        }

        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        int id = nextVoice++;
        voices[id] = new Voice(alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    /// <summary>Restarts loops that reached their end and frees one-shots that did.</summary>
    public void Update()
    {
        if (voices.Count == 0)
        {
            return;
        }

        foreach (var (id, v) in voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound))
            {
                continue;
            }

            if (v.Loop)
            {
                Raylib.PlaySound(v.Sound);
            }
            else
            {
                finished.Add(id);
            }
        }

        foreach (int id in finished)
        {
            Stop(id);
        }

        finished.Clear();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (IsSilent)
        {
            return;
        }

        foreach (var v in voices.Values)
        {
            Raylib.UnloadSoundAlias(v.Sound);
        }

        voices.Clear();
        foreach (var s in clips.Values)
        {
            if (s is { } sound)
            {
                Raylib.UnloadSound(sound);
            }
        }

        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>The decoded clip, loading it on first use; null (warned once) when it cannot be had.</summary>
    private Sound? Load(string clip)
    {
        if (clips.TryGetValue(clip, out var cached))
        {
            return cached;
        }

        Sound? sound = clip.StartsWith(SoundSynth.Prefix, StringComparison.Ordinal) ? Synthesise(clip) : LoadFile(clip);
        clips[clip] = sound;
        return sound;
    }

    private Sound? Synthesise(string clip)
    {
        var samples = SoundSynth.Generate(clip);
        if (samples is null)
        {
            log.Warning($"audio: no synthesised clip called '{clip}'");
            return null;
        }

        var wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.ToWav(samples));
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return Checked(clip, sound);
    }

    private Sound? LoadFile(string clip)
    {
        // Clip names come from scene files: keep them to a plain file name inside the sounds folder.
        if (clip.Length == 0 || clip != Path.GetFileName(clip))
        {
            log.Warning($"audio: clip name '{clip}' is not a file name in the sounds folder");
            return null;
        }

        string path = Path.Combine(soundsFolder, clip);
        if (!File.Exists(path))
        {
            log.Warning($"audio: sound file '{clip}' not found in {soundsFolder}");
            return null;
        }

        return Checked(clip, Raylib.LoadSound(path));
    }

    private Sound? Checked(string clip, Sound sound)
    {
        if (Raylib.IsSoundValid(sound))
        {
            return sound;
        }

        log.Warning($"audio: clip '{clip}' could not be decoded");
        return null;
    }

    private readonly record struct Voice(Sound Sound, bool Loop);
}
