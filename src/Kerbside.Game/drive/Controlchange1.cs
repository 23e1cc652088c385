using Kerbside.Engine.Core;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>A steering switch for three buses: the first press turns their steering input on,
/// the next off, and so on.</summary>
public class Controlchange1 : Script
{
    public SceneObject red = null!;

    public SceneObject blue = null!;

    public SceneObject white = null!;

    private int check;

    public void Control()
    {
        if (check == 0)
        {
            red.GetComponent<VehicleController>()!.EnableSteering();
            blue.GetComponent<VehicleController>()!.EnableSteering();
            white.GetComponent<VehicleController>()!.EnableSteering();
            check = 1;
        }
        else if (check == 1)
        {
            red.GetComponent<VehicleController>()!.DisableSteering();
            blue.GetComponent<VehicleController>()!.DisableSteering();
            white.GetComponent<VehicleController>()!.DisableSteering();
            check = 0;
        }
    }
}
