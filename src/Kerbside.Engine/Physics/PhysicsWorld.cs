using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbside.Engine.Core;
using JMotion = Jitter2.Dynamics.MotionType;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The scene's physics. Solid dynamics and contacts run on Jitter2; trigger overlaps and ray casts
/// are the engine's own tests (Jitter2 never pairs kinematic or static bodies, and it does not
/// know our trigger volumes or the exact terrain surface).
/// <para>
/// Each fixed step (<see cref="Step"/>, called by the scene after every <c>FixedUpdate</c>):
/// poses of kinematic and static bodies and of the static world are pushed into Jitter2, Jitter2
/// steps single-threaded, dynamic bodies' poses are written back to their objects, then every
/// collider of a dynamic or kinematic body is tested against trigger volumes (and its own trigger
/// colliders against every collider). <see cref="DispatchEvents"/> then delivers, in order of the
/// colliders' registration: trigger enter (first step of an overlap), stay (every later step while
/// it lasts), exit (the step it ends), then collision starts (once per new solid contact).
/// </para>
/// A collider that is destroyed, disabled or deactivated leaves silently: no exit.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The Jitter2 world lives as long as its scene and is disposed by Clear when the scene unloads.")]
public sealed partial class PhysicsWorld
{
    /// <summary>A script move of a kinematic body faster than this is a teleport, not motion
    /// that should shove dynamic bodies.</summary>
    private const float TeleportSpeed = 60f;

    /// <summary>A sleeping body stops reporting contacts; ours must not sleep.</summary>
    private static readonly TimeSpan NeverSleep = TimeSpan.FromDays(10_000);

    private readonly Scene scene;
    private readonly List<ColliderEntry> pending = [];
    private readonly List<ColliderEntry> fixedEntries = [];

    // The fixed colliders that could move: not terrain, not on an object marked static.
    private readonly List<ColliderEntry> watchedFixed = [];
    private readonly List<ColliderEntry> moving = [];
    private readonly List<BodyEntry> bodies = [];
    private readonly ColliderGrid solidGrid = new();
    private readonly ColliderGrid triggerGrid = new();
    private readonly Dictionary<ulong, ColliderEntry> compoundShapes = [];
    // The per-step lists start with room for a busy street, so a drive's first crowded moment
    // does not grow them while it plays.
    private const int StepListRoom = 64;
    private readonly List<(Arbiter Arbiter, ArbiterKey Key, JVector V1, JVector V2)> newContacts = new(StepListRoom);
    private readonly List<ColliderEntry> candidates = new(StepListRoom);
    private readonly List<int> movingTriggers = new(StepListRoom);
    private readonly List<PhysicsEvent> events = new(StepListRoom);
    private readonly Action<Arbiter> onBeginCollide;
    private List<TriggerPair> activePairs = new(StepListRoom);
    private List<TriggerPair> currentPairs = new(StepListRoom);
    private World? world;
    private bool discarding;
    private long refreshedEpoch = -1;
    private int nextId;
    private float lastStep = GameClock.FixedStep;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        onBeginCollide = OnBeginCollide;
    }

    /// <summary>Metres per second squared, applied to dynamic bodies with gravity on.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Trigger pairs overlapping after the last step (for diagnostics and tests).</summary>
    public int OverlapCount => activePairs.Count;

    /// <summary>
    /// Closest hit along the ray against every live collider (triggers only when asked), up to
    /// <paramref name="maxDistance"/> metres. A ray that starts inside a shape does not hit that
    /// shape. Callable any time on the main loop; sees poses as they are now.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (!Normalize(ray.Direction, out var dir) || !(maxDistance >= 0f))
        {
            return false;
        }

        Flush();
        var v = new RayVisitor(ray.Origin, dir, maxDistance, includeTriggers);
        RefreshMoving();
        for (int i = 0; i < moving.Count; i++)
        {
            v.Visit(moving[i]);
        }

        solidGrid.Raycast(ray.Origin, dir, maxDistance, ref v);
        if (includeTriggers)
        {
            triggerGrid.Raycast(ray.Origin, dir, maxDistance, ref v);
        }

        if (v.Best is null)
        {
            return false;
        }

        hit = new RaycastHit(ray.Origin + (dir * v.BestDistance), v.BestNormal, v.BestDistance, v.Best.Collider);
        return true;
    }

    internal bool RaycastOne(Collider collider, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!collider.IsLive || !Normalize(ray.Direction, out var dir) || !(maxDistance >= 0f))
        {
            return false;
        }

        float distance;
        Vector3 normal;
        bool found;
        if (collider is TerrainCollider terrain)
        {
            var bounds = collider.Handle is ColliderEntry { Attached: true } e ? e.Shape : TerrainShape.Bounds(terrain);
            found = TerrainShape.Raycast(terrain, bounds, ray.Origin, dir, maxDistance, out distance, out normal);
        }
        else
        {
            var o = collider.Object;
            var shape = WorldShape.From(collider, o.WorldMatrix, o.Rotation);
            found = Geometry.RayShape(shape, ray.Origin, dir, maxDistance, out distance, out normal);
        }

        if (found)
        {
            hit = new RaycastHit(ray.Origin + (dir * distance), normal, distance, collider);
        }

        return found;
    }

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index < last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }

        list.RemoveAt(last);
    }

    private static bool Normalize(Vector3 v, out Vector3 unit)
    {
        float len = v.Length();
        if (!(len > 1e-12f) || float.IsInfinity(len))
        {
            unit = default;
            return false;
        }

        unit = v / len;
        return true;
    }

    private static JMotion ToJ(MotionType m) => m switch
    {
        MotionType.Kinematic => JMotion.Kinematic,
        MotionType.Static => JMotion.Static,
        _ => JMotion.Dynamic,
    };

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Vector3 FromJ(JVector v) => new(v.X, v.Y, v.Z);

    internal static Quaternion FromJ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    private struct RayVisitor(Vector3 origin, Vector3 dir, float maxDistance, bool includeTriggers) : IRayVisitor
    {
        private readonly Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);

        public ColliderEntry? Best;
        public Vector3 BestNormal;

        public float BestDistance { get; private set; } = maxDistance;

        public void Visit(ColliderEntry e)
        {
            if (!includeTriggers && e.IsTrigger)
            {
                return;
            }

            ref readonly var s = ref e.Shape;
            if (!Geometry.RayAabb(s.Min, s.Max, origin, inv, BestDistance, out _))
            {
                return;
            }

            bool hit;
            float d;
            Vector3 n;
            if (e.Collider is TerrainCollider t)
            {
                hit = TerrainShape.Raycast(t, s, origin, dir, BestDistance, out d, out n);
            }
            else
            {
                hit = Geometry.RayShape(s, origin, dir, BestDistance, out d, out n);
            }

            if (hit && (Best is null || d < BestDistance || (d == BestDistance && e.Id < Best.Id)))
            {
                Best = e;
                BestDistance = d;
                BestNormal = n;
            }
        }
    }
}
