using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Platform;

/// <summary>
/// Drives the chosen level's route the way a player would: it only turns the on-screen wheel,
/// works the on-screen pedals and clicks buttons that are showing. It reads what a player could
/// see (where the bus is, the route the guidance shows, which buttons are up) and never moves the
/// bus itself or calls the game's scripts.
/// </summary>
/// <remarks>
/// Steering is pure pursuit of a point some metres ahead on the route path. Speed is the lowest
/// of a cruise speed, a bend limit from how much the route turns ahead, and a braking curve into
/// the next volume that holds the bus, so the bus arrives there at a crawl and the stop keeps it
/// inside. While the bus is held it waits; it clicks the pick button and the fuel confirmation a
/// moment after they show.
/// </remarks>
public sealed class Autopilot : IInputSource
{
    /// <summary>Cruise speed on open road, m/s (about 32 km/h).</summary>
    public float CruiseSpeed { get; set; } = 9f;

    /// <summary>Speed the bus crawls into a volume that holds it, m/s.</summary>
    public float ArrivalSpeed { get; set; } = 2.2f;

    /// <summary>Speed through the wash, m/s.</summary>
    public float WashSpeed { get; set; } = 3.5f;

    /// <summary>Deceleration planned for when slowing down, m/s².</summary>
    public float PlannedBraking { get; set; } = 1.3f;

    /// <summary>Sideways acceleration allowed in bends, m/s².</summary>
    public float BendGrip { get; set; } = 1.6f;

    /// <summary>Seconds a button must have shown before it is clicked (a player's reaction).</summary>
    public float ClickDelay { get; set; } = 0.6f;

    private readonly GameEngine engine;
    private Scene? scene;
    private SceneObject? bus;
    private VehicleController? controller;
    private RigidBody? body;
    private Guidance? guidance;
    private WaypointPath? route;
    private SceneObject? pickButton;
    private SceneObject? fuelButton;
    private SceneObject? completePanel;
    private SceneObject? failPanel;
    private float pickShown;
    private float fuelShown;

    // Going on to another level after a result: the level, and real seconds since the last click.
    private int? goOnTo;
    private float sinceGoOnClick;

    // The route as a polyline, each step's place along it, and the bus's place on it.
    private RouteLine? line;
    private float stuckFor;
    private float reverseFor;

    private Autopilot(GameEngine engine) => this.engine = engine;

    /// <summary>The autopilot as the run's input source.</summary>
    public static IInputSource Create(GameEngine engine) => new Autopilot(engine);

    /// <summary>True once a result panel shows: the run is over for the driver.</summary>
    public bool Finished { get; private set; }

    /// <summary>The level the autopilot is on its way to after <see cref="GoOn"/>, or null once it
    /// drives there (or was never asked).</summary>
    public int? GoingOnTo => goOnTo;

    /// <summary>Goes on from the result panel to <paramref name="level"/> as a player would: Next on
    /// the complete panel and, where Next leads back to the menu (after levels 10 and 20), the play
    /// button, the privacy notice, the level panel and the level's button. Driving starts again
    /// once that level's scene is up. Called by the shell between frames.</summary>
    public void GoOn(int level)
    {
        goOnTo = level;
        sinceGoOnClick = 0f;
    }

    /// <summary>Metres along the route the bus has come.</summary>
    public float Progress => line?.Progress ?? 0f;

    public void Poll(InputState state, GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(clock);
        state.BeginFrame();

        // The autopilot drives as a pad would, through the frame's input, so a recording of the
        // run holds everything it did.
        Send(state, 0f, 0f);
        var active = engine.Scenes.Active;
        if (active is null)
        {
            return;
        }

        if (!ReferenceEquals(active, scene))
        {
            Attach(active);
        }

        if (goOnTo is not null)
        {
            ClickOn(state, active, clock.RealDeltaTime);
            return;
        }

        if (bus is null || controller is null || body is null || guidance is null || line is not { IsUsable: true })
        {
            return;
        }

        if ((completePanel?.ActiveInHierarchy ?? false) || (failPanel?.ActiveInHierarchy ?? false))
        {
            Finished = true;
            return;
        }

        float dt = clock.DeltaTime;
        Clicks(state, dt);
        if (body.IsKinematic || !controller.SteeringEnabled)
        {
            stuckFor = 0f;
            return;
        }

        Drive(state, dt);
    }

    /// <summary>Pedal -1..1 (brake and reverse below 0) and wheel -1..1 as the pad's triggers and stick.</summary>
    private static void Send(InputState state, float pedal, float steer)
    {
        state.SetAxis(GamepadAxis.LeftX, steer);
        state.SetAxis(GamepadAxis.RightTrigger, Math.Max(0f, pedal));
        state.SetAxis(GamepadAxis.LeftTrigger, Math.Max(0f, -pedal));
    }

    private void Attach(Scene active)
    {
        scene = active;
        bus = null;
        controller = null;
        body = null;
        guidance = null;
        route = null;
        line = null;
        Finished = false;
        pickShown = fuelShown = 0f;
        stuckFor = reverseFor = 0f;

        int level = Levels.levelnum;
        var levelObject = active.FindIncludingInactive("level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        guidance = levelObject?.GetComponent<Guidance>();
        route = guidance?.route;
        pickButton = active.FindIncludingInactive("PickButton");
        fuelButton = active.FindIncludingInactive("FuelOkButton");
        completePanel = active.FindIncludingInactive("complete-panel");
        failPanel = active.FindIncludingInactive("fail-panel");
        bus = active.FindIncludingInactive("player");
        controller = bus?.GetComponent<VehicleController>();
        body = bus?.GetComponent<RigidBody>();
        if (route is null || guidance is null)
        {
            return;
        }

        line = new RouteLine(route, guidance.steps);
        if (goOnTo == level && bus is not null)
        {
            goOnTo = null;
        }
    }

    /// <summary>While going on: one click, a reaction time after the last, on the first button of
    /// the way that shows. Time runs on the real clock, since a result panel stops game time.</summary>
    private void ClickOn(InputState state, Scene active, float realDelta)
    {
        sinceGoOnClick += realDelta;
        if (sinceGoOnClick <= ClickDelay)
        {
            return;
        }

        string levelButton = "LevelButton" + goOnTo!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (string name in (ReadOnlySpan<string>)["PrivacyAccept", levelButton, "LevelsButton", "PlayButton", "NextButton"])
        {
            if (active.FindIncludingInactive(name) is { ActiveInHierarchy: true } o && Interactable(o))
            {
                state.ScriptedClicks.Add(name);
                sinceGoOnClick = 0f;
                return;
            }
        }
    }

    private void Clicks(InputState state, float dt)
    {
        pickShown = pickButton is { ActiveInHierarchy: true } ? pickShown + dt : 0f;
        fuelShown = fuelButton is { ActiveInHierarchy: true } ? fuelShown + dt : 0f;
        if (pickShown > ClickDelay && Interactable(pickButton))
        {
            state.ScriptedClicks.Add("PickButton");
            pickShown = float.NegativeInfinity;
        }

        if (fuelShown > ClickDelay && Interactable(fuelButton))
        {
            state.ScriptedClicks.Add("FuelOkButton");
            fuelShown = float.NegativeInfinity;
        }
    }

    private static bool Interactable(SceneObject? o) => o?.GetComponent<Button>() is { Interactable: true };

    private void Drive(InputState state, float dt)
    {
        var b = bus!;
        var vc = controller!;
        Vector3 position = b.Position;
        line!.Track(position);
        float speed = vc.ForwardSpeed;

        if (reverseFor > 0f)
        {
            // Backing off something the bus ran into, wheel the other way.
            reverseFor -= dt;
            Send(state, -1f, -Steer(speed, 6f));
            return;
        }

        float remaining = line!.Length - Progress;
        float lookahead = Math.Clamp(4f + (0.7f * MathF.Abs(speed)), 5f, 14f);
        float steer = Steer(speed, lookahead);

        float target = guidance!.Target is null ? 0f : CruiseSpeed;
        target = MathF.Min(target, BendLimit(Progress));
        target = MathF.Min(target, StepLimit(Progress));
        if (remaining < 3f)
        {
            target = 0f;
        }

        float error = target - speed;
        float pedal = Math.Clamp(error * 0.6f, -1f, 1f);
        if (target > 0.5f && pedal < 0f && error > -0.6f)
        {
            // A little over the planned speed: let it roll rather than stab the brake.
            pedal = 0f;
        }

        Send(state, pedal, steer);

        // Pushing and not moving: something is in the way.
        stuckFor = target > 0.5f && MathF.Abs(speed) < 0.3f ? stuckFor + dt : 0f;
        if (stuckFor > 4f)
        {
            stuckFor = 0f;
            reverseFor = 2.5f;
        }
    }

    /// <summary>Wheel position, −1..1, that turns the bus onto a point <paramref name="lookahead"/> metres on.</summary>
    private float Steer(float speed, float lookahead)
    {
        var b = bus!;
        var vc = controller!;
        Vector3 aim = line!.PointAt(Progress + lookahead);
        Vector3 local = b.InverseTransformPoint(aim);
        float distance = MathF.Max(1f, MathF.Sqrt((local.X * local.X) + (local.Z * local.Z)));
        float alpha = MathF.Atan2(local.X, local.Z);
        float curvature = 2f * MathF.Sin(alpha) / distance;
        float wheelAngle = MathF.Atan(curvature * vc.Wheelbase) * (180f / MathF.PI);
        float share = Math.Clamp(MathF.Abs(speed) / (vc.TopSpeedKmh / 3.6f), 0f, 1f);
        float lockAngle = vc.MaxSteerAngle + ((vc.HighSpeedSteerAngle - vc.MaxSteerAngle) * share);
        return Math.Clamp(wheelAngle / MathF.Max(1f, lockAngle), -1f, 1f);
    }

    /// <summary>How fast the bend ahead may be taken: the turn over the next stretch of route.</summary>
    private float BendLimit(float s)
    {
        float limit = float.MaxValue;
        for (float ahead = 0f; ahead <= 30f; ahead += 10f)
        {
            Vector3 a = Flat(line!.PointAt(s + ahead + 8f) - line!.PointAt(s + ahead));
            Vector3 c = Flat(line!.PointAt(s + ahead + 16f) - line!.PointAt(s + ahead + 8f));
            if (a.LengthSquared() < 1e-4f || c.LengthSquared() < 1e-4f)
            {
                continue;
            }

            float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(c)), -1f, 1f);
            float turn = MathF.Acos(cos);
            if (turn < 0.02f)
            {
                continue;
            }

            float radius = 8f / turn;
            float v = MathF.Sqrt(BendGrip * radius);

            // Slow down before the bend, not in it.
            v = MathF.Sqrt((v * v) + (2f * PlannedBraking * ahead));
            limit = MathF.Min(limit, MathF.Max(2.5f, v));
        }

        return limit;
    }

    /// <summary>The braking curve into the next volume that holds the bus, and the wash's crawl.</summary>
    private float StepLimit(float s)
    {
        var g = guidance!;
        float limit = float.MaxValue;
        for (int k = g.Current; k < g.steps.Length && k < line!.StepAt.Length; k++)
        {
            var step = g.steps[k];
            if (step.IsDestroyed)
            {
                continue;
            }

            string tag = step.Tag;
            bool holds = Guidance.HoldsBus(tag);
            bool wash = tag is "wash" or "exitwash" or "stop";

            // The bus's nose reaches a volume about half a bus length before its centre does.
            float distance = line.StepAt[k] - s - 8f;
            float end = holds ? ArrivalSpeed : wash ? WashSpeed : CruiseSpeed;
            float v = MathF.Sqrt((end * end) + (2f * PlannedBraking * MathF.Max(0f, distance)));
            limit = MathF.Min(limit, v);
            if (wash && distance < 0f)
            {
                limit = MathF.Min(limit, WashSpeed);
            }

            if (holds)
            {
                break;
            }
        }

        return limit;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
