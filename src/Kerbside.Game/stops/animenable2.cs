/*
 * Reacts to walkers entering a door volume by their tag, hiding the civilian figure and showing
 * its counterpart. The "p3" entry also starts two chained sequences that time the camera cut, and
 * their end switches off the front camera that "p4" turns on.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;

namespace Kerbside.Game;

/// <summary>On a door volume: swaps walkers "p3" and "p4" for their figures and gives the stop a
/// short end-camera cut.</summary>
public class animenable2 : Script, ITriggerEnterHandler
{
    public SceneObject civilian3 = null!;
    public SceneObject civilian4 = null!;
    public SceneObject p3 = null!;
    public SceneObject p4 = null!;
    public SceneObject frontcam = null!;
    public SceneObject endcam = null!;

    public void OnTriggerEnter(Collider other)
    {
        switch (other.Object.Tag)
        {
            case "p3":
                civilian3.SetActive(false);
                p3.SetActive(true);
                StartSequence(endcamera());
                break;
            case "p4":
                civilian4.SetActive(false);
                p4.SetActive(true);
                frontcam.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Counted from the "p3" entry, endcam comes on at 1 second and both cameras go off at 1.5.
    /// </summary>
    private IEnumerator<WaitFor> endcamera()
    {
        yield return Wait(1);
        endcam.SetActive(true);
        StartSequence(endcamera1());
    }

    private IEnumerator<WaitFor> endcamera1()
    {
        yield return Wait(0.5f);
        endcam.SetActive(false);
        frontcam.SetActive(false);
    }
}
