using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game;

/// <summary>Tap to place: a press on this object's collider moves the object to 100 units along
/// the pointer's ray from the main camera.</summary>
public class Steermove : Script, IStartable, IUpdatable
{
    public const float Reach = 100f;

    public Collider coll = null!;

    public void Start() => coll = Object.GetComponent<Collider>()!;

    public void Update()
    {
        var input = Engine.Input;
        if (!input.PointerPressed)
        {
            return;
        }

        var camera = MainCamera(Scene);
        if (camera is null)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(input.PointerPosition, Engine.ScreenSize);
        if (coll.Raycast(ray, Reach, out _))
        {
            Object.Position = ray.GetPoint(Reach);
        }
    }

    /// <summary>The camera on the first active object tagged "MainCamera", else the camera that
    /// draws the scene. Looked up only on the frame of a press.</summary>
    internal static Camera? MainCamera(Scene scene) =>
        scene.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? scene.ActiveCamera;
}
