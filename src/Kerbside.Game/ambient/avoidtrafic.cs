using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>A traffic car's sensing zone: the car stops and honks while the bus is in it, and
/// drives on 4 seconds after the bus has left.</summary>
public class avoidtrafic : Script, ITriggerEnterHandler, ITriggerExitHandler
{
    public const float DriveOnDelay = 4f;

    /// <summary>The car's wheels, each turned by its own wheelrotation.</summary>
    public SceneObject[] wheels = null!;

    /// <summary>The car, with its path mover.</summary>
    public SceneObject car = null!;

    public Sound Horn = null!;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == "bus")
        {
            stop1();
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag == "bus")
        {
            play1();
        }
    }

    public void stop1()
    {
        car.GetComponent<PathMover>()!.Pause(-1f);
        foreach (var wheel in wheels)
        {
            wheel.GetComponent<wheelrotation>()!.Enabled = false;
        }

        Horn.Play();
    }

    public void play1()
    {
        StartSequence(Waitfor11());
        foreach (var wheel in wheels)
        {
            wheel.GetComponent<wheelrotation>()!.Enabled = true;
        }
    }

    private IEnumerator<WaitFor> Waitfor11()
    {
        yield return Wait(DriveOnDelay);
        car.GetComponent<PathMover>()!.Resume();
    }
}
