using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Settings;

/// <summary>
/// The settings screen: one button per setting, in two columns, built when the panel first opens.
/// A click steps the value on (cycling), left and right step it down and up; every change is
/// stored and applied at once. The rows read their values again whenever any setting changed
/// (F11 switches the window mode while the screen is up, too).
/// Lifecycle: Start builds the rows under the panel; Update refreshes their captions.
/// </summary>
public sealed class SettingsPanel : Script, IStartable, IUpdatable
{
    private readonly List<(Button Button, Setting Setting)> rows = [];
    private int shownRevision = -1;

    /// <summary>The layer the panel draws on; the rows take the same.</summary>
    public int Layer { get; set; } = 8;

    /// <summary>Top-left of the first row, relative to the panel, in reference pixels.</summary>
    public Vector2 Origin { get; set; } = new(30, 76);

    public Vector2 RowSize { get; set; } = new(475, 46);

    public float RowStep { get; set; } = 53f;

    public float ColumnStep { get; set; } = 505f;

    public int RowsPerColumn { get; set; } = 9;

    public float FontSize { get; set; } = 22f;

    /// <summary>The button of a setting, once built (tests press them).</summary>
    public Button? RowOf(string key) => rows.Find(r => r.Setting.Key == key).Button;

    public void Start()
    {
        var all = PlayerSettings.All;
        for (int i = 0; i < all.Length; i++)
        {
            var s = all[i];
            var o = Scene.CreateObject("Setting-" + s.Key, Object);
            var b = o.AddComponent<Button>();
            int col = i / RowsPerColumn, row = i % RowsPerColumn;
            b.Rect = new Vector4(Origin.X + (col * ColumnStep), Origin.Y + (row * RowStep), RowSize.X, RowSize.Y);
            b.Layer = Layer;
            b.FontSize = FontSize;
            b.Color = new Color(0.23f, 0.27f, 0.34f, 1f);
            b.Default = i == 0;
            b.OnClick.AddListener(() => Change(s, PlayerSettings.Get(Prefs, s), next: true, 0));
            b.Adjust = d => Change(s, PlayerSettings.Get(Prefs, s), next: false, d);
            rows.Add((b, s));
        }

        Refresh();
    }

    public void Update()
    {
        if (shownRevision != Engine.Options.Revision)
        {
            Refresh();
        }
    }

    private void Change(Setting s, int current, bool next, int steps)
    {
        PlayerSettings.Set(Engine, s, next ? s.Next(current) : s.Step(current, steps));
        Refresh();
    }

    private void Refresh()
    {
        shownRevision = Engine.Options.Revision;
        foreach (var (button, setting) in rows)
        {
            button.Text = PlayerSettings.Describe(Engine, setting);
        }
    }
}
