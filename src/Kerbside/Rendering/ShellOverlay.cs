using System.Globalization;
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbside.Rendering;

/// <summary>
/// What the desktop draws over the game's own widgets: the caption of the voice prompt playing
/// now, a short toast (screenshot saved, replay saved) and, on F3, the performance overlay. Sized
/// from the real window, so it reads the same at 800×600 and 1920×1080.
/// </summary>
internal sealed class ShellOverlay(TextPainter text)
{
    /// <summary>Real seconds a toast stays up.</summary>
    public const double ToastSeconds = 2.5;

    private string toast = "";
    private double toastUntil;
    private string statsTop = "";
    private string statsBottom = "";
    private double statsAt = -1;

    /// <summary>Shows <paramref name="message"/> for <see cref="ToastSeconds"/> from <paramref name="now"/>.</summary>
    public void Toast(string message, double now)
    {
        toast = message;
        toastUntil = now + ToastSeconds;
    }

    /// <summary>Called after the frame's widgets are drawn, inside BeginDrawing/EndDrawing.</summary>
    public void Draw(GameEngine engine, FrameStats stats)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        float scale = UiSystem.CanvasTransform(screen).Scale;
        double now = engine.Time.RealTime;
        if (engine.Options.Captions && engine.Audio.CaptionAt(now) is { } caption)
        {
            Banner(caption, screen, scale * engine.TextScale, screen.Y * 0.74f);
        }

        if (now < toastUntil)
        {
            Banner(toast, screen, scale * engine.TextScale * 0.8f, screen.Y * 0.12f);
        }

        if (engine.Options.PerformanceOverlay)
        {
            Performance(stats, now, scale);
        }

        text.Shapes.End();
    }

    private void Banner(string message, Vector2 screen, float scale, float centreY)
    {
        float size = 28f * scale;
        float width = Math.Min(screen.X * 0.8f, (text.Measure(message, size) + (40f * scale)));
        int lines = (int)Math.Ceiling(text.Measure(message, size) / Math.Max(1f, width - (40f * scale)));
        float height = (Math.Max(1, lines) * size * 1.15f) + (20f * scale);
        var box = new Rectangle((screen.X - width) * 0.5f, centreY - (height * 0.5f), width, height);
        text.Shapes.Begin();
        Raylib.DrawRectangleRounded(box, 0.3f, 6, new RColor(8, 12, 20, 200));
        var inner = new Rectangle(box.X + (20f * scale), box.Y, box.Width - (40f * scale), box.Height);
        text.Draw(message, inner, size, TextAlign.Center, RColor.White, false);
    }

    private void Performance(FrameStats stats, double now, float scale)
    {
        // Refreshed four times a second: readable, and no text built every frame.
        if (now - statsAt >= 0.25)
        {
            statsAt = now;
            statsTop = string.Create(CultureInfo.InvariantCulture, $"{stats.Fps:0} fps   {stats.FrameMs:0.0} ms");
            statsBottom = string.Create(CultureInfo.InvariantCulture, $"{stats.DrawCalls} draw calls   {stats.Triangles} triangles");
        }

        float size = Math.Max(14f, 18f * scale);
        // Left, between the camera button and the wheel, clear of the HUD's corners.
        float top = Raylib.GetScreenHeight() * 0.3f;
        var box = new Rectangle(8f, top, 330f * Math.Max(1f, size / 18f), (size * 2.3f) + 16f);
        text.Shapes.Begin();
        Raylib.DrawRectangleRec(box, new RColor(0, 0, 0, 170));
        text.Draw(statsTop, new Rectangle(box.X + 10f, box.Y + 6f, box.Width - 20f, size * 1.15f), size, TextAlign.Left, new RColor(160, 255, 160, 255), false);
        text.Draw(statsBottom, new Rectangle(box.X + 10f, box.Y + 6f + (size * 1.15f), box.Width - 20f, size * 1.15f), size, TextAlign.Left, new RColor(160, 255, 160, 255), false);
    }
}

/// <summary>One frame's figures for the performance overlay.</summary>
internal readonly record struct FrameStats(float Fps, float FrameMs, int DrawCalls, long Triangles);
