using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game.World;

/// <summary>Turns its object about its own Y axis at a steady rate of game time (the car wash's
/// brush rollers), so a paused game freezes them with everything else.</summary>
public sealed class Spinner : Script, IUpdatable
{
    /// <summary>Degrees per second of game time; negative turns the other way.</summary>
    public float DegreesPerSecond { get; set; } = 200f;

    /// <summary>Called once per frame.</summary>
    public void Update() => Object.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f));
}
