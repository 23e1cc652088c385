using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;

namespace Kerbside.Game;

/// <summary>Shows an object whenever the bus drives into the volume.</summary>
public class Cubeon : Script, ITriggerEnterHandler
{
    public SceneObject cube1 = null!;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == "bus")
        {
            cube1.SetActive(true);
        }
    }
}
