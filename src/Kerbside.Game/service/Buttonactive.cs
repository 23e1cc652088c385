/*
 * Runs a pick-up as a button press followed by a timed sequence. Move chooses a row by group
 * counter and level number, plays its pick-up sound, sets that row's figures walking and starts
 * wait. After its delay, wait plays the matching drop-off sound and clears the walk flag on all
 * the figures. The two halves share the counter: Move only reads it, while wait raises it, which
 * opens the second group's row in the two-group levels.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>
/// The pick button's action: announces the level's passengers and sends them walking to the bus
/// door. In two-pick-up levels (8, 9, 18, 19) its own <see cref="a"/> turns 1 once the first
/// group's drop-off announcement has played, so the next press sends the second group.
/// </summary>
public class Buttonactive : Script, IStartable
{
    /// <summary>
    /// The flag name must match the "walk" string used in Send and StopWalk. Every figure needs to
    /// be assigned and have an Animator, even in levels that never send it, because wait ends by
    /// calling StopWalk on all of them.
    /// </summary>
    [AnimatorFlags("walk")]
    public SceneObject child1 = null!;
    [AnimatorFlags("walk")]
    public SceneObject child2 = null!;
    [AnimatorFlags("walk")]
    public SceneObject child3 = null!;
    [AnimatorFlags("walk")]
    public SceneObject child5 = null!;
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
    public Sound pickchild = null!;
    public Sound pickprisoner = null!;
    public Sound pickdoctor = null!;
    public Sound pickbanker = null!;
    public Sound dropchild = null!;
    public Sound dropprisoner = null!;
    public Sound dropdoctot = null!;
    public Sound dropbanker = null!;
    public Sound dropchildhome = null!;
    public Sound dropprisonhome = null!;
    public Sound dropdoctrhome = null!;
    public Sound dropbnkrhome = null!;

    /// <summary>
    /// 0 selects the first group's rows and 1 the second's. Only wait raises it, and only in levels
    /// 8, 9, 18 and 19; after that it stays at 1 until Start or Counter sets it.
    /// </summary>
    private int a;

    /// <summary>The group counter; tests set it to reach a row directly.</summary>
    internal int Counter { get => a; set => a = value; }

    public void Start()
    {
        a = 0;
        Engine.Audio.MasterVolume = 1f;
    }

    /// <summary>Bound to the pick button's click in the scene.</summary>
    public void Move()
    {
        // In level 8 the first press matches (0, 8) and sends child1 and child2; once wait has set
        // the counter to 1, the next press matches (1, 8) and sends doctor1 and doctor2. In level
        // 2 the counter stays 0, so a later press picks the same row again.
        switch (a, Levels.levelnum)
        {
            case (0, 2 or 12):
                pickchild.Play();
                Send(child1);
                Send(child2);
                Send(child3);
                Send(child5);
                break;
            case (0, 4 or 14):
                pickdoctor.Play();
                Send(doctor1);
                Send(doctor2);
                Send(doctor3);
                Send(doctor4);
                break;
            case (0, 8 or 18):
                pickchild.Play();
                Send(child1);
                Send(child2);
                break;
            case (0, 5 or 15):
                pickprisoner.Play();
                Send(police1);
                Send(police2);
                Send(police3);
                Send(police4);
                break;
            case (0, 7 or 17):
                pickbanker.Play();
                Send(banker1);
                Send(banker2);
                break;
            case (0, 9 or 19):
                pickprisoner.Play();
                Send(police1);
                Send(police2);
                break;
            case (1, 8 or 18):
                pickdoctor.Play();
                Send(doctor1);
                Send(doctor2);
                break;
            case (1, 9 or 19):
                pickbanker.Play();
                Send(banker1);
                Send(banker2);
                break;
            // Returns rather than breaks, so a level with no row here, such as 1, starts no
            // sequence and plays no drop-off sound.
            default:
                return;
        }

        StartSequence(wait());
    }

    /// <summary>Walks the figure backwards along its path from waypoint 3 to the door, going to the
    /// path first from wherever it stands.</summary>
    private static void Send(SceneObject walker)
    {
        walker.GetComponent<Animator>()!.SetBool("walk", true);
        var mover = walker.GetComponent<PathMover>()!;
        mover.Reverse = true;
        mover.StartOnEnable = true;
        mover.MoveToPath = true;
        mover.StartWaypoint = 3;
        // Enabled comes last so that the direction, start waypoint and other settings are already
        // in place when the mover is switched on.
        mover.Enabled = true;
    }

    private IEnumerator<WaitFor> wait()
    {
        // Everything below runs only after this delay, so the level number and the counter are
        // read at that point, not at the moment of the press.
        yield return Wait(20);
        switch (Levels.levelnum)
        {
            case 2 or 12:
                dropchild.Play();
                break;
            case 4 or 14:
                dropdoctot.Play();
                break;
            case 5 or 15:
                dropprisoner.Play();
                break;
            case 7 or 17:
                dropbanker.Play();
                break;
            case 8 or 18:
                // A counter still at 0 means the first group has just been handled, so it moves to
                // 1 and the first group's line plays; at 1 the second group's line plays and the
                // counter is left alone.
                if (a == 0)
                {
                    a = 1;
                    dropchildhome.Play();
                }
                else
                {
                    dropdoctrhome.Play();
                }

                break;
            case 9 or 19:
                if (a == 0)
                {
                    a = 1;
                    dropprisonhome.Play();
                }
                else
                {
                    dropbnkrhome.Play();
                }

                break;
        }

        // Clearing the flag on every figure saves remembering which row was sent; for one that was
        // not walking it changes nothing.
        StopWalk(child1);
        StopWalk(child2);
        StopWalk(child3);
        StopWalk(child5);
        StopWalk(doctor1);
        StopWalk(doctor2);
        StopWalk(doctor3);
        StopWalk(doctor4);
        StopWalk(police1);
        StopWalk(police2);
        StopWalk(police3);
        StopWalk(police4);
        StopWalk(banker1);
        StopWalk(banker2);
    }

    /// <summary>
    /// Only the animation flag is cleared; the PathMover settings made in Send are left as they
    /// are.
    /// </summary>
    private static void StopWalk(SceneObject walker) => walker.GetComponent<Animator>()!.SetBool("walk", false);
}
