using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>A low-camera zone (an underpass): while anything is inside, the chase camera flies 2
/// units above the bus; whenever something leaves, back to 6.</summary>
public class Camconverter : Script, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    public const float LowHeight = 2f;
    public const float NormalHeight = 6f;

    /// <summary>The object carrying the chase camera.</summary>
    public SceneObject cam = null!;

    // Stay fires every physics step while the bus is inside: the tag group and the chase camera
    // are taken once, not looked up per step.
    private TagGroup mainCameras;
    private bool bound;
    private ChaseCamera? chase;

    public void OnTriggerEnter(Collider other) => SetHeight(LowHeight);

    public void OnTriggerStay(Collider other) => SetHeight(LowHeight);

    public void OnTriggerExit(Collider other) => SetHeight(NormalHeight);

    private void SetHeight(float height)
    {
        if (!bound)
        {
            mainCameras = Scene.Tagged("MainCamera");
            bound = true;
        }

        if (mainCameras.FirstActive is not null)
        {
            chase ??= cam.GetComponent<ChaseCamera>()!;
            chase.Height = height;
        }
    }
}
