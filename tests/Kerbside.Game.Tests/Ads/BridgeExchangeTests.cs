/*
 * Plays the advert host's part in the reward flow, so a click can be followed through to the
 * stored reward without a device. The constructor puts an AndroidTool on a kept object and
 * publishes it in the static _single; a button then files its request, and Answer sends the reply
 * back to that object by name. Results are read from the prefs and the log. The bridge, the host
 * activity and the selected car are static, so they are set before each test.
 */
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Game.Tests.Ads;

/// <summary>The reward buttons end to end through the advert bridge: request, the host's answer
/// addressed to "AndroidObj", reward.</summary>
[Collection("ProcessWide")]
public sealed class BridgeExchangeTests : IDisposable
{
    private readonly TestWorld world = new();

    public BridgeExchangeTests()
    {
        // No host activity: one left by an earlier test would make the bridge move to its engine.
        Kerbside.Game.Platform.DesktopHost.currentActivity = null;
        // The garage test below wires a single vehicle, so the static selection is put back to the
        // first one.
        RotateBus.selectedCar = 0;
        var host = world.Create("AndroidObj");
        // The reply is addressed by object name, so this object has to survive the scene switch in
        // the ButtonAD test.
        host.KeepAcrossLoads = true;
        AndroidTool._single = host.AddComponent<AndroidTool>();
        world.Frames(1);
    }

    /// <summary>
    /// The static field outlives the test instance and would otherwise hand a dead world's bridge
    /// to the next test.
    /// </summary>
    public void Dispose() => AndroidTool._single = null;

    private void Answer(string kind)
    {
        world.Engine.SendMessage("AndroidObj", "AdSuccessCallBack", kind);
        world.Frames(1);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2000)]
    [InlineData(2, 4000)]
    public void Coin_video_pays_once_per_answer_and_nothing_without_one(int answers, int coins)
    {
        // One click is enough for several answers: two replies to it pay 2 x 2000 = 4000, and with
        // none the score stays 0.
        world.Create("CoinVideoButton").AddComponent<GetCoin>().WatchAD();
        for (int i = 0; i < answers; i++)
        {
            Answer("1");
        }

        Assert.Equal(coins, world.Prefs.GetInt("score"));
        Assert.Contains("视频广告VideoClick", world.LogLines.Lines);
    }

    [Fact]
    public void The_answer_rewards_the_button_pressed_last()
    {
        world.Create("CoinVideoButton").AddComponent<GetCoin>().WatchAD();
        var unlock = world.Create("unlock").AddComponent<UnlockLevel>();
        unlock.index = 9;
        // Both buttons are answered by the same "1", so only the order of the clicks decides who
        // is rewarded. The second request displaces the first, hence the score of 0.
        unlock.WatchAD();

        Answer("1");

        Assert.Equal("unlocked", world.Prefs.GetString("level9"));
        Assert.Equal(0, world.Prefs.GetInt("score"));
    }

    [Fact]
    public void Ad_button_answer_sets_its_flag_even_after_the_scene_changed()
    {
        world.Create("ad").AddComponent<ButtonAD>();
        world.Frames(1);
        // The click follows a frame because ButtonAD zeroes isAdVideo at start.
        world.Scene.Find("ad")!.GetComponent<ButtonAD>()!.AdClick();
        Assert.Contains("视频广告None", world.LogLines.Lines);

        world.Engine.Scenes.Activate(new Kerbside.Engine.Core.Scene(world.Engine, "gameplay"));
        Answer("0");

        Assert.Equal(10, world.Prefs.GetInt("isAdVideo"));
    }

    [Fact]
    public void Garage_requests_an_interstitial_from_the_menu_bridge_on_select_and_on_a_failed_purchase()
    {
        world.Create("ADS_Controller").AddComponent<AndroidTool>();
        var garage = world.Create("garage").AddComponent<RotateBus>();
        garage.vehicles = [world.Create("bus1")];
        garage.coinsImages = [world.Create("price1")];
        garage.buyBtn = world.Create("buy");
        garage.selectBtn = world.Create("select");
        garage.notEnoughPanel = world.Create("panel", active: false);
        garage.scoreText = world.Create("coins").AddComponent<Kerbside.Engine.UI.Label>();
        // A balance below zero falls short of even a price of 0, so the purchase fails whatever
        // the bus costs.
        world.Prefs.SetInt("score", -1);
        world.Frames(1);

        garage.BuyVehicles();
        garage.SelectVehicle();

        Assert.Equal(2, world.LogLines.Lines.Count(l => l == "插屏广告"));
        Assert.True(garage.notEnoughPanel.ActiveSelf);
    }
}
