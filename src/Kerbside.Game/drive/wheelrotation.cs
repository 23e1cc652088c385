using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>A turning wheel: 30 degrees per frame about its axle (x). The per-frame amounts follow the frame rate and keep turning at time scale 0.</summary>
public class wheelrotation : Script, IUpdatable
{
    public void Update() => Object.Rotate(new Vector3(30f, 0f, 0f));
}
