/*
 * Supplies the scripts and scene builders that the physics tests share. The Build extensions put
 * together objects with colliders, and KinematicCar adds a kinematic body and a Mover that shifts
 * the object in each fixed step. A test attaches a Recorder to an object before advancing the
 * world, then reads back what arrived, in order of arrival.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>Writes down every trigger and collision routine its object receives, with the frame.</summary>
internal sealed class Recorder : Script, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler, ICollisionStartHandler
{
    public List<(string Kind, Collider Other, long Frame)> Events { get; } = [];

    /// <summary>
    /// Holds the full contact, such as its normal, which the entries in Events leave out.
    /// </summary>
    public List<Collision> Collisions { get; } = [];

    public Action<Collider>? OnEnter { get; set; }

    public int Count(string kind) => Events.Count(e => e.Kind == kind);

    public string Kinds() => string.Join(",", Events.Select(e => e.Kind));

    public void OnTriggerEnter(Collider other)
    {
        Events.Add(("enter", other, Engine.Time.FrameCount));
        // Runs after the event is stored, so the log keeps the enter even when the callback
        // destroys the other object.
        OnEnter?.Invoke(other);
    }

    public void OnTriggerStay(Collider other) => Events.Add(("stay", other, Engine.Time.FrameCount));

    public void OnTriggerExit(Collider other) => Events.Add(("exit", other, Engine.Time.FrameCount));

    public void OnCollisionStart(Collision collision)
    {
        Events.Add(("collision", collision.OtherCollider, Engine.Time.FrameCount));
        Collisions.Add(collision);
    }
}

/// <summary>Moves its object by a fixed velocity each fixed step, the way path movers do.</summary>
internal sealed class Mover : Script, IFixedUpdatable
{
    public Vector3 Speed { get; set; }

    /// <summary>
    /// Speed is in metres per second: at 3 m/s a step of 1/60 s moves the object 0.05 m.
    /// </summary>
    public void FixedUpdate(float step) => Object.Position += Speed * step;
}

internal static class Build
{
    /// <summary>
    /// The trigger flag is set before setup runs, so a setup action that sets IsTrigger has the
    /// last word.
    /// </summary>
    public static T Collider<T>(this SceneObject o, Action<T>? setup = null, bool trigger = false)
        where T : Collider, new()
    {
        var c = o.AddComponent<T>();
        c.IsTrigger = trigger;
        setup?.Invoke(c);
        return c;
    }

    public static SceneObject StaticBox(this TestWorld w, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = w.Create(name);
        o.Position = position;
        o.Collider<BoxCollider>(b => b.Size = size, trigger);
        return o;
    }

    /// <summary>A kinematic body with a box collider that slides at <paramref name="speed"/>.</summary>
    public static SceneObject KinematicCar(this TestWorld w, string name, Vector3 position, Vector3 speed)
    {
        var o = w.Create(name);
        o.Position = position;
        var rb = o.AddComponent<RigidBody>();
        rb.MotionType = MotionType.Kinematic;
        o.Collider<BoxCollider>();
        o.AddComponent<Mover>().Speed = speed;
        return o;
    }
}
