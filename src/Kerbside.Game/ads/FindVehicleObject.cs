using Kerbside.Engine.Core;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>A debugging aid: logs, every frame, the name of the object that carries the first
/// vehicle controller of the loaded scene.</summary>
public class FindVehicleObject : Script, IUpdatable
{
    public void Update()
    {
        var found = FirstVehicleObject(Scene);
        if (found is not null)
        {
            Log.Write(found.Name);
        }
    }

    /// <summary>The first active object, in scene order, carrying a vehicle controller; null when
    /// none is loaded. Looked up afresh each call (buses are switched and replaced while a level
    /// runs); indexed loops keep it free of allocation, and it stops at the first match.</summary>
    public static SceneObject? FirstVehicleObject(Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            var components = o.Components;
            for (int j = 0; j < components.Count; j++)
            {
                if (components[j] is VehicleController { IsDestroyed: false })
                {
                    return o;
                }
            }
        }

        return null;
    }
}
