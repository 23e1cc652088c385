using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Slowly tumbles an upper stop camera. The x and y turns are per frame on purpose, so the
/// camera keeps drifting behind a frozen result panel; only the z turn follows game time.</summary>
public class camrotate2 : Script, IUpdatable
{
    public void Update() => Object.Rotate(new Vector3(-1f, -1f, -1f * Time.DeltaTime));
}
