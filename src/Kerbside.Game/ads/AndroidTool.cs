#pragma warning disable CA1008, CA1028, CA2211 // the event kinds and the public names are the ones the host activity is called with
using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Kerbside.Engine.Core;
using Kerbside.Game.Platform;
using Kerbside.Game.State;

namespace Kerbside.Game;

/// <summary>Event kinds a rewarded video can be asked for.</summary>
public enum AndroidToolEnum
{
    None = 0,
    VideoClick = 1,
}

/// <summary>A reward routine registered with the advert bridge.</summary>
public delegate void AdCallBack();

/// <summary>
/// The game's only bridge to the host activity that shows adverts and publisher services. Each
/// request logs one line and calls a host method by name; rewarded videos are answered by the host
/// with a message to "AndroidObj" naming <see cref="AdSuccessCallBack"/>.
/// <para>On the desktop the host activity is the process's <see cref="DesktopHost"/>: the "player
/// class" is that type and its "currentActivity" is the instance the executable created with the
/// engine. The singleton reaches the engine (and the scene it lives in) only through that host, so
/// no engine is held statically here.</para>
/// </summary>
public partial class AndroidTool : Script
{
    public static string objName = "AndroidObj";
    public static string gameVideo1 = "GameVideo1";
    public static string gameVideo2 = "ChaPing";
    public static string gameVideo3 = "BtnChaPing";
    public static string gameVideo4 = "KeFu";
    public static string gameVideo5 = "MoreGame";
    public static string gameVideo6 = "OndelToAndroidExit";
    public static string gameVideo7 = "TimerAD";
    public static string gameVideo8 = "DeleteAllAD";
    public static string showBanner = "ShowBanner";
    public static string Version = "Version";
    public static string showPrivacy = "showPrivacy";
    public static AndroidTool? _single;

    /// <summary>The host's player class.</summary>
    public Type? jc;

    /// <summary>The host activity object; its public methods are called by name.</summary>
    public object? jo;

    public Dictionary<AndroidToolEnum, AdCallBack?> actions = null!;

    /// <summary>The process-wide bridge on the object "AndroidObj", kept across scene loads;
    /// created in the host's current scene on first use or after its object was destroyed.</summary>
    public static AndroidTool single
    {
        get
        {
            var host = DesktopHost.currentActivity;
            if (_single is null || _single.IsDestroyed || (host is not null && !ReferenceEquals(_single.Engine, host.Engine)))
            {
                if (host is null)
                {
                    throw new InvalidOperationException("the advert bridge has no host activity: create the DesktopHost with the engine first");
                }

                var scene = host.Engine.Scenes.Active ?? throw new InvalidOperationException("the advert bridge needs a loaded scene");
                var o = scene.CreateObject(objName);
                _single = o.AddComponent<AndroidTool>();
                o.KeepAcrossLoads = true;
            }

            return _single;
        }
    }

    // Set up on creation rather than in a start routine: the singleton is used in the very call
    // that creates it, before the engine would run any start.
    protected override void OnAttached()
    {
        base.OnAttached();
        actions = new Dictionary<AndroidToolEnum, AdCallBack?>
        {
            [AndroidToolEnum.None] = null,
            [AndroidToolEnum.VideoClick] = null,
        };
        jc = typeof(DesktopHost);
        jo = DesktopHost.currentActivity;
    }

    private void Ad1Func(AndroidToolEnum kind)
    {
        Log.Write(string.Format(CultureInfo.InvariantCulture, "视频广告{0}", kind));
        CallHost(gameVideo1, ((int)kind).ToString(CultureInfo.InvariantCulture));
    }

    public void Ad2Func()
    {
        Log.Write("插屏广告");
        CallHost(gameVideo2);
    }

    public void Ad3Func()
    {
        Log.Write("按钮插屏广告");
        CallHost(gameVideo3);
    }

    public void AdBanner()
    {
        Log.Write("Banner广告");
        CallHost(showBanner);
    }

    public void ShowYs()
    {
        Log.Write("显示隐私协议");
        CallHost(showPrivacy);
    }

    public void KeFu()
    {
        Log.Write("联系客服");
        CallHost(gameVideo4);
    }

    public void MoreGame()
    {
        Log.Write("更多精彩");
        CallHost(gameVideo5);
    }

    public void ExitCallBack()
    {
        Log.Write("退出广告");
        CallHost(gameVideo6);
    }

    public void TimerAD()
    {
        Log.Write("计时广告");
        CallHost(gameVideo7);
    }

    public void DeleteAllAD()
    {
        Log.Write("删除广告");
        CallHost(gameVideo8);
    }

    public void IniVersion()
    {
        Log.Write("选择版本");
        CallHost(Version);
    }

    /// <summary>Registers the reward for a kind (replacing the previous one) and asks the host
    /// for a rewarded video.</summary>
    public void CallAdEvent(AndroidToolEnum type, AdCallBack callBack)
    {
        actions[type] = callBack;
        Ad1Func(type);
    }

    /// <summary>The host's answer: the event kind's value in decimal. Runs that kind's reward,
    /// which stays registered. Fails, changing nothing, when the text is not a number, names no
    /// kind, or the kind has no reward.</summary>
    public void AdSuccessCallBack(string iStr)
    {
        if (!int.TryParse(iStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            throw new FormatException($"advert answer '{iStr}' is not a decimal number");
        }

        var kind = (AndroidToolEnum)value;
        if (!actions.TryGetValue(kind, out var callBack))
        {
            throw new KeyNotFoundException($"advert answer '{iStr}' names no event kind");
        }

        if (callBack is null)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "此委托没有数据{0}", kind));
        }

        callBack();
    }

    public void RemoveEvent(AndroidToolEnum type, AdCallBack callBack)
    {
        if (actions.TryGetValue(type, out var current))
        {
            actions[type] = (AdCallBack?)Delegate.Remove(current, callBack);
        }
    }

    public void SetVersion(string _A) => Prefs.SetString(StoredKeys.VersionNum, _A);

    public string GetVersion() => Prefs.GetString(StoredKeys.VersionNum, "");

    public void UpdateVersion(SceneObject kefu, SceneObject moregame)
    {
        Log.Write("zzz更新版本配置");
        switch (GetVersion())
        {
            case "Vivo":
                kefu.SetActive(true);
                break;
            case "Oppo":
                moregame.SetActive(true);
                kefu.SetActive(true);
                break;
        }
    }

    /// <summary>Calls a public method of the host activity by name, looked up at each call. A
    /// missing method, or a failure inside the host, reaches the calling script.</summary>
    private void CallHost(string method, string? argument = null)
    {
        jo ??= DesktopHost.currentActivity;
        if (jo is null)
        {
            // A process without a host (tools, bare engine tests) shows no adverts.
            Log.Warning($"advert bridge: no host activity for {method}");
            return;
        }

        var parameters = argument is null ? Type.EmptyTypes : [typeof(string)];
        var target = jo.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, parameters)
            ?? throw new MissingMethodException($"host activity has no method {method}({(argument is null ? "" : "string")})");
        try
        {
            target.Invoke(jo, argument is null ? null : [argument]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
