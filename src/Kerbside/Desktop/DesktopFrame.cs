using System.Globalization;
using Kerbside.Cli;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Rendering;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>
/// The desktop's own part of a windowed frame, around the engine's step: applies the player's
/// window, vsync and pad settings when they change, answers the desktop keys (F11 / Alt+Enter,
/// F12, F3), rumbles the pad on a crash and draws captions, toasts and the performance overlay.
/// </summary>
internal sealed class DesktopFrame
{
    private readonly GameEngine engine;
    private readonly WindowControl window;
    private readonly RaylibInputSource? pad;
    private readonly ShellOverlay? overlay;
    private readonly string screenshotFolder;
    private readonly DebugLog log;
    private readonly bool fast;
    private int appliedRevision;
    private float lastVibration;
    private bool screenshotDue;

    public DesktopFrame(GameEngine engine, WindowControl window, RaylibInputSource? pad, ShellOverlay? overlay, string dataFolder, bool fast)
    {
        this.engine = engine;
        this.window = window;
        this.pad = pad;
        this.overlay = overlay;
        this.fast = fast;
        log = engine.Log;
        screenshotFolder = Path.Combine(dataFolder, "screenshots");

        // The command line's window choice holds until the player changes a setting.
        appliedRevision = engine.Options.Revision;
    }

    /// <summary>After the engine's step: settings, desktop keys, rumble.</summary>
    public void AfterStep(ShellAction actions)
    {
        if ((actions & ShellAction.ToggleFullscreen) != 0)
        {
            var next = window.Current == WindowMode.Windowed ? WindowMode.Fullscreen : WindowMode.Windowed;
            GameHooks.SetSetting(engine, "window_mode", (int)next);
        }

        if ((actions & ShellAction.ToggleOverlay) != 0)
        {
            engine.Options.PerformanceOverlay = !engine.Options.PerformanceOverlay;
        }

        screenshotDue |= (actions & ShellAction.Screenshot) != 0;
        if (appliedRevision != engine.Options.Revision)
        {
            appliedRevision = engine.Options.Revision;
            var o = engine.Options;
            window.SetWindowedSize(o.WindowWidth, o.WindowHeight);
            window.SetMode(o.WindowMode);
            if (!fast)
            {
                window.SetVSync(o.VSync);
            }
        }

        float vibration = engine.VibrationRemaining;
        if (vibration > lastVibration + 0.01f && engine.Options.Rumble)
        {
            pad?.Rumble(0.8f, vibration);
        }

        lastVibration = vibration;
    }

    /// <summary>Inside BeginDrawing/EndDrawing, after the game's frame is drawn.</summary>
    public void Draw(IFrameRenderer renderer, float frameSeconds)
    {
        if (overlay is null)
        {
            return;
        }

        // The real frame time, also in --fast runs whose clock steps a fixed 1/60 s.
        float ms = Raylib.GetFrameTime() * 1000f;
        _ = frameSeconds;
        overlay.Draw(engine, new FrameStats(Raylib.GetFPS(), ms, renderer.DrawCalls, renderer.Triangles));
        if (screenshotDue)
        {
            screenshotDue = false;
            string name = "kerbside-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            string path = Path.Combine(screenshotFolder, name);
            if (Screenshots.Save(path, log))
            {
                log.Write($"screenshot: saved {path}");
                overlay.Toast("Screenshot saved: screenshots/" + name, engine.Time.RealTime);
            }
            else
            {
                overlay.Toast("Screenshot could not be saved", engine.Time.RealTime);
            }
        }
    }

    /// <summary>Shows a short message over the game.</summary>
    public void Toast(string message) => overlay?.Toast(message, engine.Time.RealTime);
}

/// <summary>Writes what has been drawn so far this frame to a PNG.</summary>
internal static class Screenshots
{
    /// <summary>Saves to a full path (raylib's own screenshot writes relative to the working
    /// folder); false, with a log line, when it cannot.</summary>
    public static bool Save(string path, DebugLog log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (!Raylib.ExportImage(image, path))
            {
                log.Error($"screenshot: could not write {path}");
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"screenshot: could not write {path} ({e.Message})");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
