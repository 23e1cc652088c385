/*
 * Exercises AndroidTool, the bridge between game and host, in both directions: requests that go
 * out as named host calls, and answers that come back as text and run a stored callback. A
 * RecordingHost notes the calls it receives, and the world's log shows the line written for each
 * request. Tests reach the bridge through AndroidTool.single, which creates it on first use, and
 * run a frame when an answer travels as an engine message.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Kerbside.Game.Tests.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Ads;

/// <summary>
/// The bridge and the current activity are static, so tests in this collection must not run side by
/// side.
/// </summary>
[Collection("ProcessWide")]
public sealed class AndroidToolTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly RecordingHost host;

    public AndroidToolTests()
    {
        // A bridge left by another test would belong to that test's engine, so it is dropped
        // before this world gets its host.
        AndroidTool._single = null;
        host = new RecordingHost(world.Engine);
    }

    public void Dispose()
    {
        AndroidTool._single = null;
        DesktopHost.currentActivity = null;
    }

    private IEnumerable<string> Lines => world.LogLines.Lines;

    /// <summary>
    /// Holds an operation, its log line and the host call it must cause. The operation is either an
    /// AndroidToolEnum name or the name of a public method without parameters; the number in
    /// GameVideo1 is the kind, 1 for VideoClick and 0 for None.
    /// </summary>
    public static TheoryData<string, string, string> Operations => new()
    {
        { "Ad2Func", "插屏广告", "ChaPing" },
        { "Ad3Func", "按钮插屏广告", "BtnChaPing" },
        { "AdBanner", "Banner广告", "ShowBanner" },
        { "ShowYs", "显示隐私协议", "showPrivacy" },
        { "KeFu", "联系客服", "KeFu" },
        { "MoreGame", "更多精彩", "MoreGame" },
        { "ExitCallBack", "退出广告", "OndelToAndroidExit" },
        { "TimerAD", "计时广告", "TimerAD" },
        { "DeleteAllAD", "删除广告", "DeleteAllAD" },
        { "IniVersion", "选择版本", "Version" },
        { "VideoClick", "视频广告VideoClick", "GameVideo1(1)" },
        { "None", "视频广告None", "GameVideo1(0)" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_request_logs_its_line_then_calls_its_host_method(string operation, string line, string call)
    {
        var bridge = AndroidTool.single;
        // Names that parse as an event kind go through CallAdEvent, which also needs a callback;
        // the others are looked up by reflection, so renaming such a method breaks its row.
        if (Enum.TryParse<AndroidToolEnum>(operation, out var kind))
        {
            bridge.CallAdEvent(kind, () => { });
        }
        else
        {
            typeof(AndroidTool).GetMethod(operation)!.Invoke(bridge, null);
        }

        Assert.Equal([line], Lines);
        Assert.Equal([call], host.Calls);
    }

    [Fact]
    public void An_answer_runs_the_latest_callback_of_its_kind_every_time_it_comes()
    {
        var bridge = AndroidTool.single;
        var ran = new List<string>();
        bridge.CallAdEvent(AndroidToolEnum.VideoClick, () => ran.Add("first"));
        // Replaces the callback stored for this kind instead of joining it. An answer does not use
        // the entry up, so the two "1" answers below run 'second' twice.
        bridge.CallAdEvent(AndroidToolEnum.VideoClick, () => ran.Add("second"));
        bridge.CallAdEvent(AndroidToolEnum.None, () => ran.Add("none"));

        bridge.AdSuccessCallBack("1");
        bridge.AdSuccessCallBack("1");
        bridge.AdSuccessCallBack("0");

        Assert.Equal(["second", "second", "none"], ran);
    }

    [Theory]
    [InlineData("1", "此委托没有数据VideoClick")]
    [InlineData("0", "此委托没有数据None")]
    [InlineData("abc", "not a decimal number")]
    [InlineData("", "not a decimal number")]
    [InlineData("7", "names no event kind")]
    [InlineData("-1", "names no event kind")]
    public void A_bad_answer_fails_with_its_reason_and_runs_nothing(string answer, string message)
    {
        var bridge = AndroidTool.single;
        int ran = 0;
        // For "0" a callback is stored under the other kind, to show that an answer never falls
        // through to it.
        if (answer == "0")
        {
            bridge.CallAdEvent(AndroidToolEnum.VideoClick, () => ran++);
        }

        // The exception type may differ between the reasons for failure, so only the message is
        // compared.
        var e = Assert.ThrowsAny<Exception>(() => bridge.AdSuccessCallBack(answer));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void The_hosts_message_reaches_the_singleton_and_a_failure_is_logged_with_its_text()
    {
        int ran = 0;
        // Reading the singleton also creates the 'AndroidObj' object that the messages below are
        // addressed to.
        AndroidTool.single.CallAdEvent(AndroidToolEnum.VideoClick, () => ran++);

        world.Engine.SendMessage("AndroidObj", "AdSuccessCallBack", "1");
        // No callback is stored for kind 0, so this answer fails; the failure ends up in the error
        // log and does not reach the test as an exception.
        world.Engine.SendMessage("AndroidObj", "AdSuccessCallBack", "0");
        world.Frames(1);

        Assert.Equal(1, ran);
        Assert.Contains(world.Errors, l => l.Contains("此委托没有数据None", StringComparison.Ordinal));
    }

    [Fact]
    public void RemoveEvent_empties_the_entry()
    {
        var bridge = AndroidTool.single;
        AdCallBack cb = () => { };
        bridge.CallAdEvent(AndroidToolEnum.VideoClick, cb);

        bridge.RemoveEvent(AndroidToolEnum.VideoClick, cb);

        // After removal the kind behaves as if nothing had ever been registered for it.
        Assert.Throws<InvalidOperationException>(() => bridge.AdSuccessCallBack("1"));
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData("Vivo", true, false)]
    [InlineData("Oppo", true, true)]
    [InlineData("Other", false, false)]
    [InlineData("vivo", false, false)]
    public void UpdateVersion_shows_the_buttons_of_the_stored_channel(string? channel, bool kefu, bool more)
    {
        var bridge = AndroidTool.single;
        // A null channel means that SetVersion is never called, and the stored version then reads
        // as empty. The row 'vivo' shows that the comparison respects case.
        if (channel is not null)
        {
            bridge.SetVersion(channel);
        }

        // Both objects start inactive, so one that is active afterwards was switched on by
        // UpdateVersion.
        var kefuButton = world.Create("kefu", active: false);
        var moreButton = world.Create("more", active: false);
        bridge.UpdateVersion(kefuButton, moreButton);

        Assert.Equal(channel ?? "", bridge.GetVersion());
        Assert.Equal((kefu, more), (kefuButton.ActiveSelf, moreButton.ActiveSelf));
        Assert.Equal(["zzz更新版本配置"], Lines);
    }

    [Fact]
    public void The_singleton_is_one_object_kept_across_loads_and_separate_from_placed_bridges()
    {
        // Placed in the scene before the singleton is first asked for, and still not adopted as
        // the singleton.
        var placed = world.Create("ADS_Controller").AddComponent<AndroidTool>();
        var first = AndroidTool.single;

        Assert.Same(first, AndroidTool.single);
        Assert.NotSame(placed, first);
        Assert.Equal("AndroidObj", first.Object.Name);
        Assert.True(first.Object.KeepAcrossLoads);

        // Changing the scene destroys the placed bridge with the old scene, while the singleton
        // moves into the new one.
        var next = world.Engine.Scenes.Activate(new Scene(world.Engine, "next"));
        Assert.Same(first, AndroidTool.single);
        Assert.Same(next, first.Scene);
        Assert.True(first.IsLive);
        Assert.True(placed.IsDestroyed);

        // The static field may still refer to the destroyed bridge, so the getter has to notice
        // that and build a new one in the current scene.
        first.Object.Destroy();
        world.Frames(1);
        var again = AndroidTool.single;
        Assert.NotSame(first, again);
        Assert.Same(next, again.Scene);
    }

    [Fact]
    public void An_unknown_host_method_fails_into_the_caller()
    {
        var bridge = AndroidTool.single;
        // A plain object has none of the host's methods. The log line still appears because it is
        // written before the call is tried, and the exception goes straight to the caller.
        bridge.jo = new object();

        Assert.Throws<MissingMethodException>(bridge.Ad2Func);
        Assert.Equal(["插屏广告"], Lines);
    }

    [Fact]
    public void The_real_host_answers_Version_with_its_channel()
    {
        // Constructing the host is enough for the bridge to find it, so the instance is not kept.
        // This happens before the singleton is first read.
        _ = new DesktopHost(world.Engine, "Oppo");
        var bridge = AndroidTool.single;

        bridge.IniVersion();
        world.Frames(1);

        Assert.Equal("Oppo", bridge.GetVersion());
    }
}
