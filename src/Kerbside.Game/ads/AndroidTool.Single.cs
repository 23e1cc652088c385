#pragma warning disable CS8981, IDE1006, CA1707, CA1708, CA1711, CA1716, CA1720, CA2211
using Kerbside.Engine.Core;

namespace Kerbside.Game;

// TO RECONCILE (lead): a stand-in for the bridge singleton so the reward buttons build before the
// full bridge lands. Delete this file when ads/AndroidTool.cs declares `single` and `_single`.
public partial class AndroidTool
{
    /// <summary>The process-wide bridge; tests set and reset it.</summary>
    public static AndroidTool? _single;

    /// <summary>The process-wide bridge. The full bridge creates it on "AndroidObj" on first use.</summary>
    public static AndroidTool single => _single is { IsDestroyed: false } s
        ? s
        : throw new InvalidOperationException("the advert bridge has not been created");
}
