/*
 * Toggles two rigs by reading which is active in the hierarchy, so no separate flag is kept; drv2
 * is tested first, and if neither is active nothing changes.
 */
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>The camera button: swaps between the two camera rigs.</summary>
public class changecam : Script
{
    public SceneObject drv1 = null!;

    public SceneObject drv2 = null!;

    public void ChangeCamera()
    {
        if (drv2.ActiveInHierarchy)
        {
            drv1.SetActive(true);
            drv2.SetActive(false);
            Log.Write("haha");
        }
        else if (drv1.ActiveInHierarchy)
        {
            Log.Write("hehe");
            drv2.SetActive(true);
            drv1.SetActive(false);
        }
    }
}
