using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Platform;

/// <summary>
/// The host activity on the desktop: what the advert bridge calls by method name. There is no
/// advert network here: an interstitial or banner request is acknowledged by the bridge's log line
/// and shows nothing, so the pause and result panels come up at once. A rewarded video is a card
/// the player chose to watch: a five-second camera flight over another part of the world with a
/// progress ring, in real time (it runs while the game is paused); when it ends the answer goes to
/// "AndroidObj" as a message, and closing it early gives nothing. The publisher's services are
/// small cards over the game, on a high layer. None of them blocks the main loop. The executable
/// creates one host with its engine; the latest created is the process's <see cref="currentActivity"/>.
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
    public virtual void GameVideo1(string kind) => OpenFlight(kind);

    /// <summary>Interstitial advert: nothing to show on the desktop.</summary>
    public virtual void ChaPing()
    {
    }

    /// <summary>Interstitial advert asked for by a button: nothing to show on the desktop.</summary>
    public virtual void BtnChaPing()
    {
    }

    /// <summary>Banner advert: nothing to show on the desktop.</summary>
    public virtual void ShowBanner()
    {
    }

    public virtual void showPrivacy() =>
        OpenCard("Privacy", "Kerbside keeps your progress on this computer only.", shade: true);

    public virtual void KeFu() => OpenCard("Customer service", "Write to the publisher's support desk.", shade: true);

    public virtual void MoreGame() => OpenCard("More games", "More games from the publisher.", shade: true);

    public virtual void OndelToAndroidExit() => OpenCard("Leaving?", "Thanks for driving. Your progress is saved.", shade: true);

    /// <summary>Timed advert: nothing to show on the desktop.</summary>
    public virtual void TimerAD()
    {
    }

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
    private void OpenCard(string title, string text, bool shade)
    {
        if (NewCardRoot(title) is not { } root)
        {
            return;
        }

        var scene = root.Scene;
        var back = root.AddComponent<Image>();
        back.Layer = CardLayer;
        back.Rect = new Vector4(0, 0, 1280, 720);
        back.Color = new Color(0f, 0f, 0f, shade ? 0.6f : 0f);

        var panelObject = scene.CreateObject("AdPanel", root);
        var panel = panelObject.AddComponent<Image>();
        panel.Layer = CardLayer;
        panel.Corner = 14f;
        panel.Color = new Color(0.97f, 0.97f, 0.95f);
        panel.Rect = new Vector4(390, 170, 500, 380);

        AddLabel(scene, panelObject, "AdTitle", title, new Vector4(20, 20, 460, 50), 34f, Dark);
        AddLabel(scene, panelObject, "AdText", text, new Vector4(20, 90, 460, 120), 24f, Dark);
        var close = AddClose(scene, panelObject, "Close", new Vector4(170, 300, 160, 56));
        Register(root, close, null, null, null);
    }

    /// <summary>The rewarded video: the world seen from a flight camera, the HUD and menus hidden
    /// behind a card that blocks their clicks, a progress ring and a close button.</summary>
    private void OpenFlight(string reward)
    {
        var viewer = Engine.Scenes.Active?.ActiveCamera?.Object.Position ?? Vector3.Zero;
        if (NewCardRoot("Rewarded video") is not { } root)
        {
            return;
        }

        var scene = root.Scene;
        var screen = root.AddComponent<Image>();
        screen.Layer = CardLayer;
        screen.Rect = new Vector4(0, 0, 1280, 720);
        screen.Color = new Color(0f, 0f, 0f, 0f);
        screen.HidesLowerLayers = true;

        var stripObject = scene.CreateObject("AdPanel", root);
        var strip = stripObject.AddComponent<Image>();
        strip.Layer = CardLayer;
        strip.Corner = 14f;
        strip.Color = new Color(0.06f, 0.08f, 0.12f, 0.72f);
        strip.Rect = new Vector4(24, 20, 600, 92);
        AddLabel(scene, stripObject, "AdTitle", "Sponsored flight", new Vector4(20, 8, 560, 40), 30f, Color.White).Align = TextAlign.Left;
        AddLabel(scene, stripObject, "AdText", "Watch to the end for your reward", new Vector4(20, 50, 560, 32), 22f, new Color(0.85f, 0.88f, 0.92f)).Align = TextAlign.Left;

        var ringObject = scene.CreateObject("AdProgress", root);
        var ring = ringObject.AddComponent<ProgressRing>();
        ring.Layer = CardLayer;
        ring.Rect = new Vector4(1160, 20, 96, 96);
        ring.Thickness = 10f;
        ring.Color = new Color(1f, 0.82f, 0.23f);
        var countdown = AddLabel(scene, ringObject, "AdCountdown", "", new Vector4(0, 0, 96, 96), 34f, Color.White);

        var close = AddClose(scene, root, "Close, no reward", new Vector4(976, 632, 280, 64));
        var flight = RewardFlight.Start(scene, viewer, RewardSeconds);
        Register(root, close, countdown, ring, (reward, flight.Object));
    }

    private SceneObject? NewCardRoot(string title)
    {
        var scene = Engine.Scenes.Active;
        if (scene is null)
        {
            Engine.Log.Warning($"host: no scene to show '{title}' in");
            return null;
        }

        var root = scene.CreateObject("AdCard");
        root.KeepAcrossLoads = true;
        return root;
    }

    private void Register(SceneObject root, Button close, Label? countdown, ProgressRing? ring, (string Text, SceneObject Camera)? reward)
    {
        var card = root.AddComponent<HostCard>();
        card.Init(this, countdown, ring, reward, RewardSeconds);
        close.OnClick.AddListener(card.Close);
        open.Add(card);
    }

    private static Button AddClose(Scene scene, SceneObject parent, string text, Vector4 rect)
    {
        var o = scene.CreateObject(CloseButtonName, parent);
        var close = o.AddComponent<Button>();
        close.Layer = CardLayer;
        close.Text = text;
        close.Rect = rect;
        return close;
    }

    private static readonly Color Dark = new(0.1f, 0.1f, 0.12f);

    private static Label AddLabel(Scene scene, SceneObject parent, string name, string text, Vector4 rect, float size, Color color)
    {
        var o = scene.CreateObject(name, parent);
        var label = o.AddComponent<Label>();
        label.Layer = CardLayer;
        label.Text = text;
        label.Rect = rect;
        label.FontSize = size;
        label.Color = color;
        return label;
    }
}

