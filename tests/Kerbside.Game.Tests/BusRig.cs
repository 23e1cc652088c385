using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;

namespace Kerbside.Game.Tests;

/// <summary>
/// What the stop and finish rigs share: a test world for one level with the player's bus (its
/// body and controller), the result panels the handlers end a level on, and the description
/// tokens that mean the same in both.
/// </summary>
internal abstract class BusRig
{
    protected BusRig(int level)
    {
        Levels.levelnum = level;
        World = new TestWorld();
        Bus = World.Create("player", tag: "bus");
        Body = Bus.AddComponent<RigidBody>();
        Controller = Bus.AddComponent<VehicleController>();
    }

    public TestWorld World { get; }

    public SceneObject Bus { get; }

    public RigidBody Body { get; }

    public VehicleController Controller { get; }

    /// <summary>The level result the handler reports to; made by <see cref="AddResult"/>.</summary>
    public LevelResult Result { get; private set; } = null!;

    public List<string> Played => World.Audio.Played;

    /// <summary>The result panels, under the bus, as the driving scene wires them.</summary>
    protected LevelResult AddResult() => Result = Control.ResultRig.Create(World, Bus);

    /// <summary>"held" when the bus is held at a stop: the first token of a description.</summary>
    protected void AddHeld(List<string> s) => Add(s, Body.IsKinematic, "held");

    /// <summary>"mute" and "nosteer": the last tokens of a description.</summary>
    protected void AddSoundAndSteering(List<string> s)
    {
        Add(s, World.Engine.Audio.MasterVolume == 0f, "mute");
        Add(s, !Controller.SteeringEnabled, "nosteer");
    }

    protected static void Add(List<string> s, bool when, string token)
    {
        if (when)
        {
            s.Add(token);
        }
    }
}
