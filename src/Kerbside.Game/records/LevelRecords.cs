using System.Globalization;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Records;

/// <summary>
/// The best completion time of each level, kept in the store as whole milliseconds of game time
/// under "kerbside.records.level" and the level number. A pause does not count (game time
/// stands still); a missing or non-positive value means no record yet.
/// </summary>
public static class LevelRecords
{
    public const string Prefix = "kerbside.records.level";

    public static string Key(int level) => Prefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best time in seconds, or null when the level has none.</summary>
    public static double? Best(IPreferences prefs, int level)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int ms = prefs.GetInt(Key(level));
        return ms > 0 ? ms / 1000.0 : null;
    }

    /// <summary>Stores <paramref name="seconds"/> when it beats the record (or there is none);
    /// true when it did.</summary>
    public static bool Offer(IPreferences prefs, int level, double seconds)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!double.IsFinite(seconds) || seconds <= 0 || level < 1)
        {
            return false;
        }

        int ms = (int)Math.Min(int.MaxValue, Math.Round(seconds * 1000.0));
        int best = prefs.GetInt(Key(level));
        if (best > 0 && best <= ms)
        {
            return false;
        }

        prefs.SetInt(Key(level), ms);
        return true;
    }

    /// <summary>"2:05.3": minutes, seconds and tenths.</summary>
    public static string Format(double seconds)
    {
        int tenths = (int)Math.Round(Math.Max(0, seconds) * 10.0);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }
}
