namespace Kerbside.Desktop;

/// <summary>
/// Once the first frame of each new scene is on screen, compacts the managed heap and hands its
/// free space back to the system. Loading leaves garbage and gaps behind (the scene's parse, its
/// generated meshes, the physics world), and a steady level allocates nothing, so no collection
/// would otherwise come to reclaim them while the renderer's native memory grows on top.
/// Costs one blocking collection per scene switch, after the new scene's first frame.
/// </summary>
internal sealed class HeapSettler
{
    private int settledSwitch = -1;

    /// <summary>Call after a frame is on screen, with the scene manager's switch count.</summary>
    /// <returns>True when this frame's call collected.</returns>
    public bool AfterFrame(int switchCount)
    {
        if (switchCount == settledSwitch)
        {
            return false;
        }

        settledSwitch = switchCount;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return true;
    }
}
