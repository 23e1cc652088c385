using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Switches `obj` on when the scene runs, so it can be kept inactive in the scene file.</summary>
public class enable : Script, IStartable
{
    public SceneObject obj = null!;

    public void Start() => obj.SetActive(true);
}
