using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Records;

/// <summary>
/// Writes each level's best time at the foot of its tile on the level panel. Lifecycle: Start adds
/// one small label to every tile of the <see cref="UIManager"/> on the same object and fills it
/// from the store (records only change in the driving scene, so once per menu visit is enough).
/// </summary>
public sealed class RecordTiles : Script, IStartable
{
    public float FontSize { get; set; } = 14f;

    public void Start()
    {
        var tiles = Object.GetComponent<UIManager>()?.levelButtons;
        if (tiles is null)
        {
            return;
        }

        for (int i = 0; i < tiles.Length; i++)
        {
            if (tiles[i] is not { } tile || LevelRecords.Best(Prefs, i + 1) is not { } best)
            {
                continue;
            }

            var label = Scene.CreateObject("record-" + (i + 1), tile.Object).AddComponent<Label>();
            label.Rect = new Vector4(0, tile.Rect.W - 20f, tile.Rect.Z, 18f);
            label.FontSize = FontSize;
            label.Layer = tile.Layer;
            label.BlocksClicks = false;
            label.Color = new Color(1f, 0.86f, 0.35f, 1f);
            label.Text = LevelRecords.Format(best);
        }
    }
}
