using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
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
        // Cleared before the host is built, so a bridge object belonging to an earlier test's
        // world is not reused.
        AndroidTool._single = null;
        world.Engine.InputSource = keys;
        host = new DesktopHost(world.Engine, "Other");
    }

    public void Dispose()
    {
        AndroidTool._single = null;
        DesktopHost.currentActivity = null;
    }

    /// <summary>
    /// Counts the rewards instead of setting a flag, so a reward paid twice would show up as 2.
    /// </summary>
    private void AskForVideo() => AndroidTool.single.CallAdEvent(AndroidToolEnum.VideoClick, () => paid++);

    [Fact]
    public void A_rewarded_video_pays_once_after_five_seconds_of_real_time_even_while_frozen()
    {
        world.Engine.Time.TimeScale = 0f;
        AskForVideo();
        Assert.Single(host.OpenCards);
        Assert.NotNull(world.Scene.Ui.FindButton(DesktopHost.CloseButtonName));

        // Time is frozen, yet the card runs on real time: still open at 4.8 s, paid by 5.2 s. The
        // extra three seconds would expose a second payment.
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
        // Runs to eight seconds in all, well past the point where an unclosed video would have
        // paid.
        world.AdvanceWorld(6f);

        Assert.Equal(0, paid);
        Assert.Empty(host.OpenCards);
    }

    [Fact]
    public void A_rewarded_video_flies_a_camera_over_the_farthest_spot_and_fills_its_ring()
    {
        var eye = world.Create("eye");
        eye.AddComponent<Camera>().Depth = 5f;
        // Two candidate spots far apart on X, so the circling position checked below can belong to
        // only one of them.
        foreach (var (name, x) in new[] { ("near", 50f), ("far", 900f) })
        {
            var spot = world.Create(name);
            spot.Position = new Vector3(x, 0f, 0f);
            spot.AddComponent<AdFlightSpot>().Radius = 60f;
        }

        AskForVideo();
        world.AdvanceWorld(0.1f);
        var camera = world.Scene.ActiveCamera!;
        var first = camera.Object.Position;
        world.AdvanceWorld(2.4f);

        // By now 2.5 of the five seconds have passed, hence a ring at one half. The distance
        // ignores height and must match the spot's radius of 60 around X = 900. The sign test on X
        // shows that the camera faces towards the spot, not away from it.
        Assert.Equal("AdFlightCamera", camera.Object.Name);
        Assert.Equal(60f, Vector2.Distance(new Vector2(camera.Object.Position.X, camera.Object.Position.Z), new Vector2(900f, 0f)), 0.5f);
        Assert.True(Vector3.Distance(first, camera.Object.Position) > 20f, "the camera flies");
        Assert.True(camera.Object.Forward.X * (900f - camera.Object.Position.X) > 0f, "it looks at the spot");
        var ring = Assert.Single(world.Scene.Objects, o => o.GetComponent<ProgressRing>() is { IsLive: true }).GetComponent<ProgressRing>()!;
        Assert.Equal(0.5f, ring.Progress, 0.05f);
        Assert.Contains(world.Scene.Objects, o => o.GetComponent<Image>() is { IsLive: true, HidesLowerLayers: true });

        world.Scene.Ui.FindButton(DesktopHost.CloseButtonName)!.Click();
        // The flight camera gives way after a frame, and the camera that was active before takes
        // over again.
        world.Frames(1);

        Assert.Same(eye, world.Scene.ActiveCamera!.Object);
        Assert.Equal(0, paid);
    }

    [Theory]
    [InlineData("ChaPing")]
    [InlineData("BtnChaPing")]
    [InlineData("TimerAD")]
    [InlineData("ShowBanner")]
    public void Interstitials_and_banners_show_nothing_on_the_desktop(string method)
    {
        // The method is looked up by name, so renaming it in DesktopHost breaks this test at run
        // time, not at compile time.
        typeof(DesktopHost).GetMethod(method)!.Invoke(host, null);
        world.Frames(1);

        Assert.Empty(host.OpenCards);
        Assert.DoesNotContain(world.Scene.Objects, o => o.GetComponent<Widget>() is { Layer: DesktopHost.CardLayer });
    }

    [Theory]
    [InlineData("KeFu")]
    [InlineData("MoreGame")]
    [InlineData("showPrivacy")]
    [InlineData("OndelToAndroidExit")]
    public void Service_panels_sit_on_top_and_Esc_closes_the_topmost(string method)
    {
        typeof(DesktopHost).GetMethod(method)!.Invoke(host, null);
        // A second card goes on top of the first, even when the first is also a KeFu panel.
        host.KeFu();
        Assert.Equal(2, host.OpenCards.Count);
        var card = world.Scene.Ui.HitTest(new Vector2(640, 360));
        Assert.NotNull(card);
        Assert.True(card.Layer >= DesktopHost.CardLayer);

        // One press and release spans two frames and must close exactly one of the two cards.
        keys.Hold(Key.Escape);
        world.Frames(1);
        keys.Release(Key.Escape);
        world.Frames(1);

        Assert.Single(host.OpenCards);
    }

    [Fact]
    public void DeleteAllAD_closes_every_card()
    {
        // Opens one panel and one video, so that the clean-up has to remove the flight as well as
        // both cards.
        host.KeFu();
        host.GameVideo1("1");

        host.DeleteAllAD();
        world.Frames(1);

        Assert.Empty(host.OpenCards);
        Assert.DoesNotContain(world.Scene.Objects, o => o.GetComponent<Widget>() is { Layer: DesktopHost.CardLayer });
        Assert.DoesNotContain(world.Scene.Objects, o => o.GetComponent<RewardFlight>() is not null);
    }
}
