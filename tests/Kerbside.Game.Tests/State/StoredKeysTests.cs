/*
 * Pins the text of the stored level and car keys and the rule for unlocking levels. Cases write
 * through StoredKeys into a fresh in-memory store, then check the returned key, the stored text or
 * how that text is read back.
 */
using Kerbside.Engine.Storage;
using Kerbside.Game.State;
using Xunit;

namespace Kerbside.Game.Tests.State;

public class StoredKeysTests
{
    /// <summary>
    /// Finishing level n writes level n+1 only for n from 1 to 19: 9 gives level10, while 20, 0 and
    /// -3 give null and leave the store empty.
    /// </summary>
    [Theory]
    [InlineData(1, "level2")]
    [InlineData(9, "level10")]
    [InlineData(10, "level11")]
    [InlineData(19, "level20")]
    [InlineData(20, null)]
    [InlineData(0, null)]
    [InlineData(-3, null)]
    public void Completing_a_level_unlocks_the_next_one_only_up_to_twenty(int completed, string? expectedKey)
    {
        var prefs = new MemoryPreferences();

        string? written = StoredKeys.UnlockNextAfter(prefs, completed);

        Assert.Equal(expectedKey, written);
        Assert.Equal(expectedKey is null ? 0 : 1, prefs.Snapshot().Count);
        if (expectedKey is not null)
        {
            Assert.Equal("unlocked", prefs.GetString(expectedKey));
        }
    }

    [Theory]
    [InlineData("unlocked", true)]
    [InlineData("Unlocked", false)]
    [InlineData("unlocked ", false)]
    [InlineData("", false)]
    public void Only_the_exact_text_counts_as_unlocked(string stored, bool open)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("level5", stored);

        Assert.Equal(open, StoredKeys.IsUnlocked(prefs, 5));
    }

    /// <summary>
    /// 21 still formats: the limit of twenty belongs to unlocking, not to Level.
    /// </summary>
    [Theory]
    [InlineData(1, "level1", "Car_1")]
    [InlineData(20, "level20", "Car_20")]
    [InlineData(21, "level21", "Car_21")]
    [InlineData(0, "level0", "Car_0")]
    public void Key_formats_have_no_padding_or_separator(int n, string level, string car)
    {
        Assert.Equal(level, StoredKeys.Level(n));
        Assert.Equal(car, StoredKeys.Car(n));
    }
}
