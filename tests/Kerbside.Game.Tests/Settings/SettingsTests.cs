/*
 * Runs the settings, the run records, the captions and the controls card against preferences held
 * in memory. To test loading, a test fills the store under raw keys, creates a TestWorld over it,
 * calls PlayerSettings.Load and reads the result from the engine's audio and options. Changes go
 * through PlayerSettings.Set, which has to reach both the store and the engine. The store must be
 * filled before Load, which carries its values over. The keys are spelled out, so renaming one
 * fails here instead of losing what players have stored.
 */
using Kerbside.Engine.Storage;
using Kerbside.Engine.Testing;
using Kerbside.Game.Records;
using Kerbside.Game.Settings;
using Xunit;

namespace Kerbside.Game.Tests.Settings;

/// <summary>The player's settings in the store, the records, and the captions' list.</summary>
public class SettingsTests
{
    [Fact]
    public void Stored_settings_apply_at_start_and_odd_stored_values_snap_to_allowed_ones()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("kerbside.settings.master_volume", 43);
        prefs.SetInt("kerbside.settings.text_size", 150);
        // 9 is out of range and has to end as Borderless, just as the volume of 43 has to end on
        // the nearest step, 0.4.
        prefs.SetInt("kerbside.settings.window_mode", 9);
        var world = new TestWorld(prefs);

        PlayerSettings.Load(world.Engine);

        Assert.Equal(0.4f, world.Engine.Audio.PlayerVolume, 4);
        Assert.Equal(1.5f, world.Engine.TextScale);
        Assert.Equal(Kerbside.Engine.Core.WindowMode.Borderless, world.Engine.Options.WindowMode);
        // Nothing is stored for captions, so this checks their default.
        Assert.True(world.Engine.Options.Captions);
    }

    [Theory]
    [InlineData(null, null, null)]
    [InlineData(2, 2, 0)]
    [InlineData(1, 4, 1)]
    [InlineData(9, 7, 5)] // out of range: snapped as the loaded settings snap them
    [InlineData(0, -3, 0)]
    public void The_window_read_before_the_engine_is_the_one_the_loaded_settings_give(int? mode, int? size, int? vsync)
    {
        var prefs = new MemoryPreferences();
        // The null row leaves the store empty, so the defaults of both readers are compared too; a
        // row with a mode must give all three values.
        if (mode is { } m)
        {
            prefs.SetInt("kerbside.settings.window_mode", m);
            prefs.SetInt("kerbside.settings.window_size", size!.Value);
            prefs.SetInt("kerbside.settings.vsync", vsync!.Value);
        }

        var world = new TestWorld(prefs);
        PlayerSettings.Load(world.Engine);
        var o = world.Engine.Options;

        // StoredWindow reads the bare store without an engine, so both paths have to agree on
        // defaults and snapping, or the window would open in one shape and change once the
        // settings load.
        Assert.Equal((o.WindowMode, o.WindowWidth, o.WindowHeight, o.VSync), PlayerSettings.StoredWindow(prefs));
    }

    [Fact]
    public void A_change_is_stored_under_the_settings_prefix_applied_and_announced()
    {
        var world = new TestWorld();
        int before = world.Engine.Options.Revision;
        var mute = PlayerSettings.Find("mute");

        // Nothing is stored yet, so Get gives the default and Next moves on from it to the 1
        // checked below.
        PlayerSettings.Set(world.Engine, mute, mute.Next(PlayerSettings.Get(world.Prefs, mute)));

        Assert.Equal(1, world.Prefs.GetInt("kerbside.settings.mute"));
        Assert.True(world.Engine.Audio.Muted);
        Assert.True(world.Engine.Options.Revision > before);
        Assert.All(PlayerSettings.All, s => Assert.StartsWith("kerbside.settings.", s.StoreKey, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("on", 1)]
    [InlineData("off", 2)]
    [InlineData("sideways", 0)] // a hand-edited store reads as auto
    public void Anti_aliasing_is_stored_as_a_word_and_waits_for_the_next_start(string stored, int value)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("kerbside.settings.antialiasing", stored);
        var world = new TestWorld(prefs);
        PlayerSettings.Load(world.Engine);
        var aa = PlayerSettings.Find("antialiasing");
        Assert.Equal(value, PlayerSettings.Get(prefs, aa));
        // The value was already stored when the settings were loaded, so nothing is pending.
        Assert.DoesNotContain("next start", PlayerSettings.Describe(world.Engine, aa), StringComparison.Ordinal);

        PlayerSettings.Set(world.Engine, aa, aa.Next(value));

        // A value doubles as the index of its word, so whatever Next returns has to lie within 0
        // to 2.
        Assert.Equal(new[] { "auto", "on", "off" }[aa.Next(value)], prefs.GetString("kerbside.settings.antialiasing"));
        Assert.EndsWith("(at next start)", PlayerSettings.Describe(world.Engine, aa), StringComparison.Ordinal);

        // Going back to the value in force since the start leaves nothing to wait for, so the note
        // has to go; a flag raised by any change would fail here.
        PlayerSettings.Set(world.Engine, aa, value);
        Assert.DoesNotContain("next start", PlayerSettings.Describe(world.Engine, aa), StringComparison.Ordinal);
    }

    /// <summary>
    /// Steps land on a grid of tens: 55 one step up gives 60, not 65, while 100 and 0 stay put when
    /// stepped outwards.
    /// </summary>
    [Theory]
    [InlineData(100, -1, 90)]
    [InlineData(0, -1, 0)]
    [InlineData(100, 1, 100)]
    [InlineData(55, 1, 60)]
    public void Left_and_right_step_and_stop_at_the_ends(int value, int steps, int expected) =>
        Assert.Equal(expected, PlayerSettings.Find("master_volume").Step(value, steps));

    [Fact]
    public void Only_a_faster_run_beats_the_record()
    {
        var prefs = new MemoryPreferences();

        Assert.True(LevelRecords.Offer(prefs, 3, 125.34));
        Assert.False(LevelRecords.Offer(prefs, 3, 130));
        Assert.True(LevelRecords.Offer(prefs, 3, 99.96));
        // Comparisons such as NaN >= 99.96 are false, so a check written as "not slower than the
        // best" would let NaN replace the record.
        Assert.False(LevelRecords.Offer(prefs, 3, double.NaN));

        Assert.Equal(99.96, LevelRecords.Best(prefs, 3)!.Value, 3);
        Assert.Null(LevelRecords.Best(prefs, 4));
        // Times are rounded to tenths, not cut: 99.96 s becomes 100.0 s, which reads as one minute
        // and 40.0.
        Assert.Equal("1:40.0", LevelRecords.Format(99.96));
        Assert.Equal("2:05.3", LevelRecords.Format(125.34));
    }

    [Fact]
    public void Every_voice_clip_the_scenes_play_has_a_caption()
    {
        string scenes = Path.Combine(AppContext.BaseDirectory, "scenes");
        // Only quoted names of lower-case letters and digits ending in .wav match; a clip spelled
        // otherwise is not checked.
        var clips = Directory.EnumerateFiles(scenes, "*.yaml", SearchOption.AllDirectories)
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), @"clip: ""([a-z0-9]+\.wav)""").Select(m => m.Groups[1].Value))
            .Distinct()
            .ToList();

        // Assert.All passes on an empty list, so a pattern that matches nothing would otherwise go
        // unnoticed.
        Assert.NotEmpty(clips);
        Assert.All(clips, c => Assert.True(VoiceCaptions.All.ContainsKey(c), $"{c} has no caption"));
        Assert.Equal("Doors closing.", VoiceCaptions.All["drop.wav"]);
        Assert.Equal("Next stop.", VoiceCaptions.All["metrostation.wav"]);
    }
}

/// <summary>The controls card at a player's first level start.</summary>
public class ControlsCardTests
{
    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]
    [InlineData(false, 0, false)]
    public void The_card_shows_once_for_a_player_at_the_keys(bool player, int seen, bool shows)
    {
        var world = new TestWorld();
        world.Prefs.SetInt(ControlsCard.SeenKey, seen);
        world.Engine.Options.FirstStartCard = player;
        var card = world.Create("controls-card");
        card.SetActive(false);
        world.Create("driver").AddComponent<ControlsCard>().Card = card;

        world.Frames(1);

        Assert.Equal(shows, card.ActiveSelf);
        // The mark ends as 1 after a showing or if it was 1 before; with FirstStartCard off it
        // stays 0, so the card is not used up unseen.
        Assert.Equal(player || seen == 1 ? 1 : 0, world.Prefs.GetInt(ControlsCard.SeenKey));
    }
}
