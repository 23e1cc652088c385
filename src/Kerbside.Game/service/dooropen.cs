using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;

namespace Kerbside.Game;

/// <summary>A one-shot volume in front of a roller shutter: opens it for the bus, then goes away.</summary>
public class dooropen : Script, ITriggerEnterHandler
{
    [AnimatorFlags("shatar1")]
    public SceneObject door = null!;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == "bus")
        {
            door.GetComponent<Animator>()!.SetBool("shatar1", true);
            Object.Destroy();
        }
    }
}
