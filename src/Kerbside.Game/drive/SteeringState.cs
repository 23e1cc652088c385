using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>
/// Lets the on-screen steering switch say whether the player's bus takes steering now: its second
/// press cuts the wheel, the keys and the pad alike, and the bus brakes to a stop, so the player
/// must see why it will not move. Lifecycle: Update compares the bus's steering with what the
/// button shows and rewrites the caption only when it changed.
/// </summary>
public sealed class SteeringState : Script, IUpdatable
{
    public const string OnText = "Steering on";
    public const string OffText = "Steering off";

    private readonly PlayerBus bus = new();
    private bool? shown;

    /// <summary>The switch whose caption shows the state.</summary>
    public Button? Switch { get; set; }

    public void Update()
    {
        if (Switch is null)
        {
            return;
        }

        bool on = bus.Controller(Scene)?.SteeringEnabled ?? false;
        if (shown != on)
        {
            shown = on;
            Switch.Text = on ? OnText : OffText;
        }
    }
}
