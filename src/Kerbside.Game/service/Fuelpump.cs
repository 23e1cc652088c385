/*
 * Carries out refuelling once the nozzle tip reaches the trigger. OnTriggerEnter ends the nozzle
 * animation, hides both nozzles and shows the wait object with its sound; waitfuel then brings up
 * ok and pump 4 s later.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>On the tank cap: when the nozzle tip ("tanki") touches it, the nozzles stop and vanish,
/// fuel flows for four seconds and the confirmation comes up.</summary>
public class Fuelpump : Script, ITriggerEnterHandler
{
    public SceneObject wait = null!;
    public Sound soundwiat = null!;
    public SceneObject ok = null!;
    public SceneObject pump = null!;
    [AnimatorFlags("pump")]
    public Animator pump1 = null!;
    [AnimatorFlags("pump")]
    public Animator pump2 = null!;
    public SceneObject player1 = null!;
    public SceneObject player2 = null!;
    public SceneObject player3 = null!;
    public SceneObject player4 = null!;
    public SceneObject player5 = null!;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "tanki")
        {
            return;
        }

        // Destroyed first, so the same tip cannot start a second refuelling.
        other.Object.Destroy();
        BusSwitches.DisableSteering([player1, player2, player3, player4, player5]);
        // The flag is cleared while the animator is still enabled; disabling it then stops the
        // nozzle where it is.
        pump1.SetBool("pump", false);
        pump1.Enabled = false;
        pump2.SetBool("pump", false);
        pump2.Enabled = false;
        // Only the renderers are turned off, the objects stay active; each needs both a mesh and a
        // trail renderer or this throws.
        pump1.Object.GetComponent<MeshRenderer>()!.Enabled = false;
        pump2.Object.GetComponent<MeshRenderer>()!.Enabled = false;
        pump1.Object.GetComponent<TrailRenderer>()!.Enabled = false;
        pump2.Object.GetComponent<TrailRenderer>()!.Enabled = false;
        wait.SetActive(true);
        soundwiat.Play();
        StartSequence(waitfuel());
    }

    private IEnumerator<WaitFor> waitfuel()
    {
        yield return Wait(4);
        ok.SetActive(true);
        pump.SetActive(true);
    }
}
