using Kerbside.Engine.Core;
using Kerbside.Game.State;

namespace Kerbside.Game;

/// <summary>A level-unlock video button: a watched rewarded video opens level <see cref="index"/>.</summary>
public class UnlockLevel : Script
{
    /// <summary>The level this button opens, 1 to 20.</summary>
    public int index;

    public void WatchAD() => AndroidTool.single.CallAdEvent(AndroidToolEnum.VideoClick, _UnlockLevel);

    /// <summary>Runs when the host reports the video as watched, possibly after this button's
    /// scene has gone.</summary>
    public void _UnlockLevel() => Prefs.SetString(StoredKeys.Level(index), StoredKeys.Unlocked);
}
