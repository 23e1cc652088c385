/*
 * Runs a level's stops as timed sequences: pick-ups, drop-offs, the parking spot and contact with
 * a parked car. A stop sequence switches cameras between waits, then either frees the bus with
 * ReleaseBus or, on the levels its own test picks out, leaves the outcome to wait1. Two pick-ups
 * have no such hand-over. wait1 and waitfail both settle the outcome through LevelResult, so a win
 * and a loss cannot both take effect, and both end by setting master volume and time scale to 0.
 */
using Kerbside.Engine.Core;
using Kerbside.Game.State;

namespace Kerbside.Game;

// Which stop is a level's last is not stored anywhere: each sequence decides from the level number
// whether it completes the level or lets the bus drive on.
public partial class Endpoint
{
    /// <summary>Pick-up of walkers 1 and 2.</summary>
    private IEnumerator<WaitFor> animstop()
    {
        yield return Wait(4);
        BusAnimatorsRunning(false);
        TouringCameras(false);
        backcam.SetActive(true);
        yield return Wait(5);
        backcam.SetActive(false);
        endcam.SetActive(false);
        yield return Wait(2);
        frontcam.SetActive(false);
        // The brackets matter: "is not 1 or 7" would mean "(not 1) or 7". On level 7 the bus is
        // released 11 s after the sequence began and CloseOut follows at 19 s; on level 2 wait1
        // takes over instead.
        if (Levels.levelnum is not (1 or 7 or 9 or 11 or 17 or 19))
        {
            StartSequence(wait1());
            // Ending here keeps ReleaseBus and CloseOut from running beside wait1, so this path
            // does not free the bus.
            yield break;
        }

        ReleaseBus();
        yield return Wait(3);
        OpenBusAnimators();
        yield return Wait(5);
        drop.Play();
        CloseOut();
    }

    /// <summary>Drop-off of walkers 1 and 2.</summary>
    private IEnumerator<WaitFor> animstop2()
    {
        yield return Wait(3);
        AlightWalkers(anim1, anim2);
        BusAnimatorsRunning(false);
        // No wait separates this from AlightWalkers, so the seated figures vanish in the same step
        // in which their walkers are set going.
        sitp1.SetActive(false);
        sitp2.SetActive(false);
        dropp.Play();
        yield return Wait(2);
        TouringCameras(true);
        endcam.SetActive(false);
        frontcam.SetActive(false);
        yield return Wait(4);
        TouringCameras(false);
        endcam.SetActive(true);
        yield return Wait(1);
        EndAlighting(anim1, anim2);
        if (Levels.levelnum is not (20 or 10))
        {
            StartSequence(wait1());
            yield break;
        }

        ReleaseBus();
        OpenBusAnimators();
        metrostation.Play();
        yield return Wait(1);
        endcam.SetActive(false);
        yield return Wait(5);
        CloseOut();
    }

    /// <summary>Pick-up of walkers 3 and 4; never completes the level.</summary>
    private IEnumerator<WaitFor> animstop3()
    {
        yield return Wait(4);
        TouringCameras(false);
        backcam.SetActive(true);
        BusAnimatorsRunning(false);
        yield return Wait(5);
        // Released ahead of the level test, so the bus is free on both paths, 9 s in, while the
        // cameras and walkers are still being put back.
        ReleaseBus();
        backcam.SetActive(false);
        endcam.SetActive(true);
        yield return Wait(2);
        frontcam.SetActive(false);
        yield return Wait(5);
        BusAnimatorsRunning(true);
        anim3.SetBool(Walk, false);
        anim4.SetBool(Walk, false);
        StopBoarding(anim3);
        StopBoarding(anim4);
        // These levels stop after hiding the end camera, without the drop sound or CloseOut.
        if (Levels.levelnum is 4 or 7 or 9 or 14 or 17 or 19)
        {
            yield return Wait(1);
            endcam.SetActive(false);
            yield break;
        }

        yield return Wait(2);
        drop.Play();
        endcam.SetActive(false);
        yield return Wait(5);
        CloseOut();
    }

    /// <summary>Drop-off of walkers 3 and 4.</summary>
    private IEnumerator<WaitFor> animstop4()
    {
        yield return Wait(4);
        BusAnimatorsRunning(false);
        AlightWalkers(anim3, anim4);
        sitp3.SetActive(false);
        sitp4.SetActive(false);
        dropp.Play();
        yield return Wait(1);
        TouringCameras(true);
        endcam.SetActive(false);
        yield return Wait(5);
        BusAnimatorsRunning(true);
        TouringCameras(false);
        endcam.SetActive(true);
        yield return Wait(1);
        EndAlighting(anim3, anim4);
        // Reached 11 s in, with three outcomes: 3 and 13 complete the level, 6 and 16 free the bus
        // with the metrostation sound but no CloseOut, and the rest free it at 12 s and close out
        // at 17 s.
        switch (Levels.levelnum)
        {
            case 3 or 13:
                StartSequence(wait1());
                yield break;

            case 6 or 16:
                ReleaseBus();
                metrostation.Play();
                yield return Wait(1);
                endcam.SetActive(false);
                yield break;

            default:
                yield return Wait(1);
                ReleaseBus();
                endcam.SetActive(false);
                yield return Wait(5);
                CloseOut();
                yield break;
        }
    }

    /// <summary>Drop-off of all four walkers.</summary>
    private IEnumerator<WaitFor> animstopall()
    {
        yield return Wait(4);
        BusAnimatorsRunning(false);
        AlightWalkers(anim1, anim2, anim3, anim4);
        sitp1.SetActive(false);
        sitp2.SetActive(false);
        sitp3.SetActive(false);
        sitp4.SetActive(false);
        dropp.Play();
        yield return Wait(1);
        TouringCameras(true);
        endcam.SetActive(false);
        yield return Wait(5);
        BusAnimatorsRunning(true);
        TouringCameras(false);
        endcam.SetActive(true);
        yield return Wait(1);
        EndAlighting(anim1, anim2, anim3, anim4);
        if (Levels.levelnum is 17 or 7)
        {
            StartSequence(wait1());
            yield break;
        }

        ReleaseBus();
        Log.Write("kmkm");
        metrostation.Play();
        yield return Wait(1);
        endcam.SetActive(false);
        yield return Wait(5);
        CloseOut();
    }

    /// <summary>Pick-up of all four walkers; never completes the level.</summary>
    private IEnumerator<WaitFor> animstopall2()
    {
        yield return Wait(4);
        TouringCameras(false);
        backcam.SetActive(true);
        BusAnimatorsRunning(false);
        yield return Wait(5);
        backcam.SetActive(false);
        endcam.SetActive(true);
        yield return Wait(7);
        // Comes 16 s in (4 + 5 + 7), later than in the other pick-ups; CloseOut follows at 22 s.
        ReleaseBus();
        BusAnimatorsRunning(true);
        anim1.SetBool(Walk, false);
        anim2.SetBool(Walk, false);
        anim3.SetBool(Walk, false);
        anim4.SetBool(Walk, false);
        StopBoarding(anim1);
        StopBoarding(anim2);
        StopBoarding(anim3);
        StopBoarding(anim4);
        yield return Wait(1);
        frontcam.SetActive(false);
        endcam.SetActive(false);
        yield return Wait(5);
        drop.Play();
        CloseOut();
    }

    /// <summary>The parking spot always completes the level.</summary>
    private IEnumerator<WaitFor> waitsound()
    {
        // Adds to the 2 s wait1 itself begins with, so the completion sound starts about 4 s after
        // this sequence does.
        yield return Wait(2);
        StartSequence(wait1());
    }

    /// <summary>Touching a parked car fails the level and freezes the game, unless the level was
    /// decided in the second before.</summary>
    private IEnumerator<WaitFor> waitfail()
    {
        yield return Wait(1);
        // Lose is refused once the level is decided; leaving then keeps a late touch from freezing
        // the game under a win, whose own freeze wait1 handles.
        if (!LevelResult.Of(levelfail).Lose(FailReasons.Car))
        {
            yield break;
        }

        Engine.Audio.MasterVolume = 0f;
        Time.TimeScale = 0f;
        BusController().DisableSteering();
    }

    /// <summary>Level completion: the panel with the unlock, then the freeze. When the finish
    /// handler has already put the panel up this only freezes; a lost level stays lost.</summary>
    private IEnumerator<WaitFor> wait1()
    {
        var result = LevelResult.Of(levelcomplete);
        yield return Wait(2);
        // A loss during the wait ends the sequence before any sound plays or steering is disabled.
        if (result.HasLost)
        {
            yield break;
        }

        complete.Play();
        BusController().DisableSteering();
        yield return Wait(1);
        // False means the outcome was already settled. If it was a win, the code falls through to
        // the freeze and skips the unlock; if it was a loss in the last second, the branch below
        // leaves.
        if (result.Win())
        {
            int level = Levels.levelnum;
            // Winning level 7 stores "unlocked" under "level8"; winning level 20 stores nothing.
            StoredKeys.UnlockNextAfter(Prefs, level);
            if (level == 7)
            {
                Log.Write("pak");
            }
        }
        else if (result.HasLost)
        {
            yield break;
        }

        // With the wait before Win, this gives the completion sound 2 s before the volume drops to
        // 0.
        yield return Wait(1);
        Engine.Audio.MasterVolume = 0f;
        Time.TimeScale = 0f;
    }
}
