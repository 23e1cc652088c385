#pragma warning disable CS8981, IDE1006, CA1707, CA1708, CA1711, CA1716, CA1720
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Keeps its (root) object when another scene is loaded.</summary>
public class NotRemove : Script, IStartable
{
    public void Start() => Object.KeepAcrossLoads = true;
}
