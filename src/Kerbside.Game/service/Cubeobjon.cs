using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;

namespace Kerbside.Game;

/// <summary>Swaps one object for another when the bus drives into the volume.</summary>
public class Cubeobjon : Script, ITriggerEnterHandler
{
    public SceneObject cube1 = null!;
    public SceneObject obj = null!;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == "bus")
        {
            cube1.SetActive(true);
            obj.SetActive(false);
        }
    }
}
