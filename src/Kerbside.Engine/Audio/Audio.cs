using Kerbside.Engine.Core;

namespace Kerbside.Engine.Audio;

/// <summary>What the desktop's sound device (or a test's recorder) must do. Voices are small ints
/// handed out by <see cref="Play"/>; clips are names of sound files under the game's sounds folder.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; returns a voice id, or -1 when the clip cannot play.</summary>
    int Play(string clip, float volume, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);

    /// <summary>0..1, applied on top of every voice's own volume.</summary>
    float MasterVolume { set; }

    /// <summary>Once per frame, on the main loop.</summary>
    void Update();
}

/// <summary>Plays nothing and remembers what would have played; used headless and in tests.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly HashSet<int> playing = [];
    private int next;

    /// <summary>Every clip started, in order.</summary>
    public List<string> Played { get; } = [];

    /// <summary>Every clip stopped, in order.</summary>
    public List<string> Stopped { get; } = [];

    private readonly Dictionary<int, string> clips = [];

    public float LastMasterVolume { get; private set; } = 1f;

    public float MasterVolume
    {
        set => LastMasterVolume = value;
    }

    public int Play(string clip, float volume, bool loop)
    {
        Played.Add(clip);
        int id = next++;
        clips[id] = clip;
        if (loop)
        {
            // One-shots end at once here; only loops stay "playing".
            playing.Add(id);
        }

        return id;
    }

    public void Stop(int voice)
    {
        if (clips.TryGetValue(voice, out var clip))
        {
            Stopped.Add(clip);
        }

        playing.Remove(voice);
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public bool IsPlaying(int voice) => playing.Contains(voice);

    public void Update()
    {
    }
}

/// <summary>Which of the player's volume sliders a sound follows.</summary>
public enum SoundKind
{
    /// <summary>Engine, horn, crash, doors, results.</summary>
    Effect,

    /// <summary>Spoken prompts and announcements, and the ambience loops (wind, city, rain).</summary>
    Voice,
}

/// <summary>
/// The engine's audio: the backend, the master volume the scripts set (levels set it to 0 or 1)
/// and, as separate factors on top of it, the player's own volumes from the settings. Also keeps
/// the caption of the voice prompt playing now.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>A caption stays at least this long, in real seconds, even after a short clip.</summary>
    public const double MinCaptionSeconds = 2.0;

    /// <summary>Real seconds of reading time a caption gets per character, for long ones.</summary>
    public const double CaptionSecondsPerChar = 0.075;

    private readonly Dictionary<string, string> captions = new(StringComparer.Ordinal);
    private readonly List<Sound> sounding = [];
    private float masterVolume = 1f;
    private float playerVolume = 1f;
    private float effectsVolume = 1f;
    private float voiceVolume = 1f;
    private bool muted;
    private Sound? captioned;
    private double captionSince;

    internal AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    /// <summary>0 silences everything; the level endings and the pause set it.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Clamp01(value);
            ApplyMaster();
        }
    }

    /// <summary>The player's master volume, 0..1, multiplied with <see cref="MasterVolume"/>.</summary>
    public float PlayerVolume
    {
        get => playerVolume;
        set
        {
            playerVolume = Clamp01(value);
            ApplyMaster();
        }
    }

    /// <summary>The player's mute: silences everything without touching the volumes.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            ApplyMaster();
        }
    }

    /// <summary>The player's volume for effects, 0..1.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set
        {
            effectsVolume = Clamp01(value);
            Regain();
        }
    }

    /// <summary>The player's volume for voices and ambience, 0..1.</summary>
    public float VoiceVolume
    {
        get => voiceVolume;
        set
        {
            voiceVolume = Clamp01(value);
            Regain();
        }
    }

    /// <summary>What the backend is told: the scripts' master volume times the player's.</summary>
    public float EffectiveMaster => muted ? 0f : masterVolume * playerVolume;

    /// <summary>The player's factor for a kind of sound.</summary>
    public float Gain(SoundKind kind) => kind == SoundKind.Voice ? voiceVolume : effectsVolume;

    /// <summary>Registers the text of a clip (a voice prompt), shown as a caption while it plays.</summary>
    public void SetCaption(string clip, string text) => captions[clip] = text;

    public bool HasCaption(string clip) => captions.ContainsKey(clip);

    /// <summary>The caption of the latest captioned clip while it plays, and for at least the time
    /// it takes to read (<see cref="MinCaptionSeconds"/>, longer for long texts; without a sound
    /// device that is all it gets), or null. <paramref name="realNow"/> is
    /// the engine's real clock in seconds.</summary>
    public string? CaptionAt(double realNow)
    {
        if (captioned is null)
        {
            return null;
        }

        string text = captions[captioned.Clip];
        if (captioned.IsPlaying || realNow - captionSince < Math.Max(MinCaptionSeconds, text.Length * CaptionSecondsPerChar))
        {
            return text;
        }

        captioned = null;
        return null;
    }

    internal void Started(Sound sound, double realNow, bool sounding)
    {
        if (sounding && !this.sounding.Contains(sound))
        {
            this.sounding.Add(sound);
        }

        if (captions.ContainsKey(sound.Clip))
        {
            captioned = sound;
            captionSince = realNow;
        }
    }

    internal void Stopped(Sound sound)
    {
        sounding.Remove(sound);
        if (ReferenceEquals(captioned, sound))
        {
            captioned = null;
        }
    }

    internal void Update() => Backend.Update();

    private void ApplyMaster() => Backend.MasterVolume = EffectiveMaster;

    private void Regain()
    {
        for (int i = sounding.Count - 1; i >= 0; i--)
        {
            sounding[i].ApplyVolume();
        }
    }

    private static float Clamp01(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
}

/// <summary>A sound on a scene object: a clip, a volume, a loop flag. Stops when its object is
/// destroyed or its scene unloads.</summary>
public sealed class Sound : Component
{
    private int voice = -1;

    /// <summary>Clip name, for example "gotofuel.wav".</summary>
    public string Clip { get; set; } = "";

    public bool Loop { get; set; }

    private float volume = 1f;

    /// <summary>0..1; a playing voice follows changes at once (engine hum by speed).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (volume == value)
            {
                return;
            }

            volume = value;
            ApplyVolume();
        }
    }

    /// <summary>Which player volume it follows: voice prompts (.wav) and ambience loops are
    /// voices, the rest effects, unless the scene says otherwise.</summary>
    public SoundKind? Kind { get; set; }

    internal SoundKind EffectiveKind => Kind ?? (Clip.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || AmbienceClips.Contains(Clip) ? SoundKind.Voice : SoundKind.Effect);

    private static readonly HashSet<string> AmbienceClips = new(StringComparer.Ordinal) { "synth:city", "synth:wind", "synth:rain", "synth:aircraft" };

    /// <summary>Starts playing when its object first goes live.</summary>
    public bool PlayOnStart { get; set; }

    private bool autoPlayed;

    public bool IsPlaying => voice >= 0 && Engine.Audio.Backend.IsPlaying(voice);

    /// <summary>Starts the clip from the beginning (a playing one restarts).</summary>
    public void Play()
    {
        var backend = Engine.Audio.Backend;
        if (voice >= 0)
        {
            backend.Stop(voice);
        }

        var audio = Engine.Audio;
        voice = backend.Play(Clip, volume * audio.Gain(EffectiveKind), Loop);

        // Captioned even when it cannot play: a player without sound still reads what was said.
        audio.Started(this, Engine.Time.RealTime, sounding: voice >= 0);
    }

    public void Stop()
    {
        if (voice >= 0)
        {
            Engine.Audio.Backend.Stop(voice);
            Engine.Audio.Stopped(this);
            voice = -1;
        }
    }

    internal void ApplyVolume()
    {
        if (voice >= 0)
        {
            Engine.Audio.Backend.SetVolume(voice, volume * Engine.Audio.Gain(EffectiveKind));
        }
    }

    protected override void OnBecameLive()
    {
        if (PlayOnStart && !autoPlayed)
        {
            autoPlayed = true;
            Play();
        }
    }

    protected override void OnDestroyed() => Stop();
}
