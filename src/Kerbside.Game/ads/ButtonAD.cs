using Kerbside.Engine.Core;
using Kerbside.Engine.Storage;
using Kerbside.Game.State;

namespace Kerbside.Game;

/// <summary>An advert button that records, under "isAdVideo", that its video was watched.</summary>
public class ButtonAD : Script, IStartable
{
    public const int Watched = 10;

    public void Start() => Prefs.SetInt(StoredKeys.IsAdVideo, 0);

    public void AdClick()
    {
        // The answer may come after this scene is gone: the reward holds the store, not the script.
        var prefs = Prefs;
        AndroidTool.single.CallAdEvent(AndroidToolEnum.None, () => MarkWatched(prefs));
    }

    /// <summary>The reward the host's answer runs.</summary>
    public static void MarkWatched(IPreferences prefs) => prefs.SetInt(StoredKeys.IsAdVideo, Watched);
}
