using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Tests.Control;

/// <summary>The two result panels as the driving scene wires them, sharing one level result. The
/// panels' own advert scripts are switched off, so the bare panels need no buttons.</summary>
internal static class ResultRig
{
    public static LevelResult Create(TestWorld world, SceneObject? parent = null)
    {
        var result = world.Create("level-result", parent).AddComponent<LevelResult>();
        result.levelcomplete = world.Create("levelcomplete", parent, active: false);
        result.levelfail = world.Create("levelfail", parent, active: false);
        result.reason = world.Create("fail-reason", result.levelfail).AddComponent<Label>();
        var complete = result.levelcomplete.AddComponent<Complete>();
        complete.result = result;
        complete.Enabled = false;
        var fail = result.levelfail.AddComponent<Fail>();
        fail.result = result;
        fail.Enabled = false;
        return result;
    }
}
