using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>
/// Shows the player where the level goes next: an arrow on the HUD turned along the route towards
/// the next volume (relative to the view), a glowing column standing over that volume, and a short
/// objective line. It sits on a level's own object, so only the chosen level's guidance runs. A
/// step is done once its volume is gone: destroyed, switched off, or its collider disabled (the
/// drop-off volumes stay in the scene with their collider off).
/// </summary>
/// <remarks>
/// The route path and the volumes are the level's data; the autopilot reads them too. Everything
/// per step is worked out at start, so a frame only compares references and does arithmetic.
/// </remarks>
public sealed class Guidance : Script, IStartable, IUpdatable
{
    /// <summary>The level's route along the roads, through every volume in order.</summary>
    public WaypointPath route = null!;

    /// <summary>The route's volumes in the order the bus meets them.</summary>
    public SceneObject[] steps = [];

    /// <summary>Bearings further round than this (degrees either way) show the U-turn sign.</summary>
    public const float UTurnDegrees = 110f;

    private const string Arrow = "arrow";
    private const string UTurnRight = "uturn";
    private const string UTurnLeft = "uturn-left";

    /// <summary>HUD arrow (sprite "arrow", pointing up at roll 0; "uturn" / "uturn-left" for a goal behind).</summary>
    public Image arrow = null!;

    /// <summary>The column shown over the next volume.</summary>
    public SceneObject marker = null!;

    /// <summary>The objective line.</summary>
    public Label objective = null!;

    /// <summary>Metres the marker's base sits above the volume's centre.</summary>
    public float markerLift;

    private const string PressPick = "Press Pick up";
    private const string PressFuelOk = "Tank full: press OK";

    private Collider?[] colliders = [];
    private string[] texts = [];
    private string?[] heldTexts = [];
    private int shownStep = -1;
    private string? shownText;
    private float spin;

    // Looked up once at start: the bus's body tells when it is held at a volume, the action
    // buttons tell what the player is waiting to press. A test world may have none of them.
    private RigidBody? busBody;
    private SceneObject? pickButton;
    private SceneObject? fuelOkButton;

    // The route as a line the bus is followed along, so the arrow points down the road to the
    // next bend rather than across the fields at the goal.
    private RouteLine? line;
    private SceneObject? bus;

    /// <summary>Metres of road ahead of the bus the arrow points at.</summary>
    private const float AimAhead = 25f;

    /// <summary>Index into <see cref="steps"/> of the next volume; equals the length when all are done.</summary>
    public int Current { get; private set; }

    /// <summary>The next volume, or null once the route is done.</summary>
    public SceneObject? Target => Current < steps.Length ? steps[Current] : null;

    /// <summary>The objective line for a volume's tag.</summary>
    public static string ObjectiveFor(string tag) => tag switch
    {
        "fuel" => "Go to the fuel pump",
        "wash" => "Drive through the wash",
        "stop" => "Stop inside the wash",
        "exitwash" => "Drive out of the wash",
        "pick" => "Pick up the passengers",
        "pickp" or "pickall" => "Pick up the passengers at the stop",
        "drop" or "dropp" or "dropall" => "Drop off the passengers",
        "park" => "Park the bus",
        _ => "Follow the arrow",
    };

    /// <summary>The objective at a level's first (0) or second (1) pick-up.</summary>
    public static string PickText(int level, int pick) => (level, pick) switch
    {
        (2 or 12, _) or (8 or 18, 0) => "Pick up the children",
        (4 or 14, _) or (8 or 18, _) => "Pick up the doctors",
        (5 or 15, _) or (9 or 19, 0) => "Pick up the police officers",
        (7 or 17, _) or (9 or 19, _) => "Pick up the bankers",
        _ => "Pick up the passengers",
    };

    /// <summary>
    /// What to tell the player while the bus is held after the volume with this tag, or null to
    /// keep showing the next objective: the action button that is up wins, then the wait itself.
    /// </summary>
    public static string? HeldText(string tag, bool pickShown, bool fuelOkShown) => (tag, pickShown, fuelOkShown) switch
    {
        (_, true, _) => PressPick,
        (_, _, true) => PressFuelOk,
        ("fuel", _, _) => "Press OK when the tank is full",
        ("pick" or "pickp" or "pickall", _, _) => "Wait for the passengers",
        ("drop" or "dropp" or "dropall", _, _) => "Wait while the passengers get off",
        ("stop", _, _) => "Wait while the bus is washed",
        _ => null,
    };

    /// <summary>Tags of volumes that hold the bus when it enters them.</summary>
    public static bool HoldsBus(string tag) =>
        tag is "fuel" or "stop" or "pick" or "drop" or "park" or "pickp" or "dropp" or "pickall" or "dropall";

    public void Start()
    {
        colliders = new Collider?[steps.Length];
        texts = new string[steps.Length];
        heldTexts = new string?[steps.Length];
        for (int i = 0; i < steps.Length; i++)
        {
            colliders[i] = steps[i].GetComponent<Collider>();
            texts[i] = ObjectiveFor(steps[i].Tag);
            heldTexts[i] = HeldText(steps[i].Tag, pickShown: false, fuelOkShown: false);
        }

        busBody = Scene.FindWithTag("bus")?.GetComponent<RigidBody>();
        bus = busBody?.Object;
        line = route is { Count: >= 2 } ? new RouteLine(route, steps) : null;
        pickButton = Scene.FindIncludingInactive("PickButton");
        fuelOkButton = Scene.FindIncludingInactive("FuelOkButton");

        // A pick-up says who is waiting there; the second pick-up of a level has the other group.
        int picks = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            if (steps[i].Tag == "pick")
            {
                texts[i] = PickText(Levels.levelnum, picks++);
            }
        }

        Current = 0;
        Advance();
        Show();
    }

    public void Update()
    {
        if (Advance())
        {
            Show();
        }
        else
        {
            ShowText();
        }

        var target = Target;
        if (target is null)
        {
            return;
        }

        var camera = Scene.ActiveCamera;
        if (camera is not null)
        {
            Vector3 to = AimPoint(target) - camera.Object.Position;
            Vector3 forward = camera.Object.Forward;
            if ((to.X * to.X) + (to.Z * to.Z) > 1e-4f && (forward.X * forward.X) + (forward.Z * forward.Z) > 1e-6f)
            {
                float bearing = MathF.Atan2(to.X, to.Z) - MathF.Atan2(forward.X, forward.Z);
                float degrees = (((bearing * (180f / MathF.PI)) % 360f) + 540f) % 360f - 180f;
                Point(degrees);
            }
        }

        // A slow turn so the column catches the light as the bus drives round it.
        spin = (spin + (Time.DeltaTime * 45f)) % 360f;
        marker.LocalEulerAngles = new Vector3(0f, spin, 0f);
    }

    /// <summary>Turns the HUD arrow to a bearing in degrees (positive to the right). A goal behind
    /// gets the U-turn sign instead, bent towards the side it lies on: an arrow pointing down
    /// would read as "here".</summary>
    private void Point(float degrees)
    {
        if (MathF.Abs(degrees) > UTurnDegrees)
        {
            arrow.Sprite = degrees > 0f ? UTurnRight : UTurnLeft;
            arrow.Object.LocalEulerAngles = Vector3.Zero;
            return;
        }

        // Positive roll turns the icon anticlockwise on screen; a target to the right needs the
        // arrow turned clockwise.
        arrow.Sprite = Arrow;
        arrow.Object.LocalEulerAngles = new Vector3(0f, 0f, -degrees);
    }

    /// <summary>Where the arrow points: the route a little way ahead of the bus, never past the
    /// next volume; the volume itself when there is no route or the bus is off it.</summary>
    private Vector3 AimPoint(SceneObject target)
    {
        if (line is null || bus is null || Current >= line.StepAt.Length)
        {
            return target.Position;
        }

        float s = line.Track(bus.Position);
        float goal = line.StepAt[Current];
        Vector3 onRoute = line.PointAt(s);
        Vector3 off = bus.Position - onRoute;
        if (goal - s < AimAhead || (off.X * off.X) + (off.Z * off.Z) > 30f * 30f)
        {
            return target.Position;
        }

        return line.PointAt(s + AimAhead);
    }

    /// <summary>Moves past every step whose volume is gone. True when the step changed.</summary>
    private bool Advance()
    {
        int before = Current;
        while (Current < steps.Length && IsDone(Current))
        {
            Current++;
        }

        return Current != before || shownStep == -1;
    }

    private bool IsDone(int i)
    {
        var step = steps[i];
        if (step.IsDestroyed || !step.ActiveInHierarchy)
        {
            return true;
        }

        var c = colliders[i];
        return c is not null && (c.IsDestroyed || !c.Enabled);
    }

    private void Show()
    {
        shownStep = Current;
        var target = Target;
        if (target is null)
        {
            marker.SetActive(false);
            arrow.Object.SetActive(false);
            ShowText();
            return;
        }

        marker.SetActive(true);
        arrow.Object.SetActive(true);
        marker.Position = target.Position + new Vector3(0f, markerLift, 0f);
        ShowText();
    }

    /// <summary>The next objective, or while the bus is held after a volume, what it waits for.
    /// Compares references only, so an unchanged line costs nothing.</summary>
    private void ShowText()
    {
        string? text = null;
        if (Current > 0 && busBody is { IsKinematic: true })
        {
            text = pickButton is { ActiveInHierarchy: true } ? PressPick
                : fuelOkButton is { ActiveInHierarchy: true } ? PressFuelOk
                : heldTexts[Current - 1];
        }

        text ??= Current < steps.Length ? texts[Current] : "";
        if (!ReferenceEquals(text, shownText))
        {
            shownText = text;
            objective.Text = text;
        }
    }
}
