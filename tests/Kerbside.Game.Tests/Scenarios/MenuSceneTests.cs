using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Kerbside.Game.State;
using Kerbside.Game.Tests.Ads;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>The real menu scene, played through its buttons by name as an input script would.</summary>
[Collection("ProcessWide")]
public sealed class MenuSceneTests : IDisposable
{
    private readonly TestWorld world = new();

    public MenuSceneTests()
    {
        Reset();
        world.Engine.Scenes.Source = new SceneFileSource(Path.Combine(AppContext.BaseDirectory, "scenes"), [typeof(Levels).Assembly]);
        _ = new DesktopHost(world.Engine, "Other");
    }

    public void Dispose() => Reset();

    private static void Reset()
    {
        Levels.levelnum = 0;
        RotateBus.selectedCar = 0;
        IimoColor.colorr = 0;
        AndroidTool._single = null;
        DesktopHost.currentActivity = null;
    }

    private Scene Scene => world.Scene;

    private bool Shown(string name) => Scene.FindIncludingInactive(name) is { ActiveInHierarchy: true };

    /// <summary>Every tile's lock is its first child, named "lock" by the tile's prefab.</summary>
    private bool LockShown(int level) =>
        Scene.FindIncludingInactive($"LevelButton{level}") is { ChildCount: > 0 } tile && tile.GetChild(0) is { Name: "lock", ActiveInHierarchy: true };

    /// <summary>Presses a button the way an input script does: the first active, interactable one.</summary>
    private void Click(string name, float thenSeconds = 0.1f)
    {
        var button = Scene.Ui.FindButton(name);
        Assert.True(button is not null, $"no active, interactable '{name}'");
        button.Click();
        world.AdvanceWorld(thenSeconds);
    }

    private void OpenMenu()
    {
        world.Engine.Scenes.LoadNow(SceneNames.Main);
        world.AdvanceWorld(3.2f);
        Click("PlayButton");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_privacy_notice_holds_the_menu_back_until_it_is_accepted_once(bool acceptedBefore)
    {
        if (acceptedBefore)
        {
            world.Prefs.SetInt("PrivacyPolicy", 1);
        }

        world.Engine.Scenes.LoadNow(SceneNames.Main);
        world.AdvanceWorld(1f);
        Assert.True(Shown("splash"));
        Assert.False(Shown("PlayButton"));
        Assert.False(Shown("privacy"));

        world.AdvanceWorld(2.2f);
        Click("PlayButton");
        Assert.False(Shown("splash"));
        Assert.Equal(!acceptedBefore, Shown("privacy"));
        foreach (var name in new[] { "LevelsButton", "GarageButton", "CoinVideoButton" })
        {
            Assert.Equal(acceptedBefore, Scene.Ui.FindButton(name) is not null);
        }

        if (!acceptedBefore)
        {
            Assert.Equal(0, world.Prefs.GetInt("PrivacyPolicy"));
            Click("PrivacyAccept");
            Assert.False(Shown("privacy"));
            Assert.True(Shown("menu-buttons"));
            Assert.Equal(1, world.Prefs.GetInt("PrivacyPolicy"));
        }

        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Levels_one_and_eleven_open_with_clear_numbers_and_the_others_show_their_locks()
    {
        OpenMenu();
        Click("PrivacyAccept");
        Click("LevelsButton");

        for (int n = 1; n <= 20; n++)
        {
            bool open = n is 1 or 11;
            Assert.Equal(open, Scene.Ui.FindButton($"LevelButton{n}") is not null);
            Assert.Equal(!open, LockShown(n));
        }
    }

    public static TheoryData<int, string, bool> CityButtons => new()
    {
        { 1, "11", false },
        { 4, "14", false },
        { 4, "14", true },
        { 10, "20", true },
    };

    [Theory]
    [MemberData(nameof(CityButtons))]
    public void A_city_button_starts_its_level_only_once_that_level_is_unlocked(int n, string face, bool unlockedBefore)
    {
        int level = 10 + n;
        if (unlockedBefore)
        {
            world.Prefs.SetString(StoredKeys.Level(level), StoredKeys.Unlocked);
        }

        OpenMenu();
        Click("PrivacyAccept");
        Click("LevelsButton");
        Click("city-open");

        // The city panel takes the level panel's place instead of covering its titles.
        Assert.True(Shown("city-panel"));
        Assert.False(Shown("level-panel"));
        bool open = unlockedBefore || level == 11;
        var tileObject = Scene.FindIncludingInactive($"CityButton{n}")!;
        var tile = tileObject.GetComponent<Kerbside.Engine.UI.Button>()!;
        Assert.Equal(face, tile.Text);
        Assert.Equal(open, tile.Interactable);
        Assert.Equal(!open, tileObject.GetChild(0) is { Name: "lock", ActiveInHierarchy: true });

        // Pressed anyway (an input script, a stray call): a locked level does not start.
        tile.Click();
        Levelscity city = Scene.FindIncludingInactive("menu")!.GetComponent<Levelscity>()!;
        Action press = n switch { 1 => city.level1city, 4 => city.level4city, _ => city.level10city };
        press();
        world.AdvanceWorld(0.1f);

        Assert.Equal(open ? level : 0, Levels.levelnum);
        Assert.Equal(open ? n : 0, world.Prefs.GetInt("levelcity"));
        Assert.Equal(open, Shown("loading-screen"));
    }

    [Fact]
    public void Closing_the_city_panel_brings_the_level_panel_back()
    {
        OpenMenu();
        Click("PrivacyAccept");
        Click("LevelsButton");
        Click("city-open");
        Click("city-close");

        Assert.False(Shown("city-panel"));
        Assert.True(Shown("level-panel"));
    }

    [Fact]
    public void The_bus_selected_and_painted_in_the_garage_drives_the_chosen_level()
    {
        world.Prefs.SetInt("PrivacyPolicy", 1);
        world.Prefs.SetInt("score", 1000);
        world.Prefs.SetString("level2", "unlocked");
        OpenMenu();
        Click("GarageButton");
        Click("NextBusButton", thenSeconds: 3.2f);
        Assert.True(Shown("garage-bus-2"));
        Click("BuyButton");
        Assert.Equal(1, world.Prefs.GetInt("Car_2"));
        Assert.Equal(0, world.Prefs.GetInt("score"));

        Click("PaintBlue");
        Click("SelectButton");
        Assert.Equal(1, RotateBus.selectedCar);

        // The select button's interstitial is only logged on the desktop: the level panel is free.
        Assert.Null(Scene.Ui.FindButton(DesktopHost.CloseButtonName));
        Click("LevelButton2", thenSeconds: 0.5f);

        Assert.Equal(SceneNames.Gameplay, Scene.Name);
        Assert.Equal(2, Levels.levelnum);
        Assert.True(Shown("car2"));
        Assert.False(Shown("car1"));

        // The garage's blue reaches the driving bus's body panels.
        var body = TaggedParts(Scene.FindIncludingInactive("car2")!, "body");
        Assert.NotEmpty(body);
        Assert.All(body, r => Assert.Equal("#2d5fb8", ToHex(r.Material!.Color)));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Reminders_kept_by_the_scheduler_follow_the_days_the_menu_starts_on()
    {
        var clock = new FixedClock(new DateTime(2026, 5, 10, 9, 0, 0));
        var holder = world.Create(NotificationScheduler.ObjectName);
        holder.KeepAcrossLoads = true;
        var scheduler = holder.AddComponent<NotificationScheduler>();
        scheduler.Clock = clock;
        scheduler.Notifier = null;

        string[] StartMenuAt(DateTime now)
        {
            clock.Now = now;
            world.Engine.Scenes.LoadNow(SceneNames.Main);
            world.AdvanceWorld(1f);
            return [.. scheduler.Pending.Select(r => $"{r.Due:dd HH:mm} {r.Message}")];
        }

        Assert.Equal(["10 15:00 Play now! Beat other Cars"], StartMenuAt(new DateTime(2026, 5, 10, 9, 0, 0)));
        Assert.Equal(["10 15:00 Play now! Beat other Cars"], StartMenuAt(new DateTime(2026, 5, 10, 12, 0, 0)));

        // The day before's reminder has fallen due and been shown by then.
        Assert.Equal(["11 10:00 Hurry Up! Passengers waiting", "11 14:00 Play now! Beat other Cars"], StartMenuAt(new DateTime(2026, 5, 11, 8, 0, 0)));
        Assert.Equal(11, world.Prefs.GetInt("currentdate"));
        Assert.Contains("Hurry Up! Passengers waiting", world.Prefs.GetString(NotificationScheduler.StoreKey), StringComparison.Ordinal);
    }

    private static List<MeshRenderer> TaggedParts(SceneObject root, string tag)
    {
        var found = new List<MeshRenderer>();
        if (root.Tag == tag && root.GetComponent<MeshRenderer>() is { } r)
        {
            found.Add(r);
        }

        for (int i = 0; i < root.ChildCount; i++)
        {
            found.AddRange(TaggedParts(root.GetChild(i), tag));
        }

        return found;
    }

    private static string ToHex(Color c) => $"#{c.R8:x2}{c.G8:x2}{c.B8:x2}";
}
