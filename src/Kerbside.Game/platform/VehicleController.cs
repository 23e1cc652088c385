using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>The driving physics of one bus.</summary>
public sealed class VehicleController : Script
{
    /// <summary>True while the player's driving input reaches this bus.</summary>
    public bool SteeringEnabled { get; private set; } = true;

    /// <summary>Switches the player's whole driving input (wheel, keys, gamepad) to this bus.</summary>
    public void EnableSteering() => SteeringEnabled = true;

    /// <summary>Cuts the player's input; the bus brakes to a stop.</summary>
    public void DisableSteering() => SteeringEnabled = false;
}
