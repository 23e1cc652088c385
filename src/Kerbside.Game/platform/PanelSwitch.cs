using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>Lets a button show or hide an object: panels open and close through it.</summary>
public sealed class PanelSwitch : Component
{
    public void Show() => Object.SetActive(true);

    public void Hide() => Object.SetActive(false);

    public void Toggle() => Object.SetActive(!Object.ActiveSelf);
}
