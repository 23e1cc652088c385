/*
 * Checks that SaveNotice puts a storage warning on show for a limited time. The test hands a fake
 * store to the world, raises a notice on it and advances frames, and the SaveNotice obtained from
 * the scene has to pick the text up by itself.
 */
using Kerbside.Engine.Storage;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Platform;

public class SaveNoticeTests
{
    /// <summary>A store whose notices a test raises, as a failing writer would.</summary>
    private sealed class TroubledStore : IPreferences, ISaveStatus
    {
        /// <summary>
        /// Real values are kept in memory, so the store works normally apart from the status it
        /// reports.
        /// </summary>
        private readonly MemoryPreferences values = new();

        public bool Saved => NoticeCount == 0;

        public string? Notice { get; private set; }

        public int NoticeCount { get; private set; }

        public void Raise(string text)
        {
            Notice = text;
            NoticeCount++;
        }

        public bool HasKey(string key) => values.HasKey(key);

        public int GetInt(string key, int defaultValue = 0) => values.GetInt(key, defaultValue);

        public void SetInt(string key, int value) => values.SetInt(key, value);

        public string GetString(string key, string defaultValue = "") => values.GetString(key, defaultValue);

        public void SetString(string key, string value) => values.SetString(key, value);

        public IReadOnlyDictionary<string, object> Snapshot() => values.Snapshot();
    }

    [Fact]
    public void Each_notice_shows_once_for_a_few_seconds_and_survives_scene_loads()
    {
        var store = new TroubledStore();
        var world = new TestWorld(store);
        var notice = SaveNotice.Obtain(world.Scene);
        world.Frames(5);
        Assert.Null(notice.Shown);

        store.Raise("Your progress could not be saved (disk full); it lasts only until you quit.");
        world.Frames(2);
        Assert.Equal(store.Notice, notice.Shown);
        Assert.True(notice.Object.KeepAcrossLoads);
        // A second Obtain must find the existing object; two of them could show the same notice
        // twice.
        Assert.Same(notice, SaveNotice.Obtain(world.Scene));

        world.AdvanceWorld(SaveNotice.ShowSeconds + 0.5f);
        Assert.Null(notice.Shown);
        // The store still holds its text and a count of 1, so this shows that an old notice does
        // not come back.
        world.AdvanceWorld(10f);
        Assert.Null(notice.Shown);
    }
}
