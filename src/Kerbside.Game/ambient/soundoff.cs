#pragma warning disable CS8981, IDE1006, CA1707, CA1708, CA1711, CA1716, CA1720
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Keeps the game silent for as long as its object is active.</summary>
public class soundoff : Script, IUpdatable
{
    public void Update() => Engine.Audio.MasterVolume = 0f;
}
