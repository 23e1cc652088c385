using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Core;

// Components opt into engine callbacks by implementing these. The frame order is fixed by
// GameEngine.Step: input, fixed steps (IFixedUpdatable, physics, trigger and collision events),
// pending starts (IStartable), per-frame (IUpdatable), timed sequences, late work (ILateUpdatable),
// deferred destroys and scene switches.

/// <summary>Runs once, the first time the component is live (enabled and active in the scene),
/// before its first <see cref="IUpdatable.Update"/>.</summary>
public interface IStartable
{
    void Start();
}

/// <summary>Runs every frame while live, also at time scale 0. Frame time is
/// <see cref="GameClock.DeltaTime"/> (real seconds × time scale).</summary>
public interface IUpdatable
{
    void Update();
}

/// <summary>Runs after every script's per-frame routine and every timed sequence of the frame;
/// cameras follow their targets here. Never before the script's Start.</summary>
public interface ILateUpdatable
{
    void LateUpdate();
}

/// <summary>Runs once per fixed physics step (1/60 s of game time) while live, before the physics
/// world steps; never at time scale 0 and never before the script's Start (so not in the frame a
/// scene loads). Movers and vehicle controllers drive their bodies here.</summary>
public interface IFixedUpdatable
{
    /// <param name="step">The fixed step in seconds of game time.</param>
    void FixedUpdate(float step);
}

/// <summary>A trigger volume began to overlap one of this object's colliders (or this object's
/// trigger was entered). Delivered whether the script is enabled or not, while its object is active.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Every fixed step while the overlap lasts, after the step that reported the enter.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}

/// <summary>The overlap ended. Not sent when either collider was destroyed, disabled or deactivated.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}

/// <summary>A solid contact with a dynamic body began (once per contact, not every step).</summary>
public interface ICollisionStartHandler
{
    void OnCollisionStart(Collision collision);
}
