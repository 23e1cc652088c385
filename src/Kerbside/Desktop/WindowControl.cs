using Kerbside.Engine.Core;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>
/// Puts the window in the mode and size the player chose. Fullscreen takes the monitor's own
/// resolution (raylib would otherwise switch the monitor to the window's size, or, where it cannot,
/// leave a small window in a corner of the screen), borderless covers the monitor with a plain
/// window, and leaving either gives back the windowed size. Called on the main loop only.
/// </summary>
internal sealed class WindowControl
{
    private WindowMode current = WindowMode.Windowed;
    private (int W, int H) windowed;
    private bool vsync;

    public WindowControl(int width, int height, bool vsync)
    {
        windowed = (width, height);
        this.vsync = vsync;
    }

    public WindowMode Current => current;

    /// <summary>Switches to <paramref name="mode"/>; nothing happens when it is already on.</summary>
    public void SetMode(WindowMode mode)
    {
        if (mode == current)
        {
            return;
        }

        Leave();
        if (mode == WindowMode.Fullscreen)
        {
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else if (mode == WindowMode.Borderless)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        current = mode;
    }

    /// <summary>The size of the window while windowed; applied at once when windowed now.</summary>
    public void SetWindowedSize(int width, int height)
    {
        if (windowed == (width, height))
        {
            return;
        }

        windowed = (width, height);
        if (current == WindowMode.Windowed)
        {
            Raylib.SetWindowSize(width, height);
        }
    }

    public void SetVSync(bool on)
    {
        if (on == vsync)
        {
            return;
        }

        vsync = on;
        if (on)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private void Leave()
    {
        if (current == WindowMode.Fullscreen)
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowed.W, windowed.H);
        }
        else if (current == WindowMode.Borderless)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        current = WindowMode.Windowed;
    }
}
