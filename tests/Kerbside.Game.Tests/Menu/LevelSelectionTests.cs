/*
 * Tests the way from the main menu into a level: the privacy consent, the choice of a level or
 * city level, and the locks on the level buttons. The first class builds a Menu with a chosen
 * stored consent, calls the button handlers directly and runs frames until the driving scene is
 * active. The second builds a View of twenty buttons and lock images and checks how UIManager
 * follows the stored unlock texts. The chosen level is kept in statics, so the first class resets
 * them and shares a collection with other tests that use them, while the second works on its own
 * world's store alone.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Kerbside.Game.State;
using Xunit;

namespace Kerbside.Game.Tests.Menu;

[Collection("ProcessWide")]
public class LevelSelectionTests
{
    public LevelSelectionTests()
    {
        Levels.levelnum = 0;
        Levelscity.levelnum = 0;
    }

    private sealed class Menu
    {
        /// <summary>
        /// A null storedConsent leaves the key missing, which differs from storing 0. The value has
        /// to be in the store before the frame at the end of this constructor, when Levels reads
        /// it.
        /// </summary>
        public Menu(int? storedConsent, bool wirePrivacy = true)
        {
            if (storedConsent is { } c)
            {
                World.Prefs.SetInt(StoredKeys.PrivacyPolicy, c);
            }

            World.Engine.Scenes.Source = Source;
            // Starts with the privacy panel shown and the menu hidden, so opening the menu has to
            // change both.
            Privacy = World.Create("privacy");
            MenuButtons = World.Create("menuBtns", active: false);
            Levels = World.Create("levels").AddComponent<Levels>();
            Levels.menuBtns = MenuButtons;
            if (wirePrivacy)
            {
                Levels.privacy = Privacy;
            }

            World.Frames(1);
        }

        public TestWorld World { get; } = new();

        public RecordingSceneSource Source { get; } = new();

        public SceneObject Privacy { get; }

        public SceneObject MenuButtons { get; }

        /// <summary>
        /// Within Menu this name stands for both the property and the component type; in the tests
        /// outside, Levels.levelnum means the static field.
        /// </summary>
        public Levels Levels { get; }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void Only_stored_consent_one_opens_the_menu_at_start(int? stored, bool privacyShown)
    {
        var menu = new Menu(stored);

        Assert.Equal(privacyShown, menu.Privacy.ActiveSelf);
        Assert.Equal(!privacyShown, menu.MenuButtons.ActiveSelf);
    }

    /// <summary>
    /// A missing key reads as 0, so both are accepted and become 1. A stored 2 is neither
    /// overwritten nor lets the menu open.
    /// </summary>
    [Theory]
    [InlineData(null, true, 1)]
    [InlineData(0, true, 1)]
    [InlineData(2, false, 2)]
    public void Accepting_stores_consent_only_when_it_reads_zero(int? stored, bool opens, int storedAfter)
    {
        var menu = new Menu(stored);

        menu.Levels.waitforPolicy();

        Assert.Equal(opens, menu.MenuButtons.ActiveSelf);
        Assert.Equal(!opens, menu.Privacy.ActiveSelf);
        Assert.Equal(storedAfter, menu.World.Prefs.GetInt(StoredKeys.PrivacyPolicy));
    }

    /// <summary>
    /// Unlike accepting the policy, choosing a level writes 1 whatever was stored, even over a 2.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(2)]
    public void Choosing_a_level_stores_consent_and_loads_the_driving_scene_at_frame_end(int? stored)
    {
        var menu = new Menu(stored);

        menu.Levels.LevelSelection(7);

        Assert.Equal(7, Levels.levelnum);
        Assert.Equal(1, menu.World.Prefs.GetInt(StoredKeys.PrivacyPolicy));
        // The call only requests the load. Nothing is loading or prepared until the frame runs, so
        // code after LevelSelection still works in the menu scene.
        Assert.False(menu.World.Engine.Scenes.IsLoading);
        Assert.Empty(menu.Source.Prepared);
        menu.World.Frames(1);
        Assert.Equal(SceneNames.Gameplay, menu.World.Engine.Scenes.Active!.Name);
    }

    /// <summary>
    /// Leaving the privacy panel unwired makes LevelSelection throw when it touches the panel. What
    /// was done before that must survive: the level number, the stored consent and the requested
    /// load. Moving the panel code ahead of these steps would break this test. ThrowsAny also
    /// accepts exception types derived from NullReferenceException.
    /// </summary>
    [Fact]
    public void Level_is_chosen_and_loaded_before_the_menu_panels_are_touched()
    {
        var menu = new Menu(null, wirePrivacy: false);

        Assert.ThrowsAny<NullReferenceException>(() => menu.Levels.LevelSelection(12));

        Assert.Equal(12, Levels.levelnum);
        Assert.Equal(1, menu.World.Prefs.GetInt(StoredKeys.PrivacyPolicy));
        menu.World.Frames(1);
        Assert.Equal(SceneNames.Gameplay, menu.World.Engine.Scenes.Active!.Name);
    }

    /// <summary>
    /// A fresh store holds no unlock for this city level, so the handler must return before it
    /// shows the loading panel, writes the city key or starts a switch.
    /// </summary>
    [Fact]
    public void A_city_button_of_a_locked_level_does_nothing()
    {
        var menu = new Menu(1);
        var loading = menu.World.Create("load", active: false);
        var city = menu.World.Create("city").AddComponent<Levelscity>();
        city.Levelpanel = menu.World.Create("Levelpanel", active: false);
        city.load = loading;

        city.level4city();

        Assert.False(loading.ActiveSelf);
        Assert.False(menu.World.Prefs.HasKey(StoredKeys.LevelCity));
        Assert.False(menu.World.Engine.Scenes.IsSwitching);
    }

    /// <summary>
    /// City levels are numbered from 1 in their own series but stored after the first ten: button 4
    /// sets Levelscity.levelnum to 4 and Levels.levelnum to 14, and needs the unlock key of level
    /// 14.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(10)]
    public void City_button_n_starts_city_level_n_in_the_background(int n)
    {
        var menu = new Menu(1);
        menu.World.Prefs.SetString(StoredKeys.Level(10 + n), StoredKeys.Unlocked);
        var panel = menu.World.Create("Levelpanel", active: false);
        var loading = menu.World.Create("load", active: false);
        var city = menu.World.Create("city").AddComponent<Levelscity>();
        city.Levelpanel = panel;
        city.load = loading;
        menu.World.Engine.Time.TimeScale = 0f;

        city.PanelActive();
        Assert.True(panel.ActiveSelf);
        // The handlers differ only by the number in their name, so reflection picks one; it must
        // stay public and take no arguments.
        typeof(Levelscity).GetMethod($"level{n}city")!.Invoke(city, null);

        Assert.True(loading.ActiveSelf);
        Assert.Equal(1f, menu.World.Engine.Time.TimeScale);
        Assert.Equal(n, menu.World.Prefs.GetInt(StoredKeys.LevelCity));
        Assert.Equal(n, Levelscity.levelnum);
        Assert.Equal(10 + n, Levels.levelnum);
        // Here loading has begun by the time the handler returns, unlike LevelSelection, which
        // waits for the frame end.
        Assert.True(menu.World.Engine.Scenes.IsLoading);
        // The load runs in the background and takes real time, so each frame is followed by a
        // short sleep. The loop ends at the second scene switch or after 600 frames, so a load
        // that never finishes fails the name check instead of hanging.
        for (int i = 0; i < 600 && menu.World.Engine.Scenes.SwitchCount < 2; i++)
        {
            menu.World.Frames(1);
            Thread.Sleep(1);
        }

        Assert.Equal(SceneNames.Gameplay, menu.World.Engine.Scenes.Active!.Name);
    }
}

public class UIManagerTests
{
    private sealed class View
    {
        /// <summary>
        /// The callback fills the store before UIManager exists, so its start already sees the
        /// prepared values.
        /// </summary>
        public View(Action<TestWorld>? stored = null)
        {
            stored?.Invoke(World);
            Script = World.Create("ui").AddComponent<UIManager>();
            Script.levelButtons = new Button[20];
            Script.lckedImage = new Image[20];
            for (int i = 0; i < 20; i++)
            {
                var b = World.Create($"LevelButton{i + 1}").AddComponent<Button>();
                // Buttons begin disabled with their lock images showing, so opening a level takes
                // two changes.
                b.Interactable = false;
                Script.levelButtons[i] = b;
                Script.lckedImage[i] = World.Create($"lock{i + 1}", b.Object).AddComponent<Image>();
            }

            World.Frames(1);
        }

        public TestWorld World { get; } = new();

        public UIManager Script { get; }

        /// <summary>
        /// A level counts as open only if its button works and its lock is hidden. One with just
        /// one of the two appears in neither list, so 2 open and 18 locked together prove that none
        /// is half open.
        /// </summary>
        public int[] OpenLevels() => [.. Enumerable.Range(1, 20).Where(n => Script.levelButtons[n - 1].Interactable && !Script.lckedImage[n - 1].Object.ActiveSelf)];

        public int[] LockedLevels() => [.. Enumerable.Range(1, 20).Where(n => !Script.levelButtons[n - 1].Interactable && Script.lckedImage[n - 1].Object.ActiveSelf)];
    }

    [Fact]
    public void Fresh_store_opens_levels_one_and_eleven_only()
    {
        var view = new View();

        Assert.Equal([1, 11], view.OpenLevels());
        Assert.Equal(18, view.LockedLevels().Length);
        Assert.Equal("unlocked", view.World.Prefs.GetString("level1"));
        Assert.Equal("unlocked", view.World.Prefs.GetString("level11"));
    }

    /// <summary>
    /// Levels 1 and 11 open despite their stored text because the start-up writes "unlocked" for
    /// them. For the others a capital letter, a trailing space or a number in place of text keeps
    /// the level locked.
    /// </summary>
    [Fact]
    public void Only_the_exact_text_opens_a_level_and_the_first_of_each_series_is_written_back()
    {
        var view = new View(w =>
        {
            w.Prefs.SetString("level1", "gone");
            w.Prefs.SetString("level11", "");
            w.Prefs.SetString("level5", "Unlocked");
            w.Prefs.SetString("level6", "unlocked ");
            w.Prefs.SetString("level7", "unlocked");
            w.Prefs.SetInt("level8", 1);
        });

        Assert.Equal([1, 7, 11], view.OpenLevels());
    }

    /// <summary>
    /// The store is read again each frame, but only towards opening: after "locked" is written to
    /// level7, its button stays usable until the menu is built anew.
    /// </summary>
    [Fact]
    public void An_unlock_while_the_menu_shows_opens_its_button_on_the_next_frame_and_nothing_relocks()
    {
        var view = new View();

        view.World.Prefs.SetString("level7", "unlocked");
        view.World.Frames(1);
        Assert.Equal([1, 7, 11], view.OpenLevels());

        view.World.Prefs.SetString("level7", "locked");
        view.World.Frames(1);
        Assert.Equal([1, 7, 11], view.OpenLevels());
    }

    /// <summary>
    /// Update reads twenty keys on every frame, so building a key string there would create garbage
    /// continually; the keys have to be prepared beforehand. The frame run by View gets first-use
    /// allocations out of the way, and the counter covers this thread only, so tests running in
    /// parallel do not disturb it.
    /// </summary>
    [Fact]
    public void Per_frame_check_of_twenty_keys_does_not_allocate()
    {
        var view = new View();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            view.Script.Update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
