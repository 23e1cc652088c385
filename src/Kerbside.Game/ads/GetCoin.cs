using Kerbside.Engine.Core;
using Kerbside.Game.State;

namespace Kerbside.Game;

/// <summary>The coin video button: a watched rewarded video pays 2000 coins.</summary>
public class GetCoin : Script
{
    public const int Reward = 2000;

    public void WatchAD() => AndroidTool.single.CallAdEvent(AndroidToolEnum.VideoClick, _GetCoin);

    /// <summary>Runs when the host reports the video as watched, possibly after this button's
    /// scene has gone; it only needs the store, which outlives scenes.</summary>
    public void _GetCoin() => StoredKeys.AddCoins(Prefs, Reward);
}
