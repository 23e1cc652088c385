using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>
/// An on-screen pedal: while the pointer holds its button, the bus gets <see cref="Direction"/>
/// as pedal input (1 throttle, −1 brake and reverse). Pressing and letting go also press and
/// release the gauge needle, as do the keyboard's pedal keys, so the needle follows the throttle
/// however the player drives.
/// </summary>
public sealed class OnScreenPedal : Script, IUpdatable
{
    /// <summary>The pedal's button; held while the pointer that went down on it stays down.</summary>
    public Button pedal = null!;

    /// <summary>The gauge needle this pedal moves; none for the brake.</summary>
    public Needlepress? needle;

    private readonly PlayerBus bus = new();
    private bool wasDown;

    /// <summary>Pedal input while held: 1 throttle, −1 brake and reverse.</summary>
    public float Direction { get; set; } = 1f;

    /// <summary>Keys that count as this pedal for the needle (W and Up for the throttle).</summary>
    public Key KeyA { get; set; } = Key.W;

    public Key KeyB { get; set; } = Key.Up;

    public bool IsDown => wasDown;

    public void Update()
    {
        var input = Engine.Input;
        bool touched = pedal.IsLive && pedal.Pressed;
        bool down = touched || input.IsDown(KeyA) || input.IsDown(KeyB);
        if (touched && bus.Controller(Scene) is { } controller)
        {
            controller.PedalInput = Direction;
        }

        if (down != wasDown)
        {
            wasDown = down;
            if (down)
            {
                needle?.pres();
            }
            else
            {
                needle?.unpres();
            }
        }
    }
}
