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

/// <summary>The engine's audio: the backend plus the master volume the scripts set.</summary>
public sealed class AudioSystem
{
    private float masterVolume = 1f;

    internal AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    /// <summary>0 silences everything; the level endings and the pause set it.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Backend.MasterVolume = masterVolume;
        }
    }

    internal void Update() => Backend.Update();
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
            if (voice >= 0)
            {
                Engine.Audio.Backend.SetVolume(voice, value);
            }
        }
    }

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

        voice = backend.Play(Clip, volume, Loop);
    }

    public void Stop()
    {
        if (voice >= 0)
        {
            Engine.Audio.Backend.Stop(voice);
            voice = -1;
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
