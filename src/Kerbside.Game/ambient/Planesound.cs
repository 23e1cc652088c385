using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;

namespace Kerbside.Game;

/// <summary>A sound zone near the aircraft: the aircraft sound plays while passing through.</summary>
public class Planesound : Script, ITriggerEnterHandler, ITriggerExitHandler
{
    public Sound planesound1 = null!;

    public void OnTriggerEnter(Collider other)
    {
        if (Scene.FindWithTag("plane") is not null)
        {
            planesound1.Play();
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (Scene.FindWithTag("plane") is not null)
        {
            planesound1.Stop();
        }
    }
}
