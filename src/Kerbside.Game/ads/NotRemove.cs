using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Keeps its (root) object when another scene is loaded.</summary>
public class NotRemove : Script, IStartable
{
    public void Start() => Object.KeepAcrossLoads = true;
}
