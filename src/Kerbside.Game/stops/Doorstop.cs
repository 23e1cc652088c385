using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;

namespace Kerbside.Game;

/// <summary>Holds the bus for four seconds at a "door" volume. The routine is deliberately not the
/// engine's trigger-entry hook, so the engine never calls it; only a scene binding could.</summary>
public class Doorstop : Script
{
    public RigidBody rb = null!;

    public void OnTrrigerEnter(Collider other)
    {
        if (other.Object.Tag == "door")
        {
            rb.IsKinematic = true;
            StartSequence(wait());
        }
    }

    private IEnumerator<WaitFor> wait()
    {
        yield return Wait(4);
        rb.IsKinematic = false;
    }
}
