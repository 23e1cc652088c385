using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>A waypoint path: the ordered children of its object are the waypoints.</summary>
public sealed class WaypointPath : Component
{
    public int Count => Object.ChildCount;

    public SceneObject this[int index] => Object.GetChild(index);
}

/// <summary>Moves its object along a <see cref="WaypointPath"/> (walkers, traffic cars).</summary>
public sealed class PathMover : Script
{
    public WaypointPath? Path { get; set; }

    /// <summary>Walk the path from the end towards the start.</summary>
    public bool Reverse { get; set; }

    /// <summary>Start moving as soon as the mover is enabled.</summary>
    public bool StartOnEnable { get; set; }

    /// <summary>Walk straight to the start waypoint first, then follow the path.</summary>
    public bool MoveToPath { get; set; }

    /// <summary>Index of the waypoint the walk begins at.</summary>
    public int StartWaypoint { get; set; }

    /// <summary>Metres per second of game time.</summary>
    public float Speed { get; set; } = 1.4f;

    public void StartMove()
    {
    }

    /// <summary>Stops in place; a negative time means until <see cref="Resume"/>.</summary>
    public void Pause(float seconds = -1f)
    {
    }

    public void Resume()
    {
    }
}
