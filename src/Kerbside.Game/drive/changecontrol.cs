using Kerbside.Engine.Core;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>A steering switch for whichever bus is the player's at the moment of the press.</summary>
public class changecontrol : Script
{
    /// <summary>The bus switched last; replaced by the shown bus on every switch.</summary>
    public SceneObject player1 = null!;

    private bool b;

    public void changeControl1()
    {
        player1 = Scene.FindWithTag("bus")!;
        bool wasOn = b;
        b = !b;
        if (!wasOn)
        {
            player1.GetComponent<VehicleController>()!.EnableSteering();
        }
        else
        {
            player1.GetComponent<VehicleController>()!.DisableSteering();
        }
    }

    public void hidesteering() => player1.GetComponent<VehicleController>()!.DisableSteering();
}
