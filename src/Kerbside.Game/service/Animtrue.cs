/*
 * Ends a fuel stop in one call to animtrue, which applies the same switches to all five buses and
 * all five fuel cameras, so it needs no record of which bus is in play. It keeps no state of its
 * own, and only the choice of voice line depends on the level. The reference fields must be filled
 * in before the call, as none of them is checked for null.
 */
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>The fuel confirmation: releases the buses, puts the nozzles back, returns the controls
/// and tells the player where to go next.</summary>
public class Animtrue : Script
{
    public SceneObject p1 = null!;
    public SceneObject p2 = null!;
    public SceneObject pump1 = null!;
    public SceneObject pump2 = null!;
    public RigidBody rb1 = null!;
    public RigidBody rb2 = null!;
    public RigidBody rb3 = null!;
    public RigidBody rb4 = null!;
    public RigidBody rb5 = null!;
    public SceneObject control = null!;
    public SceneObject fuelcam1 = null!;
    public SceneObject fuelcam2 = null!;
    public SceneObject fuelcam3 = null!;
    public SceneObject fuelcam4 = null!;
    public SceneObject fuelcam5 = null!;
    public Sound gotocarwash = null!;
    public Sound parkcar = null!;
    public SceneObject player1 = null!;
    public SceneObject player2 = null!;
    public SceneObject player3 = null!;
    public SceneObject player4 = null!;
    public SceneObject player5 = null!;

    /// <summary>Bound to the confirmation control in the scene.</summary>
    public void animtrue()
    {
        BusSwitches.DisableSteering([player1, player2, player3, player4, player5]);
        RigidBody[] bodies = [rb1, rb2, rb3, rb4, rb5];
        // VehicleController zeroes the velocities of a kinematic body on every fixed step, so a
        // bus cannot move until this flag is cleared.
        foreach (var rb in bodies)
        {
            rb.IsKinematic = false;
        }

        p1.SetActive(true);
        p2.SetActive(true);
        pump1.SetActive(false);
        pump2.SetActive(false);
        control.SetActive(true);
        SceneObject[] fuelcams = [fuelcam1, fuelcam2, fuelcam3, fuelcam4, fuelcam5];
        foreach (var cam in fuelcams)
        {
            cam.SetActive(false);
        }

        // Levels without a case here, such as 2, play no voice line.
        switch (Levels.levelnum)
        {
            case 1 or 11 or 16 or 20:
                gotocarwash.Play();
                break;
            case 6 or 10:
                parkcar.Play();
                break;
        }
    }
}
