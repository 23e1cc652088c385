using System.Globalization;
using System.Text;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Input;

/// <summary>
/// Writes down what the player (or the autopilot) did, at the times the game saw it, as an input
/// script that plays the run back: key and pad-button changes, stick and trigger values, the
/// pointer while it is down (its press, every move, its release: the on-screen wheel and pedals,
/// and the buttons it clicks) and the buttons a script clicked. Wraps the run's input source and records
/// after it polled, once a frame on the main loop. Times are the run's real clock, written so
/// they read back to the same frame. The desktop's own keys (F3, F9, F11, F12) are left out.
/// </summary>
public sealed class ReplayRecorder(IInputSource inner) : IInputSource
{
    private static readonly Key[] Skipped = [Key.F3, Key.F9, Key.F11, Key.F12];
    private readonly bool[] keys = new bool[Enum.GetValues<Key>().Length];
    private readonly float[] axes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly bool[] buttons = new bool[Enum.GetValues<GamepadButton>().Length];
    // Names written once, and lines formatted straight into the builder: a stick moves every
    // frame, and recording it must not make garbage every frame.
    private static readonly string[] AxisNames = Names<GamepadAxis>();
    private static readonly string[] ButtonNames = Names<GamepadButton>();
    private readonly string?[] keyNames = new string?[Enum.GetValues<Key>().Length];
    private readonly StringBuilder lines = new();
    private bool pointerDown;
    private System.Numerics.Vector2 pointerAt;
    private int segmentStart;
    private double segmentTime;

    public IInputSource Inner { get; } = inner;

    /// <summary>The window's size in pixels, which the pointer lines are measured in; set by the
    /// desktop each frame. Written into the replay so a playback lays the screen out the same.</summary>
    public System.Numerics.Vector2 WindowSize { get; set; } = new(1280, 720);

    /// <summary>The level a run from <see cref="SegmentStart"/> on starts at, when known.</summary>
    public int? SegmentLevel { get; private set; }

    public void Poll(InputState state, GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(clock);

        Inner.Poll(state, clock);
        double t = clock.RealTime;
        for (int i = 0; i < state.ScriptedClicks.Count; i++)
        {
            Line(t, $"click {state.ScriptedClicks[i]}");
        }

        RecordKeys(state, t);
        RecordPointer(state, t);
        for (int i = 0; i < axes.Length; i++)
        {
            float v = state.Axis((GamepadAxis)i);
            if (v != axes[i])
            {
                axes[i] = v;
                lines.Append(CultureInfo.InvariantCulture, $"AT {t:R} axis {AxisNames[i]} {v:R}\n");
            }
        }

        for (int i = 0; i < buttons.Length; i++)
        {
            bool down = state.IsDown((GamepadButton)i);
            if (down != buttons[i])
            {
                buttons[i] = down;
                lines.Append(CultureInfo.InvariantCulture, $"AT {t:R} button {ButtonNames[i]} {(down ? "down" : "up")}\n");
            }
        }

        if (state.QuitRequested)
        {
            Line(t, "quit");
        }
    }

    /// <summary>The bus the segment's level is driven with, garage index + 1, when known.</summary>
    public int? SegmentBus { get; private set; }

    /// <summary>Starts a new segment here (a level started, at <paramref name="realNow"/> on the
    /// run's clock): <see cref="Segment"/> then holds only what follows, times counted from then.</summary>
    public void BeginSegment(int? level, int? bus, double realNow)
    {
        segmentStart = lines.Length;
        segmentTime = realNow;
        SegmentLevel = level;
        SegmentBus = bus;
    }

    /// <summary>Notes that the run was ended (window closed, stopped, frames ran out) at
    /// <paramref name="realNow"/>, so the replay stops there too.</summary>
    public void Ended(double realNow)
    {
        if (!lines.ToString().EndsWith(" quit\n", StringComparison.Ordinal))
        {
            Line(realNow, "quit");
        }
    }

    /// <summary>The whole run as a replay file.</summary>
    public string Whole(int? level, int? bus) => Header(level, bus) + WindowLine() + lines.ToString();

    /// <summary>The run since the last <see cref="BeginSegment"/>, times counted from its start.</summary>
    public string Segment()
    {
        var text = new StringBuilder(Header(SegmentLevel, SegmentBus)).Append(WindowLine());
        foreach (string line in lines.ToString(segmentStart, lines.Length - segmentStart).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // "AT seconds rest": shift the seconds, keep the rest as written.
            string[] parts = line.Split(' ', 3);
            double at = Math.Max(0, double.Parse(parts[1], CultureInfo.InvariantCulture) - segmentTime);
            text.Append(CultureInfo.InvariantCulture, $"AT {at.ToString("R", CultureInfo.InvariantCulture)} {parts[2]}\n");
        }

        return text.ToString();
    }

    /// <summary>The first lines of a replay: what it is and, when it starts in a level, which.</summary>
    public static string Header(int? level, int? bus) =>
        "# Kerbside replay: an input script, one action a line (see the README)\n"
        + (level is { } n ? $"#! level {n.ToString(CultureInfo.InvariantCulture)}\n" : "")
        + (level is not null && bus is { } b ? $"#! bus {b.ToString(CultureInfo.InvariantCulture)}\n" : "");

    private string WindowLine() =>
        string.Create(CultureInfo.InvariantCulture, $"#! window {(int)WindowSize.X}x{(int)WindowSize.Y}\n");

    /// <summary>The window size a replay's "#! window WxH" line gives, or null.</summary>
    public static (int Width, int Height)? WindowOf(string replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        foreach (string raw in replay.ReplaceLineEndings("\n").Split('\n'))
        {
            string line = raw.Trim();
            if (!line.StartsWith("#! window ", StringComparison.Ordinal))
            {
                continue;
            }

            string[] size = line["#! window ".Length..].Split('x');
            if (size.Length == 2
                && int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w is >= 320 and <= 7680
                && int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h is >= 240 and <= 4320)
            {
                return (w, h);
            }
        }

        return null;
    }

    /// <summary>The number a replay gives in its "#! NAME N" line ("level", "bus"), or null.
    /// Such lines are comments to the input-script reader.</summary>
    public static int? Directive(string replay, string name)
    {
        ArgumentNullException.ThrowIfNull(replay);
        string prefix = "#! " + name + " ";
        foreach (string raw in replay.ReplaceLineEndings("\n").Split('\n'))
        {
            string line = raw.Trim();
            if (line.StartsWith(prefix, StringComparison.Ordinal)
                && int.TryParse(line.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            {
                return value;
            }
        }

        return null;
    }

    private void RecordKeys(InputState state, double t)
    {
        for (int k = 1; k < keys.Length; k++)
        {
            bool down = state.IsDown((Key)k);
            if (down != keys[k] && Array.IndexOf(Skipped, (Key)k) < 0)
            {
                keys[k] = down;
                lines.Append(CultureInfo.InvariantCulture, $"AT {t:R} key {keyNames[k] ??= InputScript.KeyName((Key)k)} {(down ? "down" : "up")}\n");
            }
        }
    }

    // The pointer's clicks come back from its press and release, so they are not written as
    // clicks too. Hovering moves nothing in the game and is left out.
    private void RecordPointer(InputState state, double t)
    {
        var at = state.PointerPosition;
        if (state.PointerDown == pointerDown && (!pointerDown || at == pointerAt))
        {
            return;
        }

        pointerDown = state.PointerDown;
        pointerAt = at;
        lines.Append(CultureInfo.InvariantCulture, $"AT {t:R} pointer {at.X:R} {at.Y:R} {(pointerDown ? "down" : "up")}\n");
    }

    private static string[] Names<T>()
        where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        var names = new string[values.Length];
        foreach (var v in values)
        {
            names[Convert.ToInt32(v, CultureInfo.InvariantCulture)] = InputScript.PadName(v);
        }

        return names;
    }

    private void Line(double t, string action) =>
        lines.Append("AT ").Append(t.ToString("R", CultureInfo.InvariantCulture)).Append(' ').Append(action).Append('\n');
}
