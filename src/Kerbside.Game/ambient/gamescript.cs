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
