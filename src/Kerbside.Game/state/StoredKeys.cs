using Kerbside.Engine.Storage;

namespace Kerbside.Game.State;

/// <summary>Every key the game keeps in the preferences store, and their formats.</summary>
public static class StoredKeys
{
    /// <summary>int: the coin balance.</summary>
    public const string Score = "score";

    /// <summary>int: 1 once the privacy notice was accepted or a level was chosen.</summary>
    public const string PrivacyPolicy = "PrivacyPolicy";

    /// <summary>int: the city level button last pressed, 1 to 10. Nothing reads it back.</summary>
    public const string LevelCity = "levelcity";

    /// <summary>int: 0 or 10, written by the advert button.</summary>
    public const string IsAdVideo = "isAdVideo";

    /// <summary>string: the publisher channel the host reported.</summary>
    public const string VersionNum = "VersionNum";

    /// <summary>int: day of the month on which reminders were last scheduled.</summary>
    public const string CurrentDate = "currentdate";

    /// <summary>The only value ever stored under a level key.</summary>
    public const string Unlocked = "unlocked";

    public const int LevelCount = 20;

    public const int BusCount = 5;

    // Built once so per-frame readers (the level view reads all twenty every frame) never format.
    private static readonly string[] LevelKeys = BuildKeys("level", LevelCount + 1);
    private static readonly string[] CarKeys = BuildKeys("Car_", BusCount);

    /// <summary>"level" followed by n in decimal: "level1" … "level20". Any int works; numbers
    /// outside 1 to 20 give keys no level button reads.</summary>
    public static string Level(int n) => n is >= 1 and <= (LevelCount + 1) ? LevelKeys[n - 1] : "level" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"Car_" followed by k: "Car_1" … "Car_5" (garage index k − 1).</summary>
    public static string Car(int k) => k is >= 1 and <= BusCount ? CarKeys[k - 1] : "Car_" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>True when the level's key holds exactly "unlocked".</summary>
    public static bool IsUnlocked(IPreferences prefs, int level) =>
        string.Equals(prefs.GetString(Level(level)), Unlocked, StringComparison.Ordinal);

    /// <summary>The rule of every completion: level n (1 to 19) unlocks level n + 1; level 20 and
    /// numbers outside 1 to 19 unlock nothing. Returns the key written, or null.</summary>
    public static string? UnlockNextAfter(IPreferences prefs, int completedLevel)
    {
        if (completedLevel is < 1 or > (LevelCount - 1))
        {
            return null;
        }

        string key = Level(completedLevel + 1);
        prefs.SetString(key, Unlocked);
        return key;
    }

    /// <summary>Adds <paramref name="coins"/> (0 or more) to the stored balance, stopping at
    /// <see cref="int.MaxValue"/> rather than wrapping round to a negative balance. Returns the new balance.</summary>
    public static int AddCoins(IPreferences prefs, int coins)
    {
        long sum = (long)prefs.GetInt(Score) + Math.Max(coins, 0);
        int balance = (int)Math.Min(sum, int.MaxValue);
        prefs.SetInt(Score, balance);
        return balance;
    }

    private static string[] BuildKeys(string prefix, int count)
    {
        var keys = new string[count];
        for (int i = 0; i < count; i++)
        {
            keys[i] = prefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return keys;
    }
}
