using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>A slowly tumbling camera object: 0.7 degree per frame about x and y, 0.7 per second about z. The per-frame amounts follow the frame rate and keep turning at time scale 0.</summary>
public class cemerarotation : Script, IUpdatable
{
    public void Update() => Object.Rotate(new Vector3(-0.7f, -0.7f, -0.7f * Time.DeltaTime));
}
