using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>
/// On a bus door volume: swaps each arriving tagged walker for its seated figure. The walker that
/// reaches the door last carries an even tag; its arrival opens the door, releases the bus and
/// closes the door again later. Works whether or not the script is enabled (the volume's object
/// being active is what counts).
/// </summary>
public class Animenable : Script, ITriggerEnterHandler
{
    public SceneObject p1 = null!;
    public SceneObject p11 = null!;
    public SceneObject p2 = null!;
    public SceneObject p22 = null!;
    public SceneObject p3 = null!;
    public SceneObject p4 = null!;
    public SceneObject p44 = null!;
    public SceneObject p444 = null!;
    public SceneObject p5 = null!;
    public SceneObject p55 = null!;
    public SceneObject p6 = null!;
    public SceneObject p66 = null!;
    public SceneObject p7 = null!;
    public SceneObject p8 = null!;
    public SceneObject civilian1 = null!;
    public SceneObject civilian11 = null!;
    public SceneObject civilian2 = null!;
    public SceneObject civilian22 = null!;
    public SceneObject civilian3 = null!;
    public SceneObject civilian4 = null!;
    public SceneObject civilian44 = null!;
    public SceneObject civilian444 = null!;
    public SceneObject civilian5 = null!;
    public SceneObject civilian55 = null!;
    public SceneObject civilian6 = null!;
    public SceneObject civilian66 = null!;
    public SceneObject civilian7 = null!;
    public SceneObject civilian8 = null!;
    public SceneObject outcam = null!;
    public SceneObject outcam2 = null!;
    public SceneObject upercam = null!;
    public SceneObject upercam2 = null!;
    [AnimatorFlags("door1")]
    public Animator door1 = null!;
    public RigidBody rb = null!;

    public void OnTriggerEnter(Collider other)
    {
        switch (other.Object.Tag)
        {
            case "p2":
                Swap(civilian2, p2);
                StartSequence(outcamera());
                break;
            case "p1":
                WakeUpperCameras();
                Swap(civilian1, p1);
                break;
            case "p11":
                Swap(civilian11, p11);
                break;
            case "p22":
                Swap(civilian22, p22);
                break;
            case "p4":
                Swap(civilian4, p4);
                StartSequence(outcamera());
                break;
            case "p3":
                WakeUpperCameras();
                Swap(civilian3, p3);
                break;
            case "p44":
                Swap(civilian44, p44);
                break;
            case "p444":
                Swap(civilian444, p444);
                break;
            case "p6":
                Swap(civilian6, p6);
                StartSequence(outcamera());
                break;
            case "p5":
                WakeUpperCameras();
                Swap(civilian5, p5);
                break;
            case "p55":
                Swap(civilian55, p55);
                break;
            case "p66":
                Swap(civilian66, p66);
                break;
            case "p8":
                Swap(civilian8, p8);
                StartSequence(outcamera());
                break;
            case "p7":
                WakeUpperCameras();
                Swap(civilian7, p7);
                break;
        }
    }

    private static void Swap(SceneObject hide, SceneObject show)
    {
        hide.SetActive(false);
        show.SetActive(true);
    }

    // Whether the camera objects themselves are shown is the finish handler's business.
    private void WakeUpperCameras()
    {
        upercam.GetComponent<SmoothFollow>()!.Enabled = true;
        upercam.GetComponent<camrotate2>()!.Enabled = true;
        upercam2.GetComponent<SmoothFollow>()!.Enabled = true;
        upercam2.GetComponent<camrotate2>()!.Enabled = true;
    }

    // The door shuts once the bus pulls away, at the latest 15 s after the release: a door left
    // open all that time would shut on the passengers of a stop the bus reaches sooner.
    internal const float DoorShutLatest = 15f;
    internal const float PulledAwayMetresPerSecond = 1.5f;

    private bool PulledAway()
    {
        var v = rb.Velocity;
        return (v.X * v.X) + (v.Z * v.Z) >= PulledAwayMetresPerSecond * PulledAwayMetresPerSecond;
    }

    /// <summary>Door open on an outside view, bus released a second later, door shut as the bus
    /// pulls away.</summary>
    private IEnumerator<WaitFor> outcamera()
    {
        yield return Wait(2);
        (Levels.levelnum is 14 or 15 or 17 ? outcam2 : outcam).SetActive(true);
        door1.Enabled = true;
        door1.SetBool("door1", true);
        upercam.SetActive(false);
        upercam2.SetActive(false);
        yield return Wait(1);
        rb.IsKinematic = false;
        outcam.SetActive(false);
        outcam2.SetActive(false);
        for (float waited = 0f; waited < DoorShutLatest && !PulledAway(); waited += 0.25f)
        {
            yield return Wait(0.25f);
        }

        door1.Enabled = true;
        door1.SetBool("door1", false);
    }
}
