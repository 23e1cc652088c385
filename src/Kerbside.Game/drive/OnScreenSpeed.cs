using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>The speed read-out under the gauge: the player's bus's speed in whole km/h. The label
/// is only written when the number changes, from texts made once.</summary>
public sealed class OnScreenSpeed : Script, IUpdatable
{
    private const int Highest = 199;
    private static readonly string[] Texts = MakeTexts();

    public Label speed = null!;

    private readonly PlayerBus bus = new();
    private int shown = -1;

    public void Update()
    {
        // Follows whichever bus is the player's now (another bus can be selected in a run).
        var controller = bus.Controller(Scene);
        if (controller is null)
        {
            return;
        }

        int kmh = Math.Clamp((int)MathF.Round(controller.SpeedKmh), 0, Highest);
        if (kmh != shown)
        {
            shown = kmh;
            speed.Text = Texts[kmh];
        }
    }

    private static string[] MakeTexts()
    {
        var texts = new string[Highest + 1];
        for (int i = 0; i <= Highest; i++)
        {
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
