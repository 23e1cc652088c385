using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>A loading icon turning 30 degrees per second of game time about its own roll axis.</summary>
public class loadingrotation : Script, IUpdatable
{
    public void Update() => Object.Rotate(new Vector3(0f, 0f, 30f * Time.DeltaTime));
}
