/*
 * Builds a bus carrying `Finishpoint` on top of `BusRig`, with stand-alone objects in place of a
 * real scene. The constructor sets the few fields that need particular objects, lets reflection
 * fill the rest by type, and then runs a frame. Tests drive the handler through `Enter` and read
 * the outcome from `Describe`, which boils the state down to a string. The name lists decide how
 * `Object` equips each object and what `Describe` counts, so they must match the field names
 * exactly.
 */
using System.Numerics;
using System.Reflection;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;

namespace Kerbside.Game.Tests.Service;

/// <summary>The player bus with the finish handler, every field wired to an object of its own
/// name (walkers with an animator and a disabled path mover), started.</summary>
internal sealed class FinishpointRig : BusRig
{
    private static readonly string[] Seats = ["sitc1", "sitc2", "sitc3", "sitc4", "sitd1", "sitd2", "sitd3", "sitd4", "sitp1", "sitp2", "sitp3", "sitp4", "sitb1", "sitb2"];

    /// <summary>
    /// Hidden at the start, unlike the seats and the boarding figures, so a visible one has been
    /// let off. The order here is the order in the `shown:` token.
    /// </summary>
    public static readonly string[] Alighting = ["child1", "child2", "child3", "child4", "doctor1", "doctor2", "doctor3", "doctor4", "police1", "police2", "police3", "police4", "banker1", "banker2"];

    public static readonly string[] Boarding = ["c1", "c2", "c3", "c4", "d1", "d2", "d3", "d4", "p1", "p2", "p3", "p4", "b1", "b2"];

    public FinishpointRig(int level)
        : base(level)
    {
        // These must be set before the loop, which leaves any field that already has a value
        // alone.
        F = Bus.AddComponent<Finishpoint>();
        F.rb = Body;
        F.player = Bus;
        F.complt = AddResult().levelcomplete;
        foreach (var field in typeof(Finishpoint).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Value-type fields are boxed and so never null: numbers and flags keep their defaults
            // and do not reach the switch.
            if (field.GetValue(F) is not null)
            {
                continue;
            }

            string name = field.Name;
            // Picks by field type. An unlisted type throws with the field's name, so a new kind of
            // field needs an arm of its own here.
            object value = field.FieldType switch
            {
                var t when t == typeof(SceneObject) => Object(name),
                var t when t == typeof(Animator) => World.Create(name, Bus).AddComponent<Animator>(),
                var t when t == typeof(Sound) => World.Sound(Bus, name),
                var t when t == typeof(WaypointPath) => World.Create(name, Bus).AddComponent<WaypointPath>(),
                var t when t == typeof(Label) => World.Create(name).AddComponent<Label>(),
                var t when t == typeof(SceneObject[]) => new[] { World.Create("fx1", Bus), World.Create("fx2", Bus) },
                _ => throw new InvalidOperationException(name),
            };
            field.SetValue(F, value);
        }

        // The markers exist only after the loop. Their positions and headings differ, so a test
        // can tell which one the bus was moved to.
        F.fuelpositioncity.Position = new Vector3(900, -29.4f, 2300);
        F.fuelpositioncity.Rotation = Euler.ToQuaternion(0, 90, 0);
        F.fuelpositionoffroad.Position = new Vector3(800, -28.6f, 200);
        F.fuelpositionoffroad.Rotation = Euler.ToQuaternion(0, 180, 0);
        // Comes last, so that the first frame finds every field wired.
        World.Frames(1);
    }

    public Finishpoint F { get; }

    public SceneObject Field(string name) => (SceneObject)typeof(Finishpoint).GetField(name)!.GetValue(F)!;

    public WaypointPath Path(string name) => (WaypointPath)typeof(Finishpoint).GetField(name)!.GetValue(F)!;

    /// <summary>
    /// Calls the handler directly with a volume of that tag; the bus does not have to drive into
    /// anything.
    /// </summary>
    public void Enter(string tag) => F.OnTriggerEnter(World.Volume(tag));

    public double Now => World.Engine.Time.GameTime;

    public int Score => World.Prefs.GetInt("score");

    /// <summary>Drop-off state as tokens in a fixed order.</summary>
    public string Describe()
    {
        // The order of these calls is the order of the tokens, so moving one changes the string.
        // `seated:` is written even at 0, while `shown:` is left out when nobody shows.
        var s = new List<string>();
        AddHeld(s);
        Add(s, F.door1.GetBool("door1"), "door");
        Add(s, !F.door1.Enabled, "paused");
        Add(s, F.outcam.ActiveSelf || F.outcam2.ActiveSelf, "out");
        s.Add("seated:" + Seats.Count(n => Field(n).ActiveSelf));
        var shown = Alighting.Where(n => Field(n).ActiveSelf).ToArray();
        if (shown.Length > 0)
        {
            s.Add("shown:" + string.Join(',', shown));
        }

        int walking = Alighting.Count(n => Field(n).GetComponent<Animator>()!.GetBool("walk"));
        int moving = Alighting.Count(n => Field(n).GetComponent<PathMover>()!.Enabled);
        Add(s, walking > 0, "walk:" + walking);
        Add(s, moving > 0, "moving:" + moving);
        Add(s, Score > 0, "score:" + Score);
        Add(s, F.complt.ActiveSelf, "complt");
        Add(s, F.rateus.ActiveSelf, "rateus");
        AddSoundAndSteering(s);
        return s.Join();
    }

    private SceneObject Object(string name)
    {
        // Alighting and boarding figures both get an animator and a disabled mover, but only the
        // boarding ones start visible.
        bool walker = Alighting.Contains(name) || Boarding.Contains(name);
        bool shownAtStart = Seats.Contains(name) || Boarding.Contains(name) || name is "control";
        // The fuel markers stand in the world, not on the bus that is moved onto them.
        var o = World.Create(name, name.StartsWith("fuelposition", StringComparison.Ordinal) ? null : Bus, shownAtStart);
        if (walker)
        {
            o.AddComponent<Animator>();
            o.AddComponent<PathMover>().Enabled = false;
        }

        if (name is "pathdoor1" or "pathdoor2")
        {
            // Disabled at first, so that enabling it is a change a test can see.
            o.AddComponent<Animenable>().Enabled = false;
        }

        if (name.Contains("shtrdoor", StringComparison.Ordinal))
        {
            o.AddComponent<Animator>();
        }

        return o;
    }
}
