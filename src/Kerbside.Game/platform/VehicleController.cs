using System.Numerics;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Platform;

/// <summary>
/// The driving physics of one bus, on the bus's own dynamic <see cref="RigidBody"/>: each fixed
/// step it reads the body's velocity (so knocks from the world carry through), applies drive,
/// braking, rolling loss, steering and tyre grip in the ground's plane, follows the ground found
/// by rays cast down at the four wheels, and writes the velocities back. While the body is
/// kinematic the bus is held: it is kept at a dead stop and nothing is driven.
/// <para>The player's input (keys, gamepad, on-screen wheel and pedals) only reaches the bus while
/// <see cref="SteeringEnabled"/>; without it the bus brakes to a stop. The body's own colliders
/// must lie above <see cref="ProbeHeight"/> so the wheel rays start below them.</para>
/// </summary>
public sealed class VehicleController : Script, IStartable, IUpdatable, IFixedUpdatable
{
    private const float ToRad = MathF.PI / 180f;

    /// <summary>Optional engine hum, looped, louder and busier with speed.</summary>
    public Sound? engineSound;

    private RigidBody? body;
    private float steerInput;
    private float pedal;
    private bool handBrake;
    private float steerAngle;
    private Vector3 lastPosition;
    private Vector3 lastPlaneUp = Vector3.UnitY;
    private bool hasLastPosition;
    private Collider? lastGroundCollider;
    private Surface? lastGroundMap;
    private SurfaceKind lastGroundSurface;
    private readonly PlayerBus playerBus = new();

    /// <summary>True while the player's driving input reaches this bus.</summary>
    public bool SteeringEnabled { get; private set; } = true;

    /// <summary>On-screen steering wheel, −1 (left) to 1 (right). The wheel writes it every frame
    /// it is held; the controller clears it after reading each frame.</summary>
    public float WheelInput { get; set; }

    /// <summary>On-screen pedals, −1 (brake/reverse) to 1 (throttle); cleared like the wheel.</summary>
    public float PedalInput { get; set; }

    // ---- tuning (metres, seconds, degrees) -------------------------------------------------------

    /// <summary>Speed the drive fades out at, km/h.</summary>
    public float TopSpeedKmh { get; set; } = 90f;

    /// <summary>Acceleration from rest at full throttle on asphalt, m/s².</summary>
    public float LaunchAcceleration { get; set; } = 3.2f;

    /// <summary>Full-brake deceleration on asphalt, m/s² (60 km/h stops in about 40 m).</summary>
    public float BrakeDeceleration { get; set; } = 3.5f;

    /// <summary>Top speed in reverse, km/h: enough to back out of a wrong turn at a walking-plus pace.</summary>
    public float ReverseTopSpeedKmh { get; set; } = 16f;

    /// <summary>Acceleration from rest in reverse, m/s².</summary>
    public float ReverseAcceleration { get; set; } = 1.4f;

    /// <summary>Slopes up to this steepness, degrees, drive as if flat (roads and gentle hills);
    /// beyond it gravity pulls the bus back, so it cannot creep up an embankment.</summary>
    public float FreeSlopeDegrees { get; set; } = 6f;

    /// <summary>Rolling loss while coasting, m/s².</summary>
    public float RollingDeceleration { get; set; } = 0.15f;

    /// <summary>Air drag factor: deceleration = factor × speed².</summary>
    public float DragFactor { get; set; } = 0.0006f;

    /// <summary>Distance between the axles, metres (a 12 m bus).</summary>
    public float Wheelbase { get; set; } = 6.2f;

    /// <summary>Half the distance between left and right wheels, metres.</summary>
    public float HalfTrack { get; set; } = 1.05f;

    /// <summary>Front-wheel lock at walking pace, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 34f;

    /// <summary>Front-wheel lock left at <see cref="TopSpeedKmh"/>, degrees.</summary>
    public float HighSpeedSteerAngle { get; set; } = 6f;

    /// <summary>Degrees per second the front wheels turn towards the asked angle.</summary>
    public float SteerSpeed { get; set; } = 70f;

    /// <summary>Per-second rate at which sideways sliding dies out on asphalt and on dirt.</summary>
    public float AsphaltGrip { get; set; } = 14f;

    public float DirtGrip { get; set; } = 3.5f;

    /// <summary>Share of drive and braking that dirt still gives.</summary>
    public float DirtTraction { get; set; } = 0.8f;

    /// <summary>Height above the bus's base (its object origin, at the wheels' contact) at which
    /// the wheel rays start.</summary>
    public float ProbeHeight { get; set; } = 0.35f;

    /// <summary>How far below its base the bus still feels the ground, metres.</summary>
    public float ProbeDepth { get; set; } = 0.6f;

    /// <summary>Seconds in which the suspension takes up a height or tilt difference.</summary>
    public float SuspensionTime { get; set; } = 0.12f;

    // ---- read-outs ---------------------------------------------------------------------------------

    /// <summary>Speed along the bus, km/h, never negative.</summary>
    public float SpeedKmh { get; private set; }

    /// <summary>Speed along the bus in m/s; negative when reversing.</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Drive being applied, 0..1 (the gauge needle).</summary>
    public float Throttle { get; private set; }

    /// <summary>Engine speed, 0 (idle) to 1 (red line), through a five-speed box.</summary>
    public float EngineRpm01 { get; private set; }

    /// <summary>Current front-wheel angle in degrees; positive steers right.</summary>
    public float SteerAngle => steerAngle;

    /// <summary>True when at least one wheel ray found ground in the last step.</summary>
    public bool Grounded { get; private set; }

    public SurfaceKind GroundSurface { get; private set; }

    /// <summary>Switches the player's whole driving input (wheel, keys, gamepad) to this bus.</summary>
    public void EnableSteering() => SteeringEnabled = true;

    /// <summary>Cuts the player's input; the bus brakes to a stop.</summary>
    public void DisableSteering() => SteeringEnabled = false;

    public void Start()
    {
        body = Object.GetComponent<RigidBody>();
        if (engineSound is not null)
        {
            engineSound.Loop = true;
            engineSound.Play();
        }
    }

    public void Update()
    {
        float steer = 0f, throttle = 0f;
        bool brake = false;
        if (SteeringEnabled)
        {
            var input = Engine.Input;
            var keys = Engine.Bindings;
            if (keys.IsDown(input, GameAction.SteerLeft))
            {
                steer -= 1f;
            }

            if (keys.IsDown(input, GameAction.SteerRight))
            {
                steer += 1f;
            }

            if (keys.IsDown(input, GameAction.Throttle))
            {
                throttle += 1f;
            }

            if (keys.IsDown(input, GameAction.BrakeReverse))
            {
                throttle -= 1f;
            }

            brake = keys.IsDown(input, GameAction.Handbrake);
            steer = Strongest(steer, input.Axis(GamepadAxis.LeftX));
            throttle = Strongest(throttle, input.Axis(GamepadAxis.RightTrigger) - input.Axis(GamepadAxis.LeftTrigger));
            steer = Strongest(steer, WheelInput);
            throttle = Strongest(throttle, PedalInput);
        }

        WheelInput = 0f;
        PedalInput = 0f;
        steerInput = Math.Clamp(steer, -1f, 1f);
        pedal = Math.Clamp(throttle, -1f, 1f);
        handBrake = brake;

        engineSound?.Volume = 0.35f + (0.65f * EngineRpm01);
    }

    public void FixedUpdate(float step)
    {
        var rb = body;
        if (rb is null)
        {
            return;
        }

        if (rb.IsKinematic)
        {
            // Held at a stop: no drive, and nothing left over to move off with when released.
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            steerAngle = 0f;
            Throttle = 0f;
            SetSpeed(0f);
            hasLastPosition = false;
            return;
        }

        Drive(rb, step);
        CountDistance();
    }

    /// <summary>One grounded or airborne step of the bus: pedals, speed along the bus, tyre grip
    /// and suspension, each worked out in the ground's plane and written back as velocities.</summary>
    private void Drive(RigidBody rb, float dt)
    {
        bool input = SteeringEnabled;
        float pedalNow = input ? pedal : 0f;
        float steerNow = input ? steerInput : 0f;

        var up = Object.Up;
        bool grounded = FollowGround(out var groundUp, out float heightError, out var surface);
        Grounded = grounded;
        GroundSurface = surface;
        var planeUp = grounded ? groundUp : up;
        lastPlaneUp = planeUp;
        var forward = Vector3.Normalize(Object.Forward - (planeUp * Vector3.Dot(Object.Forward, planeUp)));
        var right = Vector3.Cross(planeUp, forward);

        var velocity = rb.Velocity;
        float vF = Vector3.Dot(velocity, forward);
        float vR = Vector3.Dot(velocity, right);

        float topSpeed = TopSpeedKmh / 3.6f;
        TurnFrontWheels(steerNow, vF, topSpeed, dt);

        if (!grounded)
        {
            // In the air the wheels do nothing; the physics carries the bus.
            Throttle = 0f;
            SetSpeed(vF);
            return;
        }

        var pedals = ReadPedals(input, pedalNow, vF);
        float traction = surface == SurfaceKind.Dirt ? DirtTraction : 1f;
        vF = SpeedAlong(vF, pedals, traction, topSpeed, SlopePull(forward.Y), dt);
        vR = SideGrip(vR, surface, dt);
        float yawRate = YawRate(vF, surface);
        var tiltRate = Suspension(up, groundUp, heightError, out float vU);

        rb.Velocity = (forward * vF) + (right * vR) + (planeUp * vU);
        rb.AngularVelocity = (planeUp * yawRate) + tiltRate;

        Throttle = MathF.Max(pedals.Drive, pedals.Reverse);
        SetSpeed(vF);
    }

    /// <summary>Turns the front wheels towards the asked lock at <see cref="SteerSpeed"/>; the lock
    /// narrows from <see cref="MaxSteerAngle"/> to <see cref="HighSpeedSteerAngle"/> with speed.</summary>
    private void TurnFrontWheels(float steerNow, float vF, float topSpeed, float dt)
    {
        float speedShare = Math.Clamp(MathF.Abs(vF) / topSpeed, 0f, 1f);
        float lockAngle = MaxSteerAngle + ((HighSpeedSteerAngle - MaxSteerAngle) * speedShare);
        float wanted = steerNow * lockAngle;
        float turn = SteerSpeed * dt;
        steerAngle += Math.Clamp(wanted - steerAngle, -turn, turn);
        steerAngle = Math.Clamp(steerAngle, -lockAngle, lockAngle);
    }

    /// <summary>Drive, brake and reverse, each 0..1, from the pedal and the speed along the bus
    /// (m/s): the pedal against the motion brakes first, and only then drives the other way.</summary>
    private Pedals ReadPedals(bool input, float pedalNow, float vF)
    {
        float drive = 0f, brake = 0f, reverse = 0f;
        if (!input)
        {
            brake = 1f;
        }
        else if (pedalNow > 0f)
        {
            if (vF < -0.5f)
            {
                brake = pedalNow;
            }
            else
            {
                drive = pedalNow;
            }
        }
        else if (pedalNow < 0f)
        {
            if (vF > 0.5f)
            {
                brake = -pedalNow;
            }
            else
            {
                reverse = -pedalNow;
            }
        }

        if (handBrake && input)
        {
            brake = 1f;
            drive = 0f;
            reverse = 0f;
        }

        // A bus left without drive at a crawl sits on its brake instead of creeping.
        if (drive == 0f && reverse == 0f && MathF.Abs(vF) < 0.4f)
        {
            brake = 1f;
        }

        return new Pedals(drive, brake, reverse);
    }

    /// <summary>The speed along the bus (m/s) after one step of drive or reverse, fading out
    /// towards their top speeds, with a steep slope's pull, then rolling loss, air drag and brakes,
    /// which stop at zero (so a braked bus holds on the slope).</summary>
    private float SpeedAlong(float vF, in Pedals pedals, float traction, float topSpeed, float slopePull, float dt)
    {
        float accel = slopePull;
        if (pedals.Drive > 0f)
        {
            accel += pedals.Drive * LaunchAcceleration * traction * MathF.Max(0f, 1f - (vF / topSpeed));
        }

        float reverseTop = ReverseTopSpeedKmh / 3.6f;
        if (pedals.Reverse > 0f)
        {
            accel -= pedals.Reverse * ReverseAcceleration * traction * MathF.Max(0f, 1f + (vF / reverseTop));
        }

        vF += accel * dt;
        float loss = (RollingDeceleration + (DragFactor * vF * vF) + (pedals.Brake * BrakeDeceleration * traction)) * dt;
        return MathF.Abs(vF) <= loss ? 0f : vF - MathF.CopySign(loss, vF);
    }

    /// <summary>Gravity's pull along the bus on a slope steeper than <see cref="FreeSlopeDegrees"/>,
    /// m/s² (negative uphill); <paramref name="forwardRise"/> is the sine of the bus's pitch on
    /// the ground plane. Counted only beyond the free slope so the road network drives as before.</summary>
    private float SlopePull(float forwardRise)
    {
        float free = MathF.Sin(FreeSlopeDegrees * (MathF.PI / 180f));
        float beyond = MathF.Abs(forwardRise) - free;
        return beyond <= 0f ? 0f : -9.81f * MathF.CopySign(beyond, forwardRise);
    }

    /// <summary>Sideways speed (m/s) left after the tyres' grip has worked for one step.</summary>
    private float SideGrip(float vR, SurfaceKind surface, float dt)
    {
        float grip = surface == SurfaceKind.Dirt ? DirtGrip : AsphaltGrip;
        return vR * MathF.Exp(-grip * dt);
    }

    /// <summary>Bicycle model: the rear axle follows, the heading turns with speed and wheel angle
    /// (radians per second). On dirt the tyres give a little, so the bus turns a bit wider and
    /// slides.</summary>
    private float YawRate(float vF, SurfaceKind surface)
    {
        float yawRate = vF * MathF.Tan(steerAngle * ToRad) / Wheelbase;
        return surface == SurfaceKind.Dirt ? yawRate * 0.9f : yawRate;
    }

    /// <summary>Closes the height and tilt gaps to the ground over <see cref="SuspensionTime"/>:
    /// returns the tilt rate (radians per second about its axis) and the vertical speed (m/s).</summary>
    private Vector3 Suspension(Vector3 up, Vector3 groundUp, float heightError, out float vU)
    {
        vU = Math.Clamp(heightError / SuspensionTime, -6f, 6f);
        var tiltAxis = Vector3.Cross(up, groundUp);
        float tiltSin = tiltAxis.Length();
        return tiltSin > 1e-4f ? tiltAxis * (MathF.Asin(Math.Min(tiltSin, 1f)) / tiltSin / SuspensionTime) : Vector3.Zero;
    }

    /// <summary>One step's pedal work, each 0..1.</summary>
    private readonly record struct Pedals(float Drive, float Brake, float Reverse);

    /// <summary>Casts the four wheel rays. Returns the ground's up direction, how far the base is
    /// below (+) or above (−) the ground, and the surface under most wheels.</summary>
    private bool FollowGround(out Vector3 groundUp, out float heightError, out SurfaceKind surface)
    {
        float halfBase = Wheelbase * 0.5f;
        int hits = 0, dirt = 0;
        float errorSum = 0f;
        bool hfl = Wheel(new Vector3(-HalfTrack, 0f, halfBase), ref hits, ref dirt, ref errorSum, out var fl);
        bool hfr = Wheel(new Vector3(HalfTrack, 0f, halfBase), ref hits, ref dirt, ref errorSum, out var fr);
        bool hrl = Wheel(new Vector3(-HalfTrack, 0f, -halfBase), ref hits, ref dirt, ref errorSum, out var rl);
        bool hrr = Wheel(new Vector3(HalfTrack, 0f, -halfBase), ref hits, ref dirt, ref errorSum, out var rr);

        surface = dirt * 2 > hits ? SurfaceKind.Dirt : SurfaceKind.Asphalt;
        if (hits == 0)
        {
            groundUp = Vector3.UnitY;
            heightError = 0f;
            return false;
        }

        heightError = errorSum / hits;
        if (hfl && hfr && hrl && hrr)
        {
            var along = ((fl + fr) * 0.5f) - ((rl + rr) * 0.5f);
            var across = ((fr + rr) * 0.5f) - ((fl + rl) * 0.5f);
            var n = Vector3.Cross(along, across);
            groundUp = n.LengthSquared() > 1e-6f ? Vector3.Normalize(n) : Vector3.UnitY;
            if (groundUp.Y < 0f)
            {
                groundUp = -groundUp;
            }
        }
        else
        {
            // Some wheels hang over an edge: keep the current tilt rather than guess one.
            groundUp = Object.Up;
        }

        return true;
    }

    private bool Wheel(Vector3 local, ref int hits, ref int dirt, ref float errorSum, out Vector3 contact)
    {
        var up = Object.Up;
        var basePoint = Object.TransformPoint(local);
        var ray = new Ray(basePoint + (up * ProbeHeight), -up);
        float reach = ProbeHeight + ProbeDepth;
        bool hit = Scene.Physics.Raycast(ray, reach, out var h);
        if (!hit || h.Collider is null || ReferenceEquals(h.Collider.AttachedBody, body))
        {
            contact = basePoint;
            return false;
        }

        contact = h.Point;
        hits++;
        errorSum += ProbeHeight - h.Distance;
        if (SurfaceOf(h.Collider, h.Point) == SurfaceKind.Dirt)
        {
            dirt++;
        }

        return true;
    }

    private SurfaceKind SurfaceOf(Collider collider, Vector3 point)
    {
        if (!ReferenceEquals(collider, lastGroundCollider))
        {
            lastGroundCollider = collider;
            lastGroundMap = collider.Object.GetComponent<Surface>();
            lastGroundSurface = lastGroundMap is { } s ? s.Kind
                : collider is TerrainCollider ? SurfaceKind.Dirt
                : SurfaceKind.Asphalt;
        }

        return lastGroundMap is { } map ? map.KindAt(point) : lastGroundSurface;
    }

    private void SetSpeed(float forwardSpeed)
    {
        ForwardSpeed = forwardSpeed;
        SpeedKmh = MathF.Abs(forwardSpeed) * 3.6f;

        // Five gears, each spanning a fifth of top speed; idle at a quarter.
        float share = Math.Clamp(SpeedKmh / TopSpeedKmh, 0f, 0.9999f) * 5f;
        float inGear = share - MathF.Floor(share);
        float rpm = 0.25f + (0.75f * (share < 1f ? share : 0.35f + (0.65f * inGear)));
        EngineRpm01 = Math.Clamp(rpm + (0.1f * Throttle), 0f, 1f);
    }

    private void CountDistance()
    {
        var position = Object.Position;
        if (hasLastPosition)
        {
            // Only travel along the ground counts: settling onto the ground after a placement,
            // or the suspension's bobbing, is not driving.
            var delta = position - lastPosition;
            float moved = (delta - (lastPlaneUp * Vector3.Dot(delta, lastPlaneUp))).Length();

            // More than 1 m in one step is a placement (start-up), not driving.
            if (moved > 0f && moved < 1f && ReferenceEquals(playerBus.Find(Scene), Object))
            {
                Engine.Run.DistanceMeters += moved;
            }
        }

        lastPosition = position;
        hasLastPosition = true;
    }

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
}
