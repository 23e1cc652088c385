using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>
/// The player's bus as per-frame code sees it: the first active object tagged "bus". The tag
/// group is taken on first use and the controller is kept until a different bus becomes the first
/// active one (another bus picked in a level), so asking every frame costs a short walk of the
/// group and no look-up.
/// </summary>
public sealed class PlayerBus
{
    /// <summary>The tag every bus of the garage carries.</summary>
    public const string Tag = "bus";

    private TagGroup buses;
    private bool bound;
    private SceneObject? controllerOwner;
    private VehicleController? controller;

    /// <summary>The first active bus of <paramref name="scene"/>, or null. Call from the main loop.</summary>
    public SceneObject? Find(Scene scene)
    {
        if (!bound)
        {
            buses = scene.Tagged(Tag);
            bound = true;
        }

        return buses.FirstActive;
    }

    /// <summary>The controller on the first active bus, or null when there is no bus or it has none.</summary>
    public VehicleController? Controller(Scene scene)
    {
        var bus = Find(scene);
        // A bus without one yet may get it later (built up by code); a destroyed one is let go.
        if (!ReferenceEquals(bus, controllerOwner) || controller is null || controller.IsDestroyed)
        {
            controllerOwner = bus;
            controller = bus?.GetComponent<VehicleController>();
        }

        return controller;
    }
}
