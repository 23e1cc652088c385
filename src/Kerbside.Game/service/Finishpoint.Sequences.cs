/*
 * Runs the timed side of the bus's services: the wash stop, the door at a pick-up, the drop-off
 * and the end of the level. The trigger code starts stop, waitpick, exitwash and dropwait;
 * complete is started by parking, by exitwash on levels 1 and 11, and by some drop-off rows. They
 * share the bus body, the door1 animator and the counter a, which dropwait reads and then
 * advances.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Game.Platform;
using Kerbside.Game.State;

namespace Kerbside.Game;

public partial class Finishpoint
{
    /// <summary>The stop inside the wash.</summary>
    private IEnumerator<WaitFor> stop()
    {
        yield return Wait(4);
        ReleaseBus();
        foreach (var effect in particlall)
        {
            effect.SetActive(false);
        }

        control.SetActive(true);
    }

    /// <summary>Settles the door at a pick-up; the door volumes take it from there.</summary>
    private IEnumerator<WaitFor> waitpick()
    {
        yield return Wait(3);
        // The flag was already set when the bus arrived, so the door has had 3 s to move before
        // its disabled animator holds it where it is.
        door1.Enabled = false;
        door1.SetBool("door1", true);
    }

    /// <summary>Leaving the wash: completes levels 1 and 11, elsewhere prompts the next service.</summary>
    private IEnumerator<WaitFor> exitwash()
    {
        yield return Wait(1);
        drivercam.SetActive(false);
        if (Levels.levelnum is 1 or 11)
        {
            yield return Wait(1);
            carwash.Stop();
            // Started without being waited for, so complete runs alongside the rest of this
            // method: it begins 2 s after the exit, and the switch below is reached at 4 s,
            // against 3 s on other levels.
            StartSequence(complete());
            yield return Wait(2);
        }
        else
        {
            yield return Wait(2);
        }

        carwash.Stop();
        switch (Levels.levelnum)
        {
            case 6 or 10:
                waitforfuel.Play();
                break;
            case 16 or 20:
                parkcar.Play();
                break;
        }
    }

    /// <summary>Seated passengers get off. The row is chosen by <see cref="a"/> as it stands
    /// 3 s after arrival, not at arrival.</summary>
    private IEnumerator<WaitFor> dropwait()
    {
        yield return Wait(3);
        door1.Enabled = false;
        var row = DropOffRow(a, Levels.levelnum);
        if (row is null)
        {
            yield break;
        }

        a = row.Next;
        foreach (var seat in row.Seated)
        {
            seat.SetActive(false);
        }

        // Walkers are shown, animated and moved in separate passes, so the whole group is visible
        // before the first one walks. Their path was set by Drop before this sequence began.
        foreach (var walker in row.Walkers)
        {
            walker.SetActive(true);
        }

        foreach (var walker in row.Walkers)
        {
            walker.GetComponent<Animator>()!.SetBool("walk", true);
        }

        if (row.StartWalkers)
        {
            foreach (var walker in row.Walkers)
            {
                walker.GetComponent<PathMover>()!.Enabled = true;
            }

            foreach (var walker in row.Walkers)
            {
                walker.GetComponent<PathMover>()!.StartMove();
            }
        }

        // Both kinds of row reach End 6 s after arrival: 3 + 3 without the door step, 3 + 2 + 1
        // with it. The step enables the animator a second early, so the door can move again before
        // End runs.
        yield return Wait(row.FirstWait);
        if (row.DoorStep)
        {
            door1.Enabled = true;
            yield return Wait(1);
        }

        row.End();
        // Set on the first drop-off of levels 8, 9, 18 and 19, where a second follows; the door is
        // told to close 11 s after arrival.
        if (row.Closing)
        {
            yield return Wait(5);
            door1.SetBool("door1", false);
        }
    }

    /// <summary>Ends the level: the complete panel, and with it the coin reward and the next
    /// level's unlock, stored together so a window closed behind the panel keeps the level whole.
    /// A level already decided (lost, or won by another completion) is paid nothing more. The time
    /// scale is left alone so the scene keeps running behind the panel.</summary>
    private IEnumerator<WaitFor> complete()
    {
        var result = LevelResult.Of(complt);
        yield return Wait(1);
        // A loss within the first second ends the sequence before bus or sound is touched; a level
        // decided during the next two is caught by Win, after both.
        if (result.HasLost)
        {
            yield break;
        }

        // Parking and some drop-off rows leave the bus held, so it is freed here for them too.
        ReleaseBus();
        completesound.Play();
        yield return Wait(2);
        if (!result.Win())
        {
            yield break;
        }

        StoredKeys.AddCoins(Prefs, Reward);
        int level = Levels.levelnum;
        StoredKeys.UnlockNextAfter(Prefs, level);
        if (level == 7)
        {
            Log.Write("pak");
        }

        Engine.Audio.MasterVolume = 0f;
        player.GetComponent<VehicleController>()!.DisableSteering();
        if (level is 4 or 8 or 12 or 16 or 20)
        {
            rateus.SetActive(true);
        }
    }

    /// <summary>
    /// Picks the row by counter and level, or null for an unlisted pair. On level 8, (0, 8) lets
    /// two children off, sets the counter to 1 and frees the bus; (1, 8) lets two doctors off, sets
    /// it back to 0 and plays parkcar, leaving complete to the "park" volume. On level 9 the second
    /// row starts complete itself. The pairs must match those in Drop.
    /// </summary>
    private DropOff? DropOffRow(int counter, int level) => (counter, level) switch
    {
        (0, 2 or 12) => new DropOff(1, [sitc1, sitc2, sitc3, sitc4], [child1, child2, child3, child4], false, 3f, false, () =>
        {
            ReleaseBus();
            StartSequence(complete());
            door1.Enabled = true;
            Hide(outcam, outcam2, child1, child2, child3, child4);
        }, false),
        (0, 4 or 14) => new DropOff(0, [sitd1, sitd2, sitd3, sitd4], [doctor1, doctor2, doctor3, doctor4], true, 2f, true, () =>
        {
            HoldBus();
            Hide(outcam, outcam2, doctor1, doctor2, doctor3, doctor4);
            StartSequence(complete());
        }, false),
        (0, 8 or 18) => new DropOff(1, [sitc1, sitc2], [child1, child2], true, 2f, true, () =>
        {
            ReleaseBus();
            Hide(outcam, outcam2, child1, child2);
        }, true),
        (0, 5 or 15) => new DropOff(1, [sitp1, sitp2, sitp3, sitp4], [police1, police2, police3, police4], true, 2f, true, () =>
        {
            ReleaseBus();
            Hide(outcam, outcam2, police1, police2, police3, police4);
            StartSequence(complete());
        }, false),
        (0, 7 or 17) => new DropOff(0, [sitb1, sitb2], [banker1, banker2], true, 2f, true, () =>
        {
            HoldBus();
            Hide(outcam, outcam2, banker1, banker2);
            StartSequence(complete());
        }, false),
        (0, 9 or 19) => new DropOff(1, [sitp1, sitp2], [police1, police2], true, 2f, true, () =>
        {
            ReleaseBus();
            Hide(outcam, outcam2, police1, police2);
        }, true),
        (1, 8 or 18) => new DropOff(0, [sitd1, sitd2], [doctor1, doctor2], true, 2f, true, () =>
        {
            ReleaseBus();
            Hide(outcam, outcam2, doctor1, doctor2);
            parkcar.Play();
        }, false),
        (1, 9 or 19) => new DropOff(0, [sitb1, sitb2], [banker1, banker2], true, 2f, true, () =>
        {
            HoldBus();
            Hide(outcam, outcam2, banker1, banker2);
            StartSequence(complete());
        }, false),
        _ => null,
    };

    private static void Hide(params ReadOnlySpan<SceneObject> objects)
    {
        foreach (var o in objects)
        {
            o.SetActive(false);
        }
    }

    /// <summary>One row of the drop-off table.</summary>
    private sealed record DropOff(int Next, SceneObject[] Seated, SceneObject[] Walkers, bool StartWalkers, float FirstWait, bool DoorStep, Action End, bool Closing);
}
