using System.Globalization;
using System.Text;
using System.Text.Json;
using Kerbside.Engine.Core;
using Kerbside.Engine.Storage;

namespace Kerbside.Cli;

/// <summary>The one line a run prints on exit, for scripts and CI to read.</summary>
public sealed record RunReport
{
    public const string Complete = "complete";
    public const string Fail = "fail";
    public const string Quit = "quit";
    public const string Error = "error";

    private const string CoinsKey = "score";
    private const string UnlockedValue = "unlocked";

    /// <summary>The level played, or null when the run never chose one.</summary>
    public int? Level { get; init; }

    /// <summary>"complete", "fail", "quit" or "error" (an unhandled exception ended the run).</summary>
    public string Result { get; init; } = Quit;

    public int CoinsBefore { get; init; }

    public int CoinsAfter { get; init; }

    /// <summary>Level keys ("level3") that became unlocked during the run, in level order.</summary>
    public IReadOnlyList<string> Unlocked { get; init; } = [];

    /// <summary>Seconds of game time the run lasted.</summary>
    public double GameSeconds { get; init; }

    public long Frames { get; init; }

    public double DistanceMeters { get; init; }

    public int Errors { get; init; }

    /// <summary>Frame figures of a windowed run after its first second; null for a headless run.</summary>
    public FrameFigures? Frame { get; init; }

    /// <summary>False when a change of the run could not be written to the save.</summary>
    public bool Saved { get; init; } = true;

    /// <summary>Every result panel shown, in order, with the run's game time when it went up.</summary>
    public IReadOnlyList<ShownPanel> Panels { get; init; } = [];

    /// <summary>0 for complete or quit, 1 for fail, 2 for error.</summary>
    public int ExitCode => Result switch
    {
        Fail => 1,
        Error => 2,
        _ => 0,
    };

    /// <summary>The store's coin balance.</summary>
    public static int Coins(IPreferences prefs) => prefs.GetInt(CoinsKey);

    /// <summary>Every "levelN" key holding "unlocked".</summary>
    public static HashSet<string> UnlockedLevels(IPreferences prefs)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in prefs.Snapshot())
        {
            if (LevelNumber(key) > 0 && value is string s && s == UnlockedValue)
            {
                keys.Add(key);
            }
        }

        return keys;
    }

    /// <summary>Keys unlocked now that were not before, ordered by level number.</summary>
    public static List<string> NewlyUnlocked(HashSet<string> before, HashSet<string> after) =>
        [.. after.Where(k => !before.Contains(k)).OrderBy(LevelNumber)];

    /// <summary>The run's result from the game's outcome: only "complete" and "fail" count.</summary>
    public static string ResultFrom(string? outcome) => outcome is Complete or Fail ? outcome : Quit;

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            if (Level is { } level)
            {
                json.WriteNumber("level", level);
            }
            else
            {
                json.WriteNull("level");
            }

            json.WriteString("result", Result);
            json.WriteNumber("coins_before", CoinsBefore);
            json.WriteNumber("coins_after", CoinsAfter);
            json.WriteStartArray("unlocked");
            foreach (var key in Unlocked)
            {
                json.WriteStringValue(key);
            }

            json.WriteEndArray();
            json.WriteNumber("game_seconds", Math.Round(GameSeconds, 1));
            json.WriteNumber("frames", Frames);
            json.WriteNumber("distance_m", Math.Round(DistanceMeters, 1));
            json.WriteNumber("errors", Errors);
            json.WriteStartArray("panels");
            foreach (var panel in Panels)
            {
                json.WriteStartObject();
                json.WriteString("panel", panel.Panel);
                json.WriteNumber("t", Math.Round(panel.GameTime, 1));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteBoolean("saved", Saved);
            if (Frame is { } f)
            {
                json.WriteNumber("frame_ms_mean", Math.Round(f.MeanMs, 2));
                json.WriteNumber("frame_ms_p99", Math.Round(f.P99Ms, 2));
                json.WriteNumber("draw_calls", Math.Round(f.DrawCalls, 1));
                json.WriteNumber("triangles", Math.Round(f.Triangles));
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Every stored key and value as one JSON object: ints as numbers, strings as strings.</summary>
    public static string PrefsJson(IPreferences prefs) => PrefsJson(prefs.Snapshot());

    /// <summary>As <see cref="PrefsJson(IPreferences)"/> for values already read.</summary>
    public static string PrefsJson(IReadOnlyDictionary<string, object> values)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            foreach (var (key, value) in values)
            {
                if (value is int n)
                {
                    json.WriteNumber(key, n);
                }
                else
                {
                    json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                }
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Means per frame of a windowed run: frame time (ms), its 99th percentile (ms),
    /// draw calls and triangles.</summary>
    public readonly record struct FrameFigures(double MeanMs, double P99Ms, double DrawCalls, double Triangles);

    private static int LevelNumber(string key) =>
        key.StartsWith("level", StringComparison.Ordinal)
        && key.Length > 5
        && key.AsSpan(5).IndexOfAnyExceptInRange('0', '9') < 0
        && int.TryParse(key.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? n
            : 0;
}
