#pragma warning disable CS8981, IDE1006, CA1707, CA1708, CA1711, CA1716, CA1720
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Switches two objects on when the scene runs.</summary>
public class gamescript : Script, IStartable
{
    public SceneObject ggame = null!;

    public SceneObject ggame2 = null!;

    public void Start()
    {
        ggame.SetActive(true);
        ggame2.SetActive(true);
    }
}
