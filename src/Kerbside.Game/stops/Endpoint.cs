/*
 * Turns each tagged trigger volume the bus enters into a stop. OnTriggerEnter picks a handler by
 * the volume's tag; the handler takes the volume out of play, makes the bus body kinematic,
 * switches walkers, cameras and bus animators, then starts the sequence that plays out the rest
 * over time. Boarding and alighting share the same walker objects and differ in which of a
 * walker's two path movers they enable. The small helpers below the handlers come in pairs that
 * set and undo one thing, so whatever a handler turns on needs its counterpart called before the
 * bus drives on.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>
/// The stop handler on the bus: holds the bus at metro-style stops, brings the stop's walkers to
/// life, cuts the cameras and hands over to one timed sequence per stop (Endpoint.Sequences.cs).
/// It keeps no state of its own; every stop is a scene object, a flag, the bus body or a sequence.
/// </summary>
/// <remarks>
/// Each walker's scene object (the one carrying its animator <c>anim1</c>…<c>anim4</c>) has two
/// <see cref="PathMover"/> components: the first one is the boarding mover, the second one the
/// alighting mover. The scene must add them in that order.
/// </remarks>
public partial class Endpoint : Script, IStartable, ITriggerEnterHandler
{
    public SceneObject levelcomplete = null!;
    public SceneObject levelfail = null!;
    public RigidBody rb = null!;
    /// <summary>
    /// Anim1 to Anim4 differ from anim1 to anim4 only in case. These are scene objects, shown with
    /// SetActive; the lower-case ones are animators, which take the walk flag and lead to the path
    /// movers.
    /// </summary>
    public SceneObject Anim1 = null!;
    public SceneObject Anim2 = null!;
    public SceneObject Anim3 = null!;
    public SceneObject Anim4 = null!;
    [AnimatorFlags("walk")]
    public Animator anim1 = null!;
    [AnimatorFlags("walk")]
    public Animator anim2 = null!;
    [AnimatorFlags("walk")]
    public Animator anim3 = null!;
    [AnimatorFlags("walk")]
    public Animator anim4 = null!;
    /// <summary>
    /// The three bus parts are held as scene objects, so each use looks up their Animator; a part
    /// without one throws at the first SetBool in Start.
    /// </summary>
    [AnimatorFlags("Buss")]
    public SceneObject busanim1 = null!;
    [AnimatorFlags("Buss")]
    public SceneObject busanim2 = null!;
    [AnimatorFlags("Buss")]
    public SceneObject busanim3 = null!;
    public SceneObject animenable1 = null!;
    public SceneObject animenable2 = null!;
    public SceneObject animenable3 = null!;
    public SceneObject animenable4 = null!;
    public SceneObject sitp1 = null!;
    public SceneObject sitp2 = null!;
    public SceneObject sitp3 = null!;
    public SceneObject sitp4 = null!;
    public SceneObject camrotation1 = null!;
    public SceneObject camrotation2 = null!;
    public SceneObject camrotation3 = null!;
    public SceneObject backcam = null!;
    public SceneObject endcam = null!;
    public SceneObject frontcam = null!;
    public Sound drop = null!;
    public Sound pick = null!;
    public Sound metrostation = null!;
    public Sound fail = null!;
    public Sound dropp = null!;
    public Sound parkmetro = null!;
    public Sound complete = null!;
    public Sound picklittle = null!;

    /// <summary>
    /// These strings must match the flag names in the animators and in the AnimatorFlags attributes
    /// above, which repeat them as literals.
    /// </summary>
    private const string Walk = "walk";
    private const string Buss = "Buss";

    /// <summary>
    /// Clears the Buss flag so that the first stop's OpenBusAnimators is a real change from false
    /// to true, and sets the engine-wide volume to full.
    /// </summary>
    public void Start()
    {
        busanim1.GetComponent<Animator>()!.SetBool(Buss, false);
        busanim2.GetComponent<Animator>()!.SetBool(Buss, false);
        busanim3.GetComponent<Animator>()!.SetBool(Buss, false);
        Engine.Audio.MasterVolume = 1f;
    }

    /// <summary>
    /// Tags outside this list do nothing. The "car" case differs from the stops: it leaves the bus
    /// body and the volume as they are, and only plays the sound and starts the failure sequence.
    /// </summary>
    public void OnTriggerEnter(Collider other)
    {
        var volume = other.Object;
        switch (volume.Tag)
        {
            case "pick":
                PickUp(volume);
                break;
            case "drop":
                DropOff(volume);
                break;
            case "park":
                Park(volume);
                break;
            case "pickp":
                PickUpPair(volume);
                break;
            case "dropp":
                DropOffPair(volume);
                break;
            case "dropall":
                DropOffAll(volume);
                break;
            case "pickall":
                PickUpAll(volume);
                break;
            case "car":
                fail.Play();
                StartSequence(waitfail());
                break;
        }
    }

    /// <summary>"pick": walkers 1 and 2 board.</summary>
    private void PickUp(SceneObject volume)
    {
        // Destroying the volume keeps the stop from firing again. A boarding volume can go at once
        // because nothing on it is used afterwards, unlike a drop-off volume.
        volume.Destroy();
        HoldBus();
        BoardingObjects(true);
        OpenBusAnimators();
        TouringCameras(true);
        Anim1.SetActive(true);
        Anim2.SetActive(true);
        anim1.SetBool(Walk, true);
        anim2.SetBool(Walk, true);
        // The start waypoints, 9 for walker 1 and 7 for walker 2, are repeated in PickUpAll;
        // change both places if a path changes.
        BoardWalker(anim1, 9);
        BoardWalker(anim2, 7);
        (Levels.levelnum is 14 or 4 ? picklittle : pick).Play();
        StartSequence(animstop());
    }

    /// <summary>"drop": walkers 1 and 2 get off.</summary>
    private void DropOff(SceneObject volume)
    {
        // Enabling this component starts its own timeline on the volume: the flag goes after 1
        // second and the standing figures replace the walkers 10 seconds later, 11 in all.
        volume.GetComponent<Standingpasenger>()!.Enabled = true;
        OpenBusAnimators();
        HoldBus();
        endcam.SetActive(true);
        Anim1.SetActive(true);
        Anim2.SetActive(true);
        BoardingObjects(false);
        // Only the collider is switched off, which stops a second trigger. The volume itself has
        // to stay, since the standing-passenger sequence still runs on it.
        volume.GetComponent<BoxCollider>()!.Enabled = false;
        StartSequence(animstop2());
    }

    /// <summary>"park": the parking spot ends the level.</summary>
    private void Park(SceneObject volume)
    {
        volume.Destroy();
        HoldBus();
        parkmetro.Play();
        StartSequence(waitsound());
    }

    /// <summary>"pickp": walkers 3 and 4 board.</summary>
    private void PickUpPair(SceneObject volume)
    {
        volume.Destroy();
        OpenBusAnimators();
        HoldBus();
        TouringCameras(true);
        Anim3.SetActive(true);
        Anim4.SetActive(true);
        anim3.SetBool(Walk, true);
        anim4.SetBool(Walk, true);
        // Walkers 3 and 4 start at waypoints 7 and 6, the same numbers PickUpAll gives them.
        BoardWalker(anim3, 7);
        BoardWalker(anim4, 6);
        BoardingObjects(true);
        pick.Play();
        StartSequence(animstop3());
    }

    /// <summary>"dropp": walkers 3 and 4 get off.</summary>
    private void DropOffPair(SceneObject volume)
    {
        volume.GetComponent<Standingpasenger>()!.Enabled = true;
        OpenBusAnimators();
        HoldBus();
        Anim3.SetActive(true);
        Anim4.SetActive(true);
        endcam.SetActive(true);
        BoardingObjects(false);
        volume.GetComponent<BoxCollider>()!.Enabled = false;
        StartSequence(animstop4());
    }

    /// <summary>"dropall": all four walkers get off.</summary>
    private void DropOffAll(SceneObject volume)
    {
        // This volume needs the four-figure Standingpassengerall; with the two-figure component
        // instead, the lookup returns null and the handler throws before the bus is held.
        volume.GetComponent<Standingpassengerall>()!.Enabled = true;
        OpenBusAnimators();
        HoldBus();
        Anim1.SetActive(true);
        Anim2.SetActive(true);
        Anim3.SetActive(true);
        Anim4.SetActive(true);
        endcam.SetActive(true);
        BoardingObjects(false);
        volume.GetComponent<BoxCollider>()!.Enabled = false;
        StartSequence(animstopall());
    }

    /// <summary>"pickall": all four walkers board.</summary>
    private void PickUpAll(SceneObject volume)
    {
        volume.Destroy();
        OpenBusAnimators();
        HoldBus();
        TouringCameras(true);
        Anim1.SetActive(true);
        Anim2.SetActive(true);
        Anim3.SetActive(true);
        Anim4.SetActive(true);
        anim1.SetBool(Walk, true);
        anim2.SetBool(Walk, true);
        anim3.SetBool(Walk, true);
        anim4.SetBool(Walk, true);
        BoardWalker(anim1, 9);
        BoardWalker(anim2, 7);
        BoardWalker(anim3, 7);
        BoardWalker(anim4, 6);
        BoardingObjects(true);
        pick.Play();
        StartSequence(animstopall2());
    }

    /// <summary>The walker's boarding mover: the first path mover on the walker's object.</summary>
    internal static PathMover BoardingMover(Animator walker) => walker.Object.GetComponents<PathMover>()[0];

    /// <summary>The walker's alighting mover: the second path mover on the walker's object.</summary>
    internal static PathMover AlightingMover(Animator walker) => walker.Object.GetComponents<PathMover>()[1];

    /// <summary>
    /// A kinematic body no longer answers to forces or collisions, so the bus stays put until
    /// ReleaseBus makes it dynamic again.
    /// </summary>
    private void HoldBus() => rb.IsKinematic = true;

    private void ReleaseBus() => rb.IsKinematic = false;

    /// <summary>
    /// Sends a walker along its boarding path in reverse, with the given waypoint as the start
    /// index. It touches only the first path mover; the alighting mover keeps its state.
    /// </summary>
    private void BoardWalker(Animator walker, int waypoint)
    {
        var mover = BoardingMover(walker);
        mover.Reverse = true;
        mover.MoveToPath = true;
        mover.StartOnEnable = true;
        mover.Enabled = true;
        mover.StartWaypoint = waypoint;
    }

    /// <summary>
    /// Undoes the switches BoardWalker set and disables the mover, but leaves StartWaypoint alone,
    /// as BoardWalker sets it anew each time.
    /// </summary>
    private void StopBoarding(Animator walker)
    {
        var mover = BoardingMover(walker);
        mover.Reverse = false;
        mover.MoveToPath = false;
        mover.StartOnEnable = false;
        mover.Enabled = false;
    }

    private void OpenBusAnimators()
    {
        OpenBusAnimator(busanim1);
        OpenBusAnimator(busanim2);
        OpenBusAnimator(busanim3);
    }

    /// <summary>
    /// Sets the flag and also enables the animator, because BusAnimatorsRunning(false) may have
    /// left it disabled since an earlier stop.
    /// </summary>
    private static void OpenBusAnimator(SceneObject part)
    {
        var animator = part.GetComponent<Animator>()!;
        animator.SetBool(Buss, true);
        animator.Enabled = true;
    }

    /// <summary>
    /// Switches only the animator components; the Buss flag keeps its value, so this neither opens
    /// nor closes anything by itself.
    /// </summary>
    private void BusAnimatorsRunning(bool running)
    {
        busanim1.GetComponent<Animator>()!.Enabled = running;
        busanim2.GetComponent<Animator>()!.Enabled = running;
        busanim3.GetComponent<Animator>()!.Enabled = running;
    }

    private void TouringCameras(bool on)
    {
        camrotation1.SetActive(on);
        camrotation2.SetActive(on);
        camrotation3.SetActive(on);
    }

    /// <summary>
    /// The pick-up handlers pass true and the drop-off handlers false, so the four objects are
    /// present only while walkers board.
    /// </summary>
    private void BoardingObjects(bool on)
    {
        animenable1.SetActive(on);
        animenable2.SetActive(on);
        animenable3.SetActive(on);
        animenable4.SetActive(on);
    }

    /// <summary>
    /// Works in two passes: with anim1 and anim2, both get the walk flag before either alighting
    /// mover is enabled, so no walker starts moving ahead of its flag.
    /// </summary>
    private void AlightWalkers(params ReadOnlySpan<Animator> walkers)
    {
        foreach (var w in walkers)
        {
            w.SetBool(Walk, true);
        }

        foreach (var w in walkers)
        {
            AlightingMover(w).Enabled = true;
        }
    }

    /// <summary>
    /// Mirrors AlightWalkers and must get the same walkers, or one left out keeps its flag and
    /// mover on.
    /// </summary>
    private void EndAlighting(params ReadOnlySpan<Animator> walkers)
    {
        foreach (var w in walkers)
        {
            w.SetBool(Walk, false);
        }

        foreach (var w in walkers)
        {
            AlightingMover(w).Enabled = false;
        }
    }

    /// <summary>
    /// Clears the flags of all four walkers whichever stop was served; for walkers that took no
    /// part this changes nothing. Animators stay enabled, and the bus stays held until ReleaseBus.
    /// </summary>
    private void CloseOut()
    {
        busanim1.GetComponent<Animator>()!.SetBool(Buss, false);
        busanim2.GetComponent<Animator>()!.SetBool(Buss, false);
        busanim3.GetComponent<Animator>()!.SetBool(Buss, false);
        anim1.SetBool(Walk, false);
        anim2.SetBool(Walk, false);
        anim3.SetBool(Walk, false);
        anim4.SetBool(Walk, false);
    }

    /// <summary>The handler sits on the bus or on a sensor child of it; the controller is on the
    /// nearest object up from here that has one.</summary>
    private VehicleController BusController()
    {
        // The search starts at this object itself, so a controller here wins over one on a parent.
        for (var o = Object; o is not null; o = o.Parent)
        {
            var controller = o.GetComponent<VehicleController>();
            if (controller is not null)
            {
                return controller;
            }
        }

        throw new InvalidOperationException("no vehicle controller on the bus or above it");
    }
}
