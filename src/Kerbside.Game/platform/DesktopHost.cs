using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Platform;

/// <summary>
/// The host activity on the desktop: what the advert bridge calls by method name. Adverts and the
/// publisher's services are cards made of widgets over the game, on a high layer; none of them
/// blocks the main loop. A rewarded video is a card with a five-second countdown in real time (it
/// runs while the game is paused); when it ends the answer goes to "AndroidObj" as a message, and
/// closing the card early gives nothing. The executable creates one host with its engine; the
/// latest created is the process's <see cref="currentActivity"/>.
/// </summary>
public class DesktopHost
{
    /// <summary>Layer of every card widget: above the HUD and the pause panel.</summary>
    public const int CardLayer = 1000;

    /// <summary>Seconds of real time a rewarded video runs before it pays.</summary>
    public const float RewardSeconds = 5f;

    /// <summary>Name of the close button on every card, for input scripts.</summary>
    public const string CloseButtonName = "AdCloseButton";

    private readonly List<HostCard> open = [];

    public DesktopHost(GameEngine engine, string? channel = null)
    {
        Engine = engine;
        string? fromEnvironment = Environment.GetEnvironmentVariable("KERBSIDE_CHANNEL");
        Channel = !string.IsNullOrWhiteSpace(channel) ? channel
            : !string.IsNullOrWhiteSpace(fromEnvironment) ? fromEnvironment.Trim()
            : "Other";
        currentActivity = this;
    }

    /// <summary>The host the advert bridge talks to: the latest one created in this process.</summary>
    public static DesktopHost? currentActivity { get; internal set; }

    public GameEngine Engine { get; }

    /// <summary>The publisher channel "Version" reports: the constructor's value, else the
    /// KERBSIDE_CHANNEL environment variable, else "Other".</summary>
    public string Channel { get; }

    /// <summary>Cards currently up, oldest first.</summary>
    public IReadOnlyList<HostCard> OpenCards => open;

    /// <summary>True while a card is up; keyboard shortcuts that also use Esc should stand aside.</summary>
    public bool IsShowingCard => open.Count > 0;

    /// <summary>Rewarded video for the event kind given as decimal text.</summary>
    public virtual void GameVideo1(string kind) =>
        OpenCard("Rewarded video", "Watch to the end for your reward", shade: true, reward: kind);

    /// <summary>Interstitial advert.</summary>
    public virtual void ChaPing() => OpenCard("Advert", "Advert", shade: true);

    /// <summary>Interstitial advert asked for by a button.</summary>
    public virtual void BtnChaPing() => OpenCard("Advert", "Advert", shade: true);

    public virtual void ShowBanner() => OpenCard("Banner", "Advert", shade: false, banner: true);

    public virtual void showPrivacy() =>
        OpenCard("Privacy", "Kerbside keeps your progress on this computer only.", shade: true);

    public virtual void KeFu() => OpenCard("Customer service", "Write to the publisher's support desk.", shade: true);

    public virtual void MoreGame() => OpenCard("More games", "More games from the publisher.", shade: true);

    public virtual void OndelToAndroidExit() => OpenCard("Exit advert", "Advert", shade: true);

    public virtual void TimerAD() => OpenCard("Advert", "Advert", shade: true);

    public virtual void DeleteAllAD()
    {
        for (int i = open.Count - 1; i >= 0; i--)
        {
            open[i].Close();
        }
    }

    /// <summary>Answers with the channel, as the host on a phone would, by a message to the bridge.</summary>
    public virtual void Version() => Engine.SendMessage(AndroidTool.objName, "SetVersion", Channel);

    /// <summary>True when the card is the topmost one (the one Esc closes).</summary>
    internal bool IsTop(HostCard card) => open.Count > 0 && ReferenceEquals(open[^1], card);

    internal void Forget(HostCard card) => open.Remove(card);

    /// <summary>Builds a card in the active scene. Cards are kept across scene loads, as a phone's
    /// advert stays over the game while it switches scenes.</summary>
    private void OpenCard(string title, string text, bool shade, string? reward = null, bool banner = false)
    {
        var scene = Engine.Scenes.Active;
        if (scene is null)
        {
            Engine.Log.Warning($"host: no scene to show '{title}' in");
            return;
        }

        var root = scene.CreateObject(banner ? "AdBanner" : "AdCard");
        root.KeepAcrossLoads = true;
        var back = root.AddComponent<Image>();
        back.Layer = CardLayer;
        if (shade)
        {
            back.Rect = new Vector4(0, 0, 1280, 720);
            back.Color = new Color(0f, 0f, 0f, 0.6f);
        }
        else
        {
            back.Rect = new Vector4(340, 640, 600, 70);
            back.Color = new Color(0.95f, 0.85f, 0.3f, 0.95f);
        }

        var panelObject = scene.CreateObject("AdPanel", root);
        var panel = panelObject.AddComponent<Image>();
        panel.Layer = CardLayer;
        panel.Corner = 14f;
        panel.Color = new Color(0.97f, 0.97f, 0.95f);
        panel.Rect = shade ? new Vector4(390, 170, 500, 380) : new Vector4(0, 0, 600, 70);

        AddLabel(scene, panelObject, "AdTitle", title, shade ? new Vector4(20, 20, 460, 50) : new Vector4(10, 5, 440, 30), 34f);
        AddLabel(scene, panelObject, "AdText", text, shade ? new Vector4(20, 90, 460, 120) : new Vector4(10, 35, 440, 30), 24f);
        Label? countdown = reward is null
            ? null
            : AddLabel(scene, panelObject, "AdCountdown", "", new Vector4(20, 220, 460, 50), 30f);

        var closeObject = scene.CreateObject(CloseButtonName, panelObject);
        var close = closeObject.AddComponent<Button>();
        close.Layer = CardLayer;
        close.Text = "Close";
        close.Rect = shade ? new Vector4(170, 300, 160, 56) : new Vector4(470, 12, 120, 46);

        var card = root.AddComponent<HostCard>();
        card.Init(this, countdown, reward, RewardSeconds);
        close.OnClick.AddListener(card.Close);
        open.Add(card);
    }

    private static Label AddLabel(Scene scene, SceneObject parent, string name, string text, Vector4 rect, float size)
    {
        var o = scene.CreateObject(name, parent);
        var label = o.AddComponent<Label>();
        label.Layer = CardLayer;
        label.Text = text;
        label.Rect = rect;
        label.FontSize = size;
        label.Color = new Color(0.1f, 0.1f, 0.12f);
        return label;
    }
}

/// <summary>
/// Drives one host card each frame in real time: Esc or the close button dismisses it; a rewarded
/// card counts down and, when the time is up, sends the host's answer and closes.
/// </summary>
public sealed class HostCard : Script, IUpdatable
{
    // Whole seconds shown on the countdown, built once.
    private static readonly string[] SecondTexts = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private DesktopHost host = null!;
    private Label? countdown;
    private int shownSecond = -1;
    private long openedFrame;

    /// <summary>The answer text a rewarded card sends when it has run out, or null.</summary>
    public string? Reward { get; private set; }

    /// <summary>Real seconds left until a rewarded card pays.</summary>
    public float Remaining { get; private set; }

    public bool Closed { get; private set; }

    internal void Init(DesktopHost owner, Label? countdownLabel, string? reward, float seconds)
    {
        host = owner;
        countdown = countdownLabel;
        Reward = reward;
        Remaining = seconds;
        openedFrame = Engine.Time.FrameCount;
        ShowSeconds();
    }

    public void Update()
    {
        if (Closed)
        {
            return;
        }

        // The Esc that led to this card (a pause) must not close it in the frame it opened.
        if (Engine.Input.WasPressed(Key.Escape) && Engine.Time.FrameCount != openedFrame && host.IsTop(this))
        {
            Close();
            return;
        }

        if (Reward is null)
        {
            return;
        }

        Remaining -= Time.RealDeltaTime;
        if (Remaining > 0f)
        {
            ShowSeconds();
            return;
        }

        Engine.SendMessage(AndroidTool.objName, "AdSuccessCallBack", Reward);
        Close();
    }

    /// <summary>Dismisses the card; a rewarded card closed before its time pays nothing.</summary>
    public void Close()
    {
        if (Closed)
        {
            return;
        }

        Closed = true;
        host.Forget(this);
        Object.Destroy();
    }

    protected override void OnDestroyed()
    {
        // Also gone when something else destroys the object or it leaves with a scene.
        Closed = true;
        host?.Forget(this);
    }

    private void ShowSeconds()
    {
        if (countdown is null)
        {
            return;
        }

        int second = Math.Clamp((int)MathF.Ceiling(Remaining), 0, SecondTexts.Length - 1);
        if (second != shownSecond)
        {
            shownSecond = second;
            countdown.Text = SecondTexts[second];
        }
    }
}
