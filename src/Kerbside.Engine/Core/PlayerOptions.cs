namespace Kerbside.Engine.Core;

/// <summary>How a window is shown.</summary>
public enum WindowMode
{
    Windowed,

    /// <summary>Exclusive fullscreen at the monitor's own resolution.</summary>
    Fullscreen,

    /// <summary>A window without borders covering the whole monitor.</summary>
    Borderless,
}

/// <summary>
/// The player's choices that the engine and the desktop apply: what the settings screen changed,
/// as values, so nothing per frame reads the store. Whoever changes a value calls
/// <see cref="Touch"/>; the desktop compares <see cref="Revision"/> once a frame and applies the
/// window, sound and pad values when it moved.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>Goes up by one on every change.</summary>
    public int Revision { get; private set; }

    public WindowMode WindowMode { get; set; }

    /// <summary>Window size in pixels while windowed.</summary>
    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    public bool VSync { get; set; } = true;

    /// <summary>Share of the normal view distance drawn, 0.5 to 1.5.</summary>
    public float DrawDistance { get; set; } = 1f;

    /// <summary>Rain and snow particles and trails are drawn.</summary>
    public bool Effects { get; set; } = true;

    /// <summary>The camera shakes on a crash.</summary>
    public bool CameraShake { get; set; } = true;

    /// <summary>The gamepad rumbles on a crash (where it can).</summary>
    public bool Rumble { get; set; } = true;

    /// <summary>Stick travel counted as centred, 0 to 0.5.</summary>
    public float Deadzone { get; set; } = 0.15f;

    /// <summary>Voice prompts and announcements are also shown as text.</summary>
    public bool Captions { get; set; } = true;

    /// <summary>The on-screen steering wheel and pedals are shown while driving.</summary>
    public bool OnScreenControls { get; set; } = true;

    /// <summary>Daily reminders are shown.</summary>
    public bool Reminders { get; set; } = true;

    /// <summary>A player at the keys (not a script or the autopilot): the controls card may show
    /// by itself at the first level start.</summary>
    public bool FirstStartCard { get; set; }

    /// <summary>The anti-aliasing setting the window opened with ("auto", "on" or "off"): the
    /// framebuffer is fixed then, so a change waits for the next start.</summary>
    public string AntiAliasing { get; set; } = "auto";

    /// <summary>Shows the frame-time overlay.</summary>
    public bool PerformanceOverlay { get; set; }

    public void Touch() => Revision++;
}
