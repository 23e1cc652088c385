using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Storage;
using Kerbside.Engine.UI;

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
        label.Text = text;
        label.Object.SetActive(true);
        left = ShowSeconds;
    }

    private Label CreateLabel()
    {
        var o = Scene.CreateObject("SaveNoticeText", Object, active: false);
        var l = o.AddComponent<Label>();
        l.Rect = new Vector4(140f, 86f, 1000f, 48f);
        l.Layer = 91;
        l.FontSize = 24f;
        l.Color = new Color(1f, 0.72f, 0.45f);
        return l;
    }
}
