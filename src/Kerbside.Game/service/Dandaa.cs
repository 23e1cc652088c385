using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;

namespace Kerbside.Game;

/// <summary>A barrier gate: the arm opens when the bus drives in, freezes part-way two seconds
/// later, and is told to close two seconds after the bus has left.</summary>
public class Dandaa : Script, ITriggerEnterHandler, ITriggerExitHandler
{
    [AnimatorFlags("danda")]
    public SceneObject danda = null!;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == "bus")
        {
            danda.GetComponent<Animator>()!.SetBool("danda", true);
            StartSequence(dandawait());
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag == "bus")
        {
            danda.GetComponent<Animator>()!.Enabled = true;
            StartSequence(dandastop());
        }
    }

    private IEnumerator<WaitFor> dandawait()
    {
        yield return Wait(2);
        danda.GetComponent<Animator>()!.Enabled = false;
    }

    private IEnumerator<WaitFor> dandastop()
    {
        yield return Wait(2);
        danda.GetComponent<Animator>()!.SetBool("danda", false);
    }
}
