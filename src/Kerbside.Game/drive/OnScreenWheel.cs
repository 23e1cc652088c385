using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>
/// The on-screen steering wheel: grab it with the pointer and turn it round its centre; the turn,
/// as a share of <see cref="MaxTurn"/>, is the bus's wheel input for as long as it is held. Let go
/// and it springs back. While nobody holds it, it shows the bus's own steering (keys, gamepad).
/// </summary>
public sealed class OnScreenWheel : Script, IUpdatable
{
    /// <summary>The wheel's image; it is turned by its object's roll.</summary>
    public Image wheel = null!;

    private readonly PlayerBus bus = new();
    private bool held;
    private float lastPointerAngle;

    /// <summary>Degrees the wheel turns from centre to full lock.</summary>
    public float MaxTurn { get; set; } = 135f;

    /// <summary>Degrees per second of real time the released wheel turns back to centre.</summary>
    public float ReturnSpeed { get; set; } = 540f;

    /// <summary>The wheel's turn in degrees, positive to the right.</summary>
    public float Angle { get; private set; }

    public bool IsHeld => held;

    public void Update()
    {
        var input = Engine.Input;
        var controller = bus.Controller(Scene);
        var point = UiSystem.ScreenToCanvas(input.PointerPosition, Engine.ScreenSize);
        if (input.PointerPressed && wheel.IsLive && wheel.Contains(point))
        {
            held = true;
            lastPointerAngle = PointerAngle(point);
        }
        else if (held && !input.PointerDown)
        {
            held = false;
        }

        if (held)
        {
            float a = PointerAngle(point);
            float delta = ((a - lastPointerAngle + 540f) % 360f) - 180f;
            lastPointerAngle = a;
            Angle = Math.Clamp(Angle + delta, -MaxTurn, MaxTurn);
            controller?.WheelInput = Angle / MaxTurn;
        }
        else
        {
            float shown = controller is { MaxSteerAngle: > 0f } c ? c.SteerAngle / c.MaxSteerAngle * MaxTurn : 0f;
            float step = ReturnSpeed * Time.RealDeltaTime;
            Angle += Math.Clamp(shown - Angle, -step, step);
        }

        // The canvas's y runs down, so a turn to the right is a negative roll on screen.
        wheel.Object.LocalEulerAngles = new Vector3(0f, 0f, -Angle);
    }

    /// <summary>Clockwise angle in degrees of the pointer round the wheel's centre, 0 straight up.</summary>
    private float PointerAngle(Vector2 point)
    {
        var r = wheel.CanvasRect;
        var d = point - new Vector2(r.X + (r.Z * 0.5f), r.Y + (r.W * 0.5f));
        return MathF.Atan2(d.X, -d.Y) * (180f / MathF.PI);
    }
}
