using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>
/// A level's route path as a flat polyline with its running length (metres, on the ground
/// plane), each volume's place along it, and a tracker that follows a moving object's place along
/// it. Shared by the autopilot, which steers by it, and the guidance, which points along it.
/// Built once when a level starts; tracking and lookups do not allocate.
/// </summary>
public sealed class RouteLine
{
    private readonly Vector3[] points;
    private readonly float[] along;
    private int segment;

    /// <summary>Builds the line through <paramref name="route"/>'s waypoints and places each of
    /// <paramref name="steps"/> along it, in order.</summary>
    public RouteLine(WaypointPath route, IReadOnlyList<SceneObject> steps)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(steps);
        int n = route.Count;
        points = new Vector3[n];
        along = new float[n];
        for (int i = 0; i < n; i++)
        {
            points[i] = route[i].Position;
            along[i] = i == 0 ? 0f : along[i - 1] + Flat(points[i] - points[i - 1]).Length();
        }

        // Each step's place along the route, in order: the nearest point after the previous step.
        StepAt = new float[steps.Count];
        float from = 0f;
        for (int k = 0; k < StepAt.Length && n >= 2; k++)
        {
            from = NearestAlong(steps[k].Position, from);
            StepAt[k] = from;
        }
    }

    /// <summary>True when the route has at least one leg.</summary>
    public bool IsUsable => points.Length >= 2;

    /// <summary>Metres from the route's start to its end.</summary>
    public float Length => along.Length == 0 ? 0f : along[^1];

    /// <summary>Metres along the route of each step's volume.</summary>
    public float[] StepAt { get; }

    /// <summary>Metres along the route the tracked object has come.</summary>
    public float Progress { get; private set; }

    /// <summary>Moves <see cref="Progress"/> to <paramref name="position"/>'s place along the
    /// route, searching forward from the last place; returns it.</summary>
    public float Track(Vector3 position)
    {
        if (!IsUsable)
        {
            return 0f;
        }

        float best = float.MaxValue;
        float bestAlong = Progress;
        int bestSegment = segment;
        int last = Math.Min(points.Length - 2, segment + 6);
        for (int i = Math.Max(0, segment - 1); i <= last; i++)
        {
            float t = Project(position, i, out float d2);
            float s = along[i] + (t * (along[i + 1] - along[i]));

            // The route never runs backwards: where it comes back past itself (after the fuel
            // bay), the leg already driven does not count.
            if (s < Progress - 2f)
            {
                continue;
            }

            if (d2 < best)
            {
                best = d2;
                bestSegment = i;
                bestAlong = s;
            }
        }

        if (best > 30f * 30f)
        {
            // Placed somewhere else (the fuel bay moves the bus): look along the whole route.
            for (int i = 0; i < points.Length - 1; i++)
            {
                float t = Project(position, i, out float d2);
                if (d2 < best)
                {
                    best = d2;
                    bestSegment = i;
                    bestAlong = along[i] + (t * (along[i + 1] - along[i]));
                }
            }
        }

        segment = bestSegment;
        Progress = bestAlong;
        return bestAlong;
    }

    /// <summary>The point <paramref name="s"/> metres along the route; past the end the line
    /// carries straight on along the last leg.</summary>
    public Vector3 PointAt(float s)
    {
        if (s <= 0f || !IsUsable)
        {
            return points.Length == 0 ? Vector3.Zero : points[0];
        }

        if (s >= along[^1])
        {
            Vector3 dir = Flat(points[^1] - points[^2]);
            float len = dir.Length();
            return len < 1e-4f ? points[^1] : points[^1] + (dir * ((s - along[^1]) / len));
        }

        int i = Math.Max(0, segment - 1);
        while (i < along.Length - 2 && along[i + 1] < s)
        {
            i++;
        }

        while (i > 0 && along[i] > s)
        {
            i--;
        }

        float span = along[i + 1] - along[i];
        float t = span < 1e-6f ? 0f : (s - along[i]) / span;
        return Vector3.Lerp(points[i], points[i + 1], t);
    }

    private float Project(Vector3 position, int i, out float distanceSquared)
    {
        Vector3 a = points[i], b = points[i + 1];
        Vector3 ab = Flat(b - a);
        Vector3 ap = Flat(position - a);
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f);
        distanceSquared = (ap - (ab * t)).LengthSquared();
        return t;
    }

    /// <summary>The first place after <paramref name="from"/> where the route passes within a
    /// few metres of <paramref name="p"/> (a route may come by the same place twice).</summary>
    private float NearestAlong(Vector3 p, float from)
    {
        const float Near = 10f * 10f;
        float best = float.MaxValue;
        float at = from;
        bool found = false;
        for (int i = 0; i < points.Length - 1; i++)
        {
            if (along[i + 1] < from)
            {
                continue;
            }

            float t = Project(p, i, out float d2);
            float s = MathF.Max(from, along[i] + (t * (along[i + 1] - along[i])));
            if (d2 < best)
            {
                best = d2;
                at = s;
                found |= d2 < Near;
            }
            else if (found && d2 > Near)
            {
                break;
            }
        }

        return at;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
