using System.Globalization;
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game;

/// <summary>A progress bar that fills at a fixed 20 % per second of game time.</summary>
public class LoadBar : Script, IUpdatable
{
    // "0%" to "100%" built once so the label can be refreshed every frame without formatting.
    private static readonly string[] Percent = BuildPercent();

    /// <summary>The progress in percent, 0 to 100; the scene sets where it starts.</summary>
    public float text;

    /// <summary>Shows the progress as a whole percentage.</summary>
    public Label text2 = null!;

    /// <summary>The bar; its horizontal scale is the progress.</summary>
    public SceneObject Bar = null!;

    /// <summary>Shown once the bar is full.</summary>
    public SceneObject hm = null!;

    public void Update()
    {
        if (text < 100f)
        {
            text += 20f * Time.DeltaTime;
        }

        if (text >= 100f)
        {
            text = 100f;
            hm.SetActive(true);
        }

        int whole = (int)text;
        text2.Text = whole is >= 0 and <= 100 ? Percent[whole] : whole.ToString(CultureInfo.InvariantCulture) + "%";
        Bar.LocalScale = new Vector3(text / 100f, 1f, 1f);
    }

    private static string[] BuildPercent()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        }

        return texts;
    }
}
