using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Keeps the game silent for as long as its object is active.</summary>
public class soundoff : Script, IUpdatable
{
    public void Update() => Engine.Audio.MasterVolume = 0f;
}
