using System.Globalization;

namespace Kerbside.Engine.Input;

public enum InputVerb
{
    Click,
    Key,
    Quit,

    /// <summary>A pad stick or trigger set to a value (replays).</summary>
    Axis,

    /// <summary>A pad button down or up (replays).</summary>
    Button,

    /// <summary>The pointer (mouse, touch) at a window position, down or up (replays).</summary>
    Pointer,
}

/// <summary>One timed line of an input script.</summary>
/// <param name="Seconds">When it applies, in seconds of the run's real (unscaled) clock.</param>
/// <param name="Verb">What it does.</param>
/// <param name="Target">For <see cref="InputVerb.Click"/>: the button object's name.</param>
/// <param name="Key">For <see cref="InputVerb.Key"/>: the key.</param>
/// <param name="Down">For <see cref="InputVerb.Key"/>: true for down, false for up.</param>
/// <param name="Line">1-based line in the script file.</param>
/// <param name="Value">For <see cref="InputVerb.Axis"/>: the stick (-1..1) or trigger (0..1) value;
/// for <see cref="InputVerb.Button"/>: the pad button's number.</param>
/// <param name="Point">For <see cref="InputVerb.Pointer"/>: the position in window pixels.</param>
public readonly record struct InputAction(double Seconds, InputVerb Verb, string Target, Key Key, bool Down, int Line, float Value = 0f, System.Numerics.Vector2 Point = default);

/// <summary>Every fault of an input script, one line each, with line numbers.</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException()
        : this([])
    {
    }

    public InputScriptException(string message)
        : this([message])
    {
    }

    public InputScriptException(string message, Exception innerException)
        : base(message, innerException) => Errors = [message];

    public InputScriptException(IReadOnlyList<string> errors)
        : base("input script has errors:" + Environment.NewLine + string.Join(Environment.NewLine, errors)) => Errors = errors;

    /// <summary>"line N: what is wrong", in file order.</summary>
    public IReadOnlyList<string> Errors { get; }
}

/// <summary>
/// Timed player actions for replays and smoke runs, one per line:
/// <c>AT seconds click OBJECT-NAME</c>, <c>AT seconds key NAME down|up</c>, <c>AT seconds quit</c>,
/// and in replays <c>axis NAME value</c>, <c>button NAME down|up</c> and <c>pointer X Y down|up</c>
/// (window pixels).
/// <c>#</c> starts a comment; blank lines are ignored. Key names are raylib's without the
/// <c>KEY_</c> prefix (W, SPACE, ESCAPE, LEFT_SHIFT), case-insensitive.
/// </summary>
public static class InputScript
{
    /// <summary>Problems listed before a script is given up on: a file that is not a script at all
    /// should not flood the terminal.</summary>
    public const int MaxProblems = 20;

    // Pointer positions beyond any real window are a damaged file, not a replay.
    private const float MaxPixels = 16384f;

    /// <summary>Parses a whole script. Actions come back ordered by time, file order within the same
    /// time. Throws <see cref="InputScriptException"/> listing the faulty lines (the first
    /// <see cref="MaxProblems"/>).</summary>
    public static IReadOnlyList<InputAction> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var reader = new StringReader(text);
        return Parse(reader);
    }

    /// <summary>As <see cref="Parse(string)"/>, reading line by line, so a huge file is never held whole.</summary>
    public static IReadOnlyList<InputAction> Parse(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var actions = new List<InputAction>();
        var errors = new List<string>();
        int number = 0;
        while (reader.ReadLine() is { } line)
        {
            number++;
            string? error = ParseLine(line, number, actions);
            if (error is null)
            {
                continue;
            }

            errors.Add($"line {number}: {Printable(error)}");
            if (errors.Count == MaxProblems)
            {
                errors.Add($"stopped after {MaxProblems} problems; is this an input script?");
                break;
            }
        }

        if (errors.Count > 0)
        {
            throw new InputScriptException(errors);
        }

        // List.Sort is not stable; order by (time, line) explicitly.
        actions.Sort(static (a, b) => a.Seconds != b.Seconds ? a.Seconds.CompareTo(b.Seconds) : a.Line.CompareTo(b.Line));
        return actions;
    }

    /// <summary>Control characters of a damaged file shown as \uXXXX, so they never reach a terminal
    /// as commands; long quotes cut short.</summary>
    private static string Printable(string text)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, 200));
        foreach (char c in text.Length > 200 ? text[..200] + "…" : text)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or '\u202e')
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    /// <summary>Maps a raylib key name without its prefix ("SPACE", "LEFT_SHIFT", "A", "ONE") to a key.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        string folded = name.Replace("_", "", StringComparison.Ordinal);

        // By name only: Enum.TryParse would also take numbers and flag lists ("W,A" reads as S).
        if (folded.Length == 0 || char.IsDigit(folded[0]) || !folded.All(char.IsAsciiLetterOrDigit))
        {
            return false;
        }

        foreach (string n in Enum.GetNames<Key>())
        {
            if (string.Equals(n, folded, StringComparison.OrdinalIgnoreCase))
            {
                key = Enum.Parse<Key>(n);
                return key != Key.None;
            }
        }

        return false;
    }

    private static string? ParseLine(string raw, int lineNumber, List<InputAction> into)
    {
        int hash = raw.IndexOf('#', StringComparison.Ordinal);
        string line = (hash >= 0 ? raw[..hash] : raw).Trim();
        if (line.Length == 0)
        {
            return null;
        }

        string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!words[0].Equals("AT", StringComparison.OrdinalIgnoreCase))
        {
            return $"expected 'AT seconds ...', found '{words[0]}'";
        }

        if (words.Length < 2)
        {
            return "missing argument: seconds";
        }

        if (!double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds) || seconds < 0)
        {
            return $"bad number '{words[1]}' (seconds, 0 or more)";
        }

        if (words.Length < 3)
        {
            return "missing argument: click, key or quit";
        }

        return words[2].ToUpperInvariant() switch
        {
            "CLICK" => ParseClick(words, seconds, lineNumber, into),
            "KEY" => ParseKey(words, seconds, lineNumber, into),
            "AXIS" => ParseAxis(words, seconds, lineNumber, into),
            "BUTTON" => ParseButton(words, seconds, lineNumber, into),
            "POINTER" => ParsePointer(words, seconds, lineNumber, into),
            "QUIT" => ParseQuit(words, seconds, lineNumber, into),
            _ => $"unknown verb '{words[2]}' (click, key, axis, button, pointer or quit)",
        };
    }

    private static string? ParseClick(string[] words, double seconds, int lineNumber, List<InputAction> into)
    {
        if (words.Length < 4)
        {
            return "missing argument: object name after click";
        }

        // Object names may hold spaces: the rest of the line is the name.
        string target = string.Join(' ', words, 3, words.Length - 3);
        into.Add(new InputAction(seconds, InputVerb.Click, target, Key.None, false, lineNumber));
        return null;
    }

    private static string? ParseKey(string[] words, double seconds, int lineNumber, List<InputAction> into)
    {
        if (words.Length < 4)
        {
            return "missing argument: key name after key";
        }

        if (!TryParseKey(words[3], out var key))
        {
            return $"unknown key name '{words[3]}'";
        }

        if (words.Length < 5)
        {
            return "missing argument: down or up after the key name";
        }

        if (ReadState(words, 4, "key", out bool down) is { } keyProblem)
        {
            return keyProblem;
        }

        into.Add(new InputAction(seconds, InputVerb.Key, "", key, down, lineNumber));
        return null;
    }

    private static string? ParseQuit(string[] words, double seconds, int lineNumber, List<InputAction> into)
    {
        if (words.Length > 3)
        {
            return $"unexpected '{words[3]}' after quit";
        }

        into.Add(new InputAction(seconds, InputVerb.Quit, "", Key.None, false, lineNumber));
        return null;
    }

    /// <summary>A pad axis or button name as the replay writer spells it: LEFT_X, RIGHT_TRIGGER, DPAD_UP.</summary>
    public static string PadName<T>(T value)
        where T : struct, Enum => KeyName(value.ToString());

    /// <summary>A key's raylib name without the prefix: LEFT_SHIFT, PAGE_UP, F12, ONE.</summary>
    public static string KeyName(Key key) => KeyName(key.ToString());

    private static string KeyName(string pascal)
    {
        var sb = new System.Text.StringBuilder(pascal.Length + 4);
        for (int i = 0; i < pascal.Length; i++)
        {
            char c = pascal[i];
            if (i > 0 && char.IsUpper(c) && !char.IsDigit(pascal[i - 1]))
            {
                sb.Append('_');
            }

            sb.Append(char.ToUpperInvariant(c));
        }

        return sb.ToString();
    }

    private static bool TryParsePad<T>(string name, out T value)
        where T : struct, Enum
    {
        string folded = name.Replace("_", "", StringComparison.Ordinal);
        value = default;
        return folded.Length > 0 && !char.IsDigit(folded[0]) && folded[0] is not ('-' or '+')
            && Enum.TryParse(folded, ignoreCase: true, out value) && Enum.IsDefined(value);
    }

    private static string? ParseAxis(string[] words, double seconds, int lineNumber, List<InputAction> into)
    {
        if (words.Length < 5)
        {
            return "missing argument: axis name and value";
        }

        if (!TryParsePad<GamepadAxis>(words[3], out var axis))
        {
            return $"unknown axis name '{words[3]}'";
        }

        if (!float.TryParse(words[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value) || value < -1f || value > 1f)
        {
            return $"bad axis value '{words[4]}' (-1 to 1)";
        }

        if (words.Length > 5)
        {
            return $"unexpected '{words[5]}' after the axis value";
        }

        into.Add(new InputAction(seconds, InputVerb.Axis, "", Key.None, false, lineNumber, value) with { Target = axis.ToString() });
        return null;
    }

    private static string? ParseButton(string[] words, double seconds, int lineNumber, List<InputAction> into)
    {
        if (words.Length < 5)
        {
            return "missing argument: button name and down or up";
        }

        if (!TryParsePad<GamepadButton>(words[3], out var button))
        {
            return $"unknown pad button '{words[3]}'";
        }

        if (ReadState(words, 4, "button", out bool down) is { } problem)
        {
            return problem;
        }

        into.Add(new InputAction(seconds, InputVerb.Button, button.ToString(), Key.None, down, lineNumber, (int)button));
        return null;
    }

    private static string? ParsePointer(string[] words, double seconds, int lineNumber, List<InputAction> into)
    {
        if (words.Length < 6)
        {
            return "missing argument: x, y and down or up after pointer";
        }

        for (int i = 3; i <= 4; i++)
        {
            if (!float.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < -MaxPixels || v > MaxPixels)
            {
                return $"bad pointer position '{words[i]}' (window pixels)";
            }
        }

        var at = new System.Numerics.Vector2(float.Parse(words[3], CultureInfo.InvariantCulture), float.Parse(words[4], CultureInfo.InvariantCulture));
        if (ReadState(words, 5, "pointer", out bool down) is { } problem)
        {
            return problem;
        }

        into.Add(new InputAction(seconds, InputVerb.Pointer, "", Key.None, down, lineNumber, Point: at));
        return null;
    }

    /// <summary>Reads the "down" or "up" in word <paramref name="at"/> of a key, button or pointer
    /// line, which must be its last word; the problem to report, or null.</summary>
    private static string? ReadState(string[] words, int at, string what, out bool down)
    {
        down = false;
        switch (words[at].ToUpperInvariant())
        {
            case "DOWN":
                down = true;
                break;
            case "UP":
                break;
            default:
                return $"expected down or up, found '{words[at]}'";
        }

        return words.Length > at + 1 ? $"unexpected '{words[at + 1]}' after the {what} state" : null;
    }
}
