/*
 * Reacts to the trigger volumes the bus drives into and sets the scene up for each service.
 * OnTriggerEnter switches on the volume's tag, destroys the volume and, where a service takes
 * time, starts a sequence that carries on from there. Pick and Drop choose a camera and a path
 * from the counter a and the level number, and hand that path to the walkers before their sequence
 * starts. Start resets the counter and the sound volume; Update keeps the coin label in step with
 * the stored balance.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;
using Kerbside.Game.State;

namespace Kerbside.Game;

/// <summary>
/// The service and finish handler on the bus: fuel bay, wash, pick-up and drop-off through the bus
/// door, and parking. Each volume fires once (it is destroyed) and hands over to a sequence
/// (Finishpoint.Sequences.cs). <see cref="a"/> tells the first of two pick-ups (or drop-offs) of
/// a level from the second.
/// </summary>
/// <remarks>Walkers (boarding <c>c1</c>…<c>b2</c>, alighting <c>child1</c>…<c>banker2</c>) carry
/// their animator and one path mover on their own object.</remarks>
public partial class Finishpoint : Script, IStartable, IUpdatable, ITriggerEnterHandler
{
    public SceneObject rateus = null!;
    public RigidBody rb = null!;
    /// <summary>
    /// Seated passengers, hidden by dropwait as their walking counterparts are shown: sitc with
    /// child, sitd with doctor, sitp with police, sitb with banker.
    /// </summary>
    public SceneObject sitc1 = null!;
    public SceneObject sitc2 = null!;
    public SceneObject sitc3 = null!;
    public SceneObject sitc4 = null!;
    public SceneObject sitd1 = null!;
    public SceneObject sitd2 = null!;
    public SceneObject sitd3 = null!;
    public SceneObject sitd4 = null!;
    public SceneObject sitp1 = null!;
    public SceneObject sitp2 = null!;
    public SceneObject sitp3 = null!;
    public SceneObject sitp4 = null!;
    public SceneObject sitb1 = null!;
    public SceneObject sitb2 = null!;
    [AnimatorFlags("walk")]
    public SceneObject child1 = null!;
    [AnimatorFlags("walk")]
    public SceneObject child2 = null!;
    [AnimatorFlags("walk")]
    public SceneObject child3 = null!;
    [AnimatorFlags("walk")]
    public SceneObject child4 = null!;
    [AnimatorFlags("walk")]
    public SceneObject doctor1 = null!;
    [AnimatorFlags("walk")]
    public SceneObject doctor2 = null!;
    [AnimatorFlags("walk")]
    public SceneObject doctor3 = null!;
    [AnimatorFlags("walk")]
    public SceneObject doctor4 = null!;
    [AnimatorFlags("walk")]
    public SceneObject police1 = null!;
    [AnimatorFlags("walk")]
    public SceneObject police2 = null!;
    [AnimatorFlags("walk")]
    public SceneObject police3 = null!;
    [AnimatorFlags("walk")]
    public SceneObject police4 = null!;
    [AnimatorFlags("walk")]
    public SceneObject banker1 = null!;
    [AnimatorFlags("walk")]
    public SceneObject banker2 = null!;
    /// <summary>
    /// Boarding walkers. Pick gives its path to all fourteen whichever group the level uses, so
    /// each one needs a PathMover on its own object or the assignment throws.
    /// </summary>
    public SceneObject c1 = null!;
    public SceneObject c2 = null!;
    public SceneObject c3 = null!;
    public SceneObject c4 = null!;
    public SceneObject d1 = null!;
    public SceneObject d2 = null!;
    public SceneObject d3 = null!;
    public SceneObject d4 = null!;
    public SceneObject p1 = null!;
    public SceneObject p2 = null!;
    public SceneObject p3 = null!;
    public SceneObject p4 = null!;
    public SceneObject b1 = null!;
    public SceneObject b2 = null!;
    /// <summary>
    /// Hidden while the bus stands in the wash or at the pump; of the two, only the wash stop shows
    /// it again in this class.
    /// </summary>
    public SceneObject control = null!;
    public SceneObject complt = null!;
    /// <summary>
    /// Opened by setting its flag, then disabled by the sequences to hold the pose, so it has to be
    /// enabled again before a change of the flag can show.
    /// </summary>
    [AnimatorFlags("door1")]
    public Animator door1 = null!;
    [AnimatorFlags("pump")]
    public Animator pump1 = null!;
    [AnimatorFlags("pump")]
    public Animator pump2 = null!;
    public SceneObject upercam = null!;
    public SceneObject upercam2 = null!;
    /// <summary>
    /// Drop shows one of these two; the End action of a drop-off row hides both, so it need not
    /// know which was on.
    /// </summary>
    public SceneObject outcam = null!;
    public SceneObject outcam2 = null!;
    public SceneObject fuelcam1 = null!;
    public SceneObject fuelcam2 = null!;
    public SceneObject fuelcam3 = null!;
    public SceneObject pathdoor1 = null!;
    public SceneObject pathdoor2 = null!;
    public SceneObject pumpcube1 = null!;
    public SceneObject pumpcube2 = null!;
    public SceneObject pumpcube3 = null!;
    /// <summary>
    /// path1 goes with upercam and outcam, path2 with upercam2 and outcam2; Pick and Drop choose
    /// camera and path as a pair.
    /// </summary>
    public WaypointPath path1 = null!;
    public WaypointPath path2 = null!;
    public SceneObject pickbutton = null!;
    /// <summary>
    /// Each of the six shutters has its own flag name, which must match the string used in
    /// CloseWashDoors or OpenWashExit.
    /// </summary>
    [AnimatorFlags("shatar")]
    public SceneObject shtrdoor = null!;
    [AnimatorFlags("shatar1")]
    public SceneObject shtrdoor2 = null!;
    [AnimatorFlags("shatar2")]
    public SceneObject shtrdoor3 = null!;
    [AnimatorFlags("shatarexit")]
    public SceneObject exitshtrdoor = null!;
    [AnimatorFlags("shatarexit1")]
    public SceneObject exitshtrdoor2 = null!;
    [AnimatorFlags("shatarexit2")]
    public SceneObject exitshtrdoor3 = null!;
    public SceneObject drivercam = null!;
    public Sound completesound = null!;
    public Sound waitforfuel = null!;
    public Sound parkcar = null!;
    public Sound carwash = null!;
    public SceneObject player = null!;
    public SceneObject fuelpositioncity = null!;
    public SceneObject fuelpositionoffroad = null!;
    public SceneObject[] particlall = null!;
    public Label score = null!;

    /// <summary>Coins a completed level pays.</summary>
    public const int Reward = 500;

    /// <summary>
    /// Shared by pick-ups and drop-offs. On level 8 it goes 0, 1, 0 over the two pick-ups and 0, 1,
    /// 0 over the two drop-offs, so the last pick-up must leave it at 0 for the first drop-off to
    /// find its row.
    /// </summary>
    private int a;

    // The label is refreshed every frame; the text is only formatted when the balance changes.
    private int shownScore;
    /// <summary>
    /// Null until the first Update, which forces a first format even when the balance is 0 and so
    /// equals the default shownScore.
    /// </summary>
    private string? shownText;

    /// <summary>The pick-up / drop-off counter (0 or 1); tests set it to reach a row directly.</summary>
    internal int Counter { get => a; set => a = value; }

    public void Start()
    {
        // complete leaves the master volume at 0, so a new level has to bring it back.
        Engine.Audio.MasterVolume = 1f;
        a = 0;
    }

    public void Update()
    {
        int balance = Prefs.GetInt(StoredKeys.Score);
        if (shownText is null || balance != shownScore)
        {
            shownScore = balance;
            shownText = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        score.Text = shownText;
    }

    public void OnTriggerEnter(Collider other)
    {
        var volume = other.Object;
        // An unlisted tag is ignored and its object left in place. In the listed cases the volume
        // is destroyed before the work starts, so a second contact cannot start the same sequence
        // again.
        switch (volume.Tag)
        {
            case "fuel":
                volume.Destroy();
                ArriveAtPump();
                break;

            case "stop":
                volume.Destroy();
                HoldBus();
                control.SetActive(false);
                carwash.Play();
                StartSequence(stop());
                break;

            case "wash":
                volume.Destroy();
                CloseWashDoors();
                break;

            case "exitwash":
                volume.Destroy();
                OpenWashExit();
                break;

            case "pick":
                volume.Destroy();
                // waitpick only settles the door and does not free the bus.
                HoldBus();
                pickbutton.SetActive(true);
                // The door is told to open even when Pick finds no matching pair and returns
                // early.
                door1.SetBool("door1", true);
                Pick();
                break;

            case "drop":
                volume.Destroy();
                HoldBus();
                door1.SetBool("door1", true);
                Drop();
                break;

            case "park":
                volume.Destroy();
                HoldBus();
                StartSequence(complete());
                break;
        }
    }

    // The bus is set on the pump marker so the hoses and the fuel cameras line up with it.
    private void ArriveAtPump()
    {
        // A kinematic body is not moved by forces, so the bus stays on the marker once it is
        // placed there.
        HoldBus();
        // The off-road marker serves levels 1, 6 and 10; any other level, 11 and 16 included, uses
        // the city one.
        var marker = Levels.levelnum is 1 or 6 or 10 ? fuelpositionoffroad : fuelpositioncity;
        player.Position = marker.Position;
        player.Rotation = marker.Rotation;
        pump1.SetBool("pump", true);
        pump2.SetBool("pump", true);
        control.SetActive(false);
        pumpcube1.SetActive(true);
        pumpcube2.SetActive(true);
        pumpcube3.SetActive(true);
        fuelcam1.SetActive(true);
        fuelcam2.SetActive(true);
        fuelcam3.SetActive(true);
    }

    // The entry shutters move as the bus rolls in (it is not held), and the driver's camera shows the brushes.
    private void CloseWashDoors()
    {
        shtrdoor.GetComponent<Animator>()!.SetBool("shatar", true);
        shtrdoor2.GetComponent<Animator>()!.SetBool("shatar1", true);
        shtrdoor3.GetComponent<Animator>()!.SetBool("shatar2", true);
        drivercam.SetActive(true);
    }

    // The exit shutters move and the wash's closing sequence runs; the bus is not held.
    private void OpenWashExit()
    {
        exitshtrdoor.GetComponent<Animator>()!.SetBool("shatarexit", true);
        exitshtrdoor2.GetComponent<Animator>()!.SetBool("shatarexit1", true);
        exitshtrdoor3.GetComponent<Animator>()!.SetBool("shatarexit2", true);
        StartSequence(exitwash());
    }

    /// <summary>
    /// Looks up camera, path and next counter value by (a, level). An unlisted pair returns before
    /// the counter, cameras or paths are changed. Level 18 shows both steps: (0, 18) gives upercam,
    /// path1 and next 1; (1, 18) gives upercam2, path2 and next 0.
    /// </summary>
    private void Pick()
    {
        SceneObject camera;
        WaypointPath path;
        int next;
        switch (a, Levels.levelnum)
        {
            case (0, 2 or 4 or 5 or 7 or 12):
                (camera, path, next) = (upercam, path1, 0);
                break;
            case (0, 8 or 9 or 18 or 19):
                (camera, path, next) = (upercam, path1, 1);
                break;
            case (0, 14 or 15 or 17):
                (camera, path, next) = (upercam2, path2, 0);
                break;
            case (1, 8 or 9):
                (camera, path, next) = (upercam, path1, 0);
                break;
            case (1, 18 or 19):
                (camera, path, next) = (upercam2, path2, 0);
                break;
            default:
                return;
        }

        a = next;
        camera.SetActive(true);
        pathdoor1.GetComponent<Animenable>()!.Enabled = true;
        pathdoor2.GetComponent<Animenable>()!.Enabled = true;
        GivePath(c1, path);
        GivePath(c2, path);
        GivePath(c3, path);
        GivePath(c4, path);
        GivePath(d1, path);
        GivePath(d2, path);
        GivePath(d3, path);
        GivePath(d4, path);
        GivePath(p1, path);
        GivePath(p2, path);
        GivePath(p3, path);
        GivePath(p4, path);
        GivePath(b1, path);
        GivePath(b2, path);
        StartSequence(waitpick());
    }

    /// <summary>
    /// Works like Pick but leaves the counter alone: dropwait reads it 3 s later and advances it
    /// then. The pairs listed here must match those in DropOffRow, since a pair missing there would
    /// show the camera and then let nobody off. Level 19 takes outcam and path1 first, then outcam2
    /// and path2.
    /// </summary>
    private void Drop()
    {
        SceneObject camera;
        WaypointPath path;
        switch (a, Levels.levelnum)
        {
            case (0, 2 or 4 or 5 or 7 or 8 or 9 or 17 or 19):
                (camera, path) = (outcam, path1);
                break;
            case (0, 12 or 14 or 15 or 18):
                (camera, path) = (outcam2, path2);
                break;
            case (1, 8 or 9 or 18):
                (camera, path) = (outcam, path1);
                break;
            case (1, 19):
                (camera, path) = (outcam2, path2);
                break;
            default:
                return;
        }

        camera.SetActive(true);
        GivePath(child1, path);
        GivePath(child2, path);
        GivePath(child3, path);
        GivePath(child4, path);
        GivePath(doctor1, path);
        GivePath(doctor2, path);
        GivePath(doctor3, path);
        GivePath(doctor4, path);
        GivePath(police1, path);
        GivePath(police2, path);
        GivePath(police3, path);
        GivePath(police4, path);
        GivePath(banker1, path);
        GivePath(banker2, path);
        StartSequence(dropwait());
    }

    /// <summary>Sets the walker's path without starting it.</summary>
    private static void GivePath(SceneObject walker, WaypointPath path) => walker.GetComponent<PathMover>()!.Path = path;

    /// <summary>
    /// A flag and not a count: repeated holds are undone by one ReleaseBus.
    /// </summary>
    private void HoldBus() => rb.IsKinematic = true;

    private void ReleaseBus() => rb.IsKinematic = false;
}
