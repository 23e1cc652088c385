using Kerbside.Engine.Core;

namespace Kerbside.Game.Settings;

/// <summary>The menu's Quit, after its confirmation: ends the run as the window's close button does.</summary>
public sealed class QuitGame : Component
{
    public void Quit() => Engine.RequestQuit();
}
