using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Storage;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game.Platform;

/// <summary>
/// Tells the player, on screen and once each, when progress is not reaching the disk: a save
/// folder that cannot be written, or a save that failed. The store raises the notices (from its
/// writer thread too); this only shows them. Lives on its own object kept across scene loads.
/// </summary>
public sealed class SaveNotice : Script, IUpdatable
{
    /// <summary>Name of the object <see cref="Obtain"/> creates.</summary>
    public const string ObjectName = "SaveNotice";

    /// <summary>Seconds of real time a notice stays up.</summary>
    public const float ShowSeconds = 6f;

    private int shownCount;
    private float left;
    private Label? label;
    private Image? plate;

    /// <summary>The text on screen now, or null.</summary>
    public string? Shown => label is { } l && l.Object.ActiveSelf ? l.Text : null;

    /// <summary>The scene's notice: the one kept from an earlier scene, else a new one.</summary>
    public static SaveNotice Obtain(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var existing = scene.FindIncludingInactive(ObjectName)?.GetComponent<SaveNotice>();
        if (existing is { IsDestroyed: false })
        {
            return existing;
        }

        var host = scene.CreateObject(ObjectName);
        host.KeepAcrossLoads = true;
        return host.AddComponent<SaveNotice>();
    }

    public void Update()
    {
        if (Prefs is ISaveStatus status && status.NoticeCount != shownCount)
        {
            shownCount = status.NoticeCount;
            if (status.Notice is { } text)
            {
                Show(text);
            }
        }

        if (left > 0f)
        {
            left -= Time.RealDeltaTime;
            if (left <= 0f)
            {
                label!.Object.SetActive(false);
            }
        }
    }

    private void Show(string text)
    {
        label ??= CreateLabel();
        // On the menus the title sits where the driving HUD leaves room, so the notice goes
        // above it there; while driving it stays below the guidance line.
        var rect = Scene.Name == SceneNames.Main ? MenuRect : DrivingRect;
        label.Rect = rect;
        plate!.Rect = rect;
        label.Text = text;
        label.Object.SetActive(true);
        left = ShowSeconds;
    }

    // Clear of the corner panels, on a dark plate so it reads over sky, rain and snow alike.
    private static readonly Vector4 DrivingRect = new(250f, 232f, 780f, 50f);
    private static readonly Vector4 MenuRect = new(250f, 140f, 780f, 50f);

    private Label CreateLabel()
    {
        var o = Scene.CreateObject("SaveNoticeText", Object, active: false);
        plate = o.AddComponent<Image>();
        plate.Layer = 91;
        plate.Corner = 12f;
        plate.Color = new Color(0.08f, 0.08f, 0.1f, 0.82f);
        var l = o.AddComponent<Label>();
        l.Layer = 92;
        l.FontSize = 24f;
        l.Color = new Color(1f, 0.78f, 0.5f);
        return l;
    }
}
