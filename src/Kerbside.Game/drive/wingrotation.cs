using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Windmill wings: 20 degrees per frame about y. The per-frame amounts follow the frame rate and keep turning at time scale 0.</summary>
public class wingrotation : Script, IUpdatable
{
    public void Update() => Object.Rotate(new Vector3(0f, 20f, 0f));
}
