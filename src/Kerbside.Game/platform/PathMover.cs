using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Platform;

/// <summary>A waypoint path: the ordered children of its object are the waypoints (world positions).</summary>
public sealed class WaypointPath : Component
{
    public int Count => Object.ChildCount;

    public SceneObject this[int index] => Object.GetChild(index);
}

/// <summary>
/// Moves its object along a <see cref="WaypointPath"/> (walkers, traffic cars). Movement happens in
/// the fixed step, by game time, so it stands still while the game is frozen and the trigger test of
/// the same step already sees the new place. The object's own Position/Rotation are written; a
/// kinematic body on the object is carried along by the engine, so walkers' colliders reach the door
/// volumes.
/// </summary>
/// <remarks>
/// Waypoint order: forward walks index 0 → last; <see cref="Reverse"/> walks towards index 0. The
/// walk begins at <see cref="StartWaypoint"/>; in reverse, 0 (the default) means the last waypoint,
/// since a reverse walk from waypoint 0 would already be over. With <see cref="MoveToPath"/> the
/// object first goes straight from where it stands to that waypoint; without it, it is placed there.
/// A start requested by <see cref="StartOnEnable"/> is taken at the next fixed step, so settings
/// made right after enabling (the stops set the start waypoint last) still count.
/// </remarks>
public sealed class PathMover : Script, IFixedUpdatable
{
    private bool pendingStart;
    private bool moving;
    private int target;
    private int direction = 1;
    private float pauseLeft;
    private bool paused;

    public WaypointPath? Path { get; set; }

    /// <summary>Walk the path from the end towards the start.</summary>
    public bool Reverse { get; set; }

    /// <summary>Start moving (from the start waypoint) each time the mover is enabled.</summary>
    public bool StartOnEnable { get; set; }

    /// <summary>Walk straight to the start waypoint first, then follow the path.</summary>
    public bool MoveToPath { get; set; }

    /// <summary>Index of the waypoint the walk begins at (see the remarks for reverse walks).</summary>
    public int StartWaypoint { get; set; }

    /// <summary>Metres per second of game time; walkers about 1.4, cars 8 to 10.</summary>
    public float Speed { get; set; } = 1.4f;

    /// <summary>At the last waypoint, go on to the first again (traffic).</summary>
    public bool Loop { get; set; }

    /// <summary>Degrees of yaw per second of game time while turning into the way of travel.</summary>
    public float TurnSpeed { get; set; } = 360f;

    /// <summary>Keep the object on whatever solid ground lies under it (a ray down each step);
    /// off by default, when the waypoint heights are followed.</summary>
    public bool FollowGround { get; set; }

    /// <summary>True between a start and the arrival at the last waypoint (also while paused).</summary>
    public bool IsMoving => moving || pendingStart;

    /// <summary>True while a <see cref="Pause"/> holds the mover.</summary>
    public bool IsPaused => paused;

    /// <summary>The waypoint index currently walked towards.</summary>
    public int TargetWaypoint => target;

    /// <summary>Raised in the fixed step when the last waypoint of a non-looping walk is reached.</summary>
    public event Action? Arrived;

    /// <summary>The scene's listeners for the same arrival (a walker that has boarded takes its
    /// seat); called after <see cref="Arrived"/>.</summary>
    public ClickEvent OnArrived { get; } = new();

    /// <summary>Raised in the fixed step with the index of each waypoint reached.</summary>
    public event Action<int>? WaypointReached;

    /// <summary>Begins the walk at once from the current settings; a running walk starts over.</summary>
    public void StartMove()
    {
        pendingStart = false;
        paused = false;
        var path = Path;
        if (path is null || path.Count == 0)
        {
            moving = false;
            return;
        }

        int n = path.Count;
        direction = Reverse ? -1 : 1;
        int start = Reverse && StartWaypoint == 0 ? n - 1 : Math.Clamp(StartWaypoint, 0, n - 1);
        moving = true;
        if (MoveToPath)
        {
            target = start;
            return;
        }

        Object.Position = path[start].Position;
        target = start;
        Advance(path);
        if (moving)
        {
            FaceAtOnce(path[target].Position - Object.Position);
        }
    }

    /// <summary>Holds the mover in place for <paramref name="seconds"/> of game time; a negative
    /// time holds it until <see cref="Resume"/>.</summary>
    public void Pause(float seconds = -1f)
    {
        paused = true;
        pauseLeft = seconds;
    }

    public void Resume() => paused = false;

    protected override void OnBecameLive()
    {
        base.OnBecameLive();
        if (StartOnEnable)
        {
            pendingStart = true;
        }
    }

    void IFixedUpdatable.FixedUpdate(float step)
    {
        if (pendingStart)
        {
            StartMove();
        }

        if (!moving)
        {
            return;
        }

        if (paused)
        {
            if (pauseLeft < 0f)
            {
                return;
            }

            pauseLeft -= step;
            if (pauseLeft > 0f)
            {
                return;
            }

            // The part of the step after the pause ran out is lost; a step is 1/60 s.
            paused = false;
            return;
        }

        var path = Path;
        if (path is null || path.Count == 0)
        {
            moving = false;
            return;
        }

        Vector3 position = Object.Position;
        Vector3 before = position;
        float budget = Math.Max(0f, Speed) * step;
        while (moving && budget > 0f)
        {
            if (target >= path.Count)
            {
                // The path lost waypoints under us.
                target = path.Count - 1;
            }

            Vector3 goal = path[target].Position;
            Vector3 toGoal = goal - position;
            float distance = toGoal.Length();
            if (distance > budget)
            {
                position += toGoal * (budget / distance);
                break;
            }

            position = goal;
            budget -= distance;
            Object.Position = position;
            Advance(path);
        }

        if (FollowGround)
        {
            position = OnGround(position);
        }

        Object.Position = position;
        Vector3 way = moving ? path[target].Position - position : position - before;
        Turn(way, step);
    }

    /// <summary>Reached <see cref="target"/>: pick the next one, or finish.</summary>
    private void Advance(WaypointPath path)
    {
        int reached = target;
        int next = target + direction;
        WaypointReached?.Invoke(reached);
        if (next >= 0 && next < path.Count)
        {
            target = next;
            return;
        }

        if (Loop && path.Count > 1)
        {
            target = direction > 0 ? 0 : path.Count - 1;
            return;
        }

        moving = false;
        Arrived?.Invoke();
        OnArrived.Invoke(this, "arrival");
    }

    private void Turn(Vector3 way, float step)
    {
        if (way.X * way.X + way.Z * way.Z < 1e-8f)
        {
            return;
        }

        float wanted = Yaw(way);
        float current = Object.EulerAngles.Y;
        float delta = ((wanted - current + 540f) % 360f) - 180f;
        float most = Math.Max(0f, TurnSpeed) * step;
        float turn = Math.Clamp(delta, -most, most);
        Object.Rotation = Euler.ToQuaternion(0f, current + turn, 0f);
    }

    private void FaceAtOnce(Vector3 way)
    {
        if (way.X * way.X + way.Z * way.Z >= 1e-8f)
        {
            Object.Rotation = Euler.ToQuaternion(0f, Yaw(way), 0f);
        }
    }

    // Positive yaw turns +Z towards +X.
    private static float Yaw(Vector3 way) => MathF.Atan2(way.X, way.Z) * (180f / MathF.PI);

    private Vector3 OnGround(Vector3 position)
    {
        const float Above = 1.5f;
        var ray = new Ray(position + new Vector3(0f, Above, 0f), -Vector3.UnitY);
        if (Scene.Physics.Raycast(ray, Above + 2f, out var hit) && !IsOwn(hit.Collider))
        {
            position.Y = hit.Point.Y;
        }

        return position;
    }

    private bool IsOwn(Collider collider)
    {
        for (var o = collider.Object; o is not null; o = o.Parent)
        {
            if (o == Object)
            {
                return true;
            }
        }

        return false;
    }
}
