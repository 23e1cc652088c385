using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>
/// Switches over the garage's five buses. The scripts keep one wired field per bus
/// (<c>player</c>…<c>player5</c>, <c>car1</c>…<c>car5</c>) as the scene files name them, and
/// build an array from those fields once, after wiring; these loops run over it.
/// </summary>
public static class BusSwitches
{
    /// <summary>Cuts the player's input to every bus. A bus without a controller is a wiring
    /// fault: the null surfaces as the logged error that ends the calling routine here.</summary>
    public static void DisableSteering(SceneObject[] buses)
    {
        foreach (var bus in buses)
        {
            bus.GetComponent<VehicleController>()!.DisableSteering();
        }
    }

    /// <summary>Shows the model at <paramref name="selected"/> (0-based) first, then hides the
    /// others; an index outside the array changes nothing.</summary>
    public static void ShowOnly(SceneObject[] models, int selected)
    {
        if (selected < 0 || selected >= models.Length)
        {
            return;
        }

        models[selected].SetActive(true);
        for (int i = 0; i < models.Length; i++)
        {
            if (i != selected)
            {
                models[i].SetActive(false);
            }
        }
    }
}
