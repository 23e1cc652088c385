using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Game.Platform;

namespace Kerbside.Game.World;

/// <summary>
/// Where the game's cameras go, for scenery placed when the scene is built: the bus keeps to its
/// roads and pads (stops, bays, car parks, the city), the cameras that follow it stay within a
/// few metres of it, and a rewarded video's camera circles its flight spots from above. A prop
/// no camera comes near is only ever seen small, so it can be built with fewer faces.
/// </summary>
internal sealed class CameraReach
{
    private readonly List<Road> roads = [];
    private readonly List<(GroundPad Pad, Vector3 Centre, float Yaw)> pads = [];
    private readonly List<AdFlightSpot> flights = [];

    public CameraReach(Scene scene)
    {
        foreach (var o in scene.Objects)
        {
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case Road r:
                        roads.Add(r);
                        break;
                    case GroundPad p:
                        pads.Add((p, o.Position, o.EulerAngles.Y * MathF.PI / 180f));
                        break;
                    case AdFlightSpot f:
                        flights.Add(f);
                        break;
                }
            }
        }
    }

    public IReadOnlyList<Road> Roads => roads;

    public IReadOnlyList<(GroundPad Pad, Vector3 Centre, float Yaw)> Pads => pads;

    /// <summary>How near, in metres, a road's or pad's edge, or a flight camera's circle, comes to
    /// <paramref name="at"/> (a point in world space; roads and pads count in the ground plane,
    /// where the bus drives). <see cref="float.MaxValue"/> in a scene with none of them.</summary>
    public float Nearest(Vector3 at)
    {
        float best = float.MaxValue;
        foreach (var r in roads)
        {
            best = MathF.Min(best, r.Closest(at.X, at.Z).Distance - (r.Width * 0.5f));
        }

        foreach (var (pad, centre, yaw) in pads)
        {
            best = MathF.Min(best, pad.DistanceOutside(at.X, at.Z, centre, yaw));
        }

        foreach (var f in flights)
        {
            // The whole circle, though one flight flies only part of it.
            var spot = f.Object.Position;
            float across = MathF.Sqrt(((at.X - spot.X) * (at.X - spot.X)) + ((at.Z - spot.Z) * (at.Z - spot.Z))) - f.Radius;
            float up = spot.Y + f.Height - at.Y;
            best = MathF.Min(best, MathF.Sqrt((across * across) + (up * up)));
        }

        return MathF.Max(0f, best);
    }
}
