using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>On a crash volume ("hit1"): what the player drove into, as the fail panel names it
/// ("You went over the edge", "You drove into the river").</summary>
public class CrashCause : Script
{
    public string reason = FailReasons.Crashed;
}
