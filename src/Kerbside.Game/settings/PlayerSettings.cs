using System.Globalization;
using Kerbside.Engine.Core;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Settings;

/// <summary>One setting: its stored key (after "kerbside.settings."), its name on the settings
/// screen, the values it steps through, how a value reads and what it changes in the engine.</summary>
public sealed record Setting(string Key, string Name, int Default, int[] Values, Func<int, string> Show, Action<GameEngine, int> Apply)
{
    /// <summary>When set, value i is stored as the text Words[i] rather than as a number (for keys
    /// that the desktop reads itself, before the game starts).</summary>
    public string[]? Words { get; init; }

    /// <summary>For a setting that takes effect only when the game next starts: the value in
    /// effect now (the screen says "next start" while the stored one differs).</summary>
    public Func<GameEngine, int>? Started { get; init; }

    /// <summary>The full key in the preferences store.</summary>
    public string StoreKey => PlayerSettings.Prefix + Key;

    /// <summary>The nearest allowed value, so a hand-edited store cannot set anything odd.</summary>
    public int Nearest(int value)
    {
        int best = Values[0];
        foreach (int v in Values)
        {
            if (Math.Abs(v - value) < Math.Abs(best - value))
            {
                best = v;
            }
        }

        return best;
    }

    /// <summary>The value <paramref name="steps"/> places along the list, clamped at the ends.</summary>
    public int Step(int value, int steps)
    {
        int i = Array.IndexOf(Values, Nearest(value));
        return Values[Math.Clamp(i + steps, 0, Values.Length - 1)];
    }

    /// <summary>The next value, from the last back to the first: a click cycles.</summary>
    public int Next(int value)
    {
        int i = Array.IndexOf(Values, Nearest(value));
        return Values[(i + 1) % Values.Length];
    }
}

/// <summary>
/// The player's settings: kept in the preferences store under "kerbside.settings.", applied to the
/// engine at start and at once on every change. The levels' own volume rules (master volume 0 or 1)
/// stay theirs; the player's volumes are factors on top.
/// </summary>
public static class PlayerSettings
{
    public const string Prefix = "kerbside.settings.";

    /// <summary>Window sizes offered while windowed, in pixels.</summary>
    public static readonly (int W, int H)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (800, 600), (1024, 768)];

    private static readonly int[] Percent = [0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100];
    private static readonly int[] OnOff = [0, 1];

    /// <summary>The anti-aliasing values as the desktop reads them before the window opens.</summary>
    private static readonly string[] AntiAliasingWords = ["auto", "on", "off"];

    /// <summary>Every setting, in the order the settings screen lists them.</summary>
    public static readonly Setting[] All =
    [
        new("master_volume", "Master volume", 100, Percent, Pct, (e, v) => e.Audio.PlayerVolume = v / 100f),
        new("effects_volume", "Effects volume", 100, Percent, Pct, (e, v) => e.Audio.EffectsVolume = v / 100f),
        new("voice_volume", "Voices and ambience", 100, Percent, Pct, (e, v) => e.Audio.VoiceVolume = v / 100f),
        new("mute", "Mute", 0, OnOff, On, (e, v) => e.Audio.Muted = v == 1),
        new("window_mode", "Window", 0, [0, 1, 2], v => ((WindowMode)v).ToString(), (e, v) => e.Options.WindowMode = (WindowMode)v),
        new("window_size", "Window size", 0, [0, 1, 2, 3, 4], v => $"{WindowSizes[v].W}x{WindowSizes[v].H}", ApplyWindowSize),
        new("vsync", "Vsync", 1, OnOff, On, (e, v) => e.Options.VSync = v == 1),
        new("draw_distance", "Draw distance", 100, [50, 75, 100], Pct, (e, v) => e.Options.DrawDistance = v / 100f),
        new("effects", "Rain, snow, trails", 1, OnOff, On, (e, v) => e.Options.Effects = v == 1),
        new("onscreen_controls", "Wheel and pedals", 1, OnOff, v => v == 1 ? "Shown" : "Hidden", (e, v) => e.Options.OnScreenControls = v == 1),
        new("camera_shake", "Camera shake", 1, OnOff, On, (e, v) => e.Options.CameraShake = v == 1),
        new("rumble", "Pad rumble", 1, OnOff, On, (e, v) => e.Options.Rumble = v == 1),
        new("deadzone", "Pad deadzone", 15, [5, 10, 15, 20, 25, 30, 35, 40], Pct, (e, v) => e.Options.Deadzone = v / 100f),
        new("captions", "Captions", 1, OnOff, On, (e, v) => e.Options.Captions = v == 1),
        new("text_size", "Text size", 100, [100, 125, 150], Pct, (e, v) => e.TextScale = v / 100f),
        new("reminders", "Daily reminders", 1, OnOff, On, (e, v) => e.Options.Reminders = v == 1),

        // The window's framebuffer is fixed when it opens, so this one waits for the next start.
        new("antialiasing", "Anti-aliasing", 0, [0, 1, 2], v => AntiAliasingWords[v] switch { "on" => "On", "off" => "Off", _ => "Auto" }, (e, v) => { })
        {
            Started = e => Math.Max(0, Array.IndexOf(AntiAliasingWords, e.Options.AntiAliasing)),
            Words = AntiAliasingWords,
        },
    ];

    /// <summary>The setting with that key (after the prefix).</summary>
    public static Setting Find(string key) => All.First(s => s.Key == key);

    /// <summary>The stored value, or the default when none is stored, snapped to an allowed value.</summary>
    public static int Get(IPreferences prefs, Setting s)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(s);
        if (!prefs.HasKey(s.StoreKey))
        {
            return s.Default;
        }

        if (s.Words is { } words)
        {
            int i = Array.IndexOf(words, prefs.GetString(s.StoreKey));
            return i >= 0 ? s.Values[i] : s.Default;
        }

        return s.Nearest(prefs.GetInt(s.StoreKey));
    }

    /// <summary>Stores a value and applies it at once.</summary>
    public static void Set(GameEngine engine, Setting s, int value)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(s);
        value = s.Nearest(value);
        if (s.Words is { } words)
        {
            engine.Prefs.SetString(s.StoreKey, words[Array.IndexOf(s.Values, value)]);
        }
        else
        {
            engine.Prefs.SetInt(s.StoreKey, value);
        }

        s.Apply(engine, value);
        engine.Options.Touch();
    }

    /// <summary>The stored window mode, size and vsync, as <see cref="Load"/> applies them, read
    /// without an engine: the desktop opens its window before it makes one.</summary>
    public static (WindowMode Mode, int Width, int Height, bool VSync) StoredWindow(IPreferences prefs)
    {
        var (w, h) = WindowSizes[Get(prefs, Find("window_size"))];
        return ((WindowMode)Get(prefs, Find("window_mode")), w, h, Get(prefs, Find("vsync")) == 1);
    }

    /// <summary>Applies every stored setting; called once when the game starts.</summary>
    public static void Load(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var s in All)
        {
            s.Apply(engine, Get(engine.Prefs, s));
        }

        engine.Options.AntiAliasing = engine.Prefs.GetString(Find("antialiasing").StoreKey, "auto");
        BindingStore.Load(engine);
        engine.Options.Touch();
    }

    /// <summary>"Master volume: 80 %" as the screen shows it.</summary>
    public static string Describe(IPreferences prefs, Setting s) => $"{s.Name}: {s.Show(Get(prefs, s))}";

    /// <summary>As <see cref="Describe(IPreferences, Setting)"/>, and for a setting that waits for
    /// the next start, says so while its stored value differs from the one in effect.</summary>
    public static string Describe(GameEngine engine, Setting s)
    {
        ArgumentNullException.ThrowIfNull(engine);
        string text = Describe(engine.Prefs, s);
        return s.Started is { } started && Get(engine.Prefs, s) != started(engine) ? text + " (at next start)" : text;
    }

    private static void ApplyWindowSize(GameEngine e, int v)
    {
        e.Options.WindowWidth = WindowSizes[v].W;
        e.Options.WindowHeight = WindowSizes[v].H;
    }

    private static string Pct(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";

    private static string On(int v) => v == 1 ? "On" : "Off";
}
