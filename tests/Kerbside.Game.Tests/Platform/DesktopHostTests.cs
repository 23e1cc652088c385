using Kerbside.Engine.Input;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Platform;

[Collection("ProcessWide")]
public sealed class DesktopHostTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly HeldKeys keys = new();
    private readonly DesktopHost host;
    private int paid;

    public DesktopHostTests()
    {
        AndroidTool._single = null;
        world.Engine.InputSource = keys;
        host = new DesktopHost(world.Engine, "Other");
    }

    public void Dispose()
    {
        AndroidTool._single = null;
        DesktopHost.currentActivity = null;
    }

    private void AskForVideo() => AndroidTool.single.CallAdEvent(AndroidToolEnum.VideoClick, () => paid++);

    [Fact]
    public void A_rewarded_video_pays_once_after_five_seconds_of_real_time_even_while_frozen()
    {
        world.Engine.Time.TimeScale = 0f;
        AskForVideo();
        Assert.Single(host.OpenCards);
        Assert.NotNull(world.Scene.Ui.FindButton(DesktopHost.CloseButtonName));

        world.AdvanceWorld(4.8f);
        Assert.Equal(0, paid);
        Assert.Single(host.OpenCards);

        world.AdvanceWorld(0.4f);
        world.AdvanceWorld(3f);

        Assert.Equal(1, paid);
        Assert.Empty(host.OpenCards);
        Assert.Null(world.Scene.Ui.FindButton(DesktopHost.CloseButtonName));
    }

    [Fact]
    public void Closing_a_rewarded_video_early_gives_nothing()
    {
        AskForVideo();
        world.AdvanceWorld(2f);

        world.Scene.Ui.FindButton(DesktopHost.CloseButtonName)!.Click();
        world.AdvanceWorld(6f);

        Assert.Equal(0, paid);
        Assert.Empty(host.OpenCards);
    }

    [Theory]
    [InlineData("ChaPing")]
    [InlineData("BtnChaPing")]
    [InlineData("KeFu")]
    [InlineData("MoreGame")]
    [InlineData("showPrivacy")]
    [InlineData("OndelToAndroidExit")]
    [InlineData("TimerAD")]
    public void Interstitials_and_service_panels_sit_on_top_and_Esc_closes_the_topmost(string method)
    {
        typeof(DesktopHost).GetMethod(method)!.Invoke(host, null);
        host.ChaPing();
        Assert.Equal(2, host.OpenCards.Count);
        var card = world.Scene.Ui.HitTest(new System.Numerics.Vector2(640, 360));
        Assert.NotNull(card);
        Assert.True(card.Layer >= DesktopHost.CardLayer);

        keys.Hold(Key.Escape);
        world.Frames(1);
        keys.Release(Key.Escape);
        world.Frames(1);

        Assert.Single(host.OpenCards);
    }

    [Fact]
    public void DeleteAllAD_closes_every_card()
    {
        host.ChaPing();
        host.ShowBanner();
        host.GameVideo1("1");

        host.DeleteAllAD();
        world.Frames(1);

        Assert.Empty(host.OpenCards);
        Assert.DoesNotContain(world.Scene.Objects, o => o.GetComponent<Widget>() is { Layer: DesktopHost.CardLayer });
    }
}
