/*
 * Builds a bus scene in which an Endpoint component has its references assigned, so tests can send
 * it tagged volumes and compare the whole scene as one string. The constructor creates the
 * figures, cameras, markers and sounds in their resting state, then runs one frame so that Start
 * has finished before a test acts. Enter builds a volume for a tag and passes it straight to
 * OnTriggerEnter; Describe then turns the scene into tokens. Both rely on the world, the bus and
 * the token helpers inherited from BusRig.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Game.Platform;

namespace Kerbside.Game.Tests.Stops;

/// <summary>A bus with the stop handler on a sensor child, everything wired, started.</summary>
internal sealed class EndpointRig : BusRig
{
    public EndpointRig(int level)
        : base(level)
    {
        var sensor = World.Create("stop sensor", Bus);
        E = sensor.AddComponent<Endpoint>();

        E.rb = Body;
        // E shares the panels held by Result, so AddResult runs before they are read.
        AddResult();
        E.levelcomplete = Result.levelcomplete;
        E.levelfail = Result.levelfail;
        Walkers = new SceneObject[4];
        Animators = new Animator[4];
        for (int i = 0; i < 4; i++)
        {
            var w = Make("walker" + (i + 1), false);
            Animators[i] = w.AddComponent<Animator>();
            // Each walker carries two movers, one for boarding and one for alighting, both off so
            // that a board or alight digit in Describe can only come from the handler under test.
            w.AddComponent<PathMover>().Enabled = false;
            w.AddComponent<PathMover>().Enabled = false;
            Walkers[i] = w;
        }

        (E.Anim1, E.Anim2, E.Anim3, E.Anim4) = (Walkers[0], Walkers[1], Walkers[2], Walkers[3]);
        (E.anim1, E.anim2, E.anim3, E.anim4) = (Animators[0], Animators[1], Animators[2], Animators[3]);
        E.busanim1 = BusPart("busanim1");
        E.busanim2 = BusPart("busanim2");
        E.busanim3 = BusPart("busanim3");
        E.animenable1 = Make("animenable1", false);
        E.animenable2 = Make("animenable2", false);
        E.animenable3 = Make("animenable3", false);
        E.animenable4 = Make("animenable4", false);
        // Seated figures begin visible; Describe reports them as gone once the handler hides them.
        E.sitp1 = Make("sitp1", true);
        E.sitp2 = Make("sitp2", true);
        E.sitp3 = Make("sitp3", true);
        E.sitp4 = Make("sitp4", true);
        E.camrotation1 = Make("camrotation1", false);
        E.camrotation2 = Make("camrotation2", false);
        E.camrotation3 = Make("camrotation3", false);
        E.backcam = Make("backcam", false);
        E.endcam = Make("endcam", false);
        E.frontcam = Make("frontcam", true);
        var sounds = World.Create("sounds", Bus);
        E.drop = World.Sound(sounds, "drop");
        E.pick = World.Sound(sounds, "pick");
        E.metrostation = World.Sound(sounds, "metrostation");
        E.fail = World.Sound(sounds, "fail");
        E.dropp = World.Sound(sounds, "dropp");
        E.parkmetro = World.Sound(sounds, "parkmetro");
        E.complete = World.Sound(sounds, "complete");
        E.picklittle = World.Sound(sounds, "picklittle");

        // Start runs on the first frame.
        World.Frames(1);
    }

    public Endpoint E { get; }

    public SceneObject[] Walkers { get; }

    public Animator[] Animators { get; }

    /// <summary>Builds a drop-off volume with its standing-passenger script disabled, as the scene has it.</summary>
    public BoxCollider DropVolume(string tag)
    {
        var box = World.Volume(tag);
        var o = box.Object;
        if (tag == "dropall")
        {
            var s = o.AddComponent<Standingpassengerall>();
            // Switched off before any frame runs, so its countdown waits until the handler enables
            // it.
            s.Enabled = false;
            (s.p1, s.p2, s.p3, s.p4) = (Make("p1", true), Make("p2", true), Make("p3", true), Make("p4", true));
            (s.s1, s.s2, s.s3, s.s4) = (Make("s1", false), Make("s2", false), Make("s3", false), Make("s4", false));
            s.part = Make("part", true);
        }
        else
        {
            var s = o.AddComponent<Standingpasenger>();
            s.Enabled = false;
            (s.p1, s.p2, s.s1, s.s2, s.part) = (Make("p1", true), Make("p2", true), Make("s1", false), Make("s2", false), Make("part", true));
        }

        return box;
    }

    /// <summary>
    /// The ordinal prefix test covers drop, dropp and dropall, which need the standing-figure
    /// script; other tags get a bare volume.
    /// </summary>
    public void Enter(string tag) => E.OnTriggerEnter(tag.StartsWith("drop", StringComparison.Ordinal) ? DropVolume(tag) : World.Volume(tag));

    /// <summary>What the stop looks like, as tokens in a fixed order.</summary>
    public string Describe()
    {
        var s = new List<string>();
        AddHeld(s);
        // The tour token needs all three cameras on at once, so a partly switched set does not
        // show up as a tour.
        Add(s, E.camrotation1.ActiveSelf && E.camrotation2.ActiveSelf && E.camrotation3.ActiveSelf, "tour");
        Add(s, E.backcam.ActiveSelf, "back");
        Add(s, E.endcam.ActiveSelf, "end");
        Add(s, E.frontcam.ActiveSelf, "front");
        // busanim1 stands for all three bus parts here, so Buss and frozen say nothing about the
        // other two.
        var bus = E.busanim1.GetComponent<Animator>()!;
        Add(s, bus.GetBool("Buss"), "Buss");
        Add(s, !bus.Enabled, "frozen");
        Set(s, "shown", i => Walkers[i].ActiveSelf);
        Set(s, "walk", i => Animators[i].GetBool("walk"));
        Set(s, "board", i => Endpoint.BoardingMover(Animators[i]).Enabled);
        Set(s, "alight", i => Endpoint.AlightingMover(Animators[i]).Enabled);
        Set(s, "gone", i => !new[] { E.sitp1, E.sitp2, E.sitp3, E.sitp4 }[i].ActiveSelf);
        Add(s, E.animenable1.ActiveSelf, "on");
        Add(s, E.levelcomplete.ActiveSelf, "complete");
        Add(s, E.levelfail.ActiveSelf, "fail");
        Add(s, World.Engine.Time.TimeScale == 0f, "ts0");
        AddSoundAndSteering(s);
        return s.Join();
    }

    /// <summary>
    /// Turns a per-walker test into one token with one-based digits: true for indexes 0 and 1 under
    /// the name walk gives walk:12, and true for none adds no token.
    /// </summary>
    private static void Set(List<string> s, string name, Func<int, bool> member)
    {
        string digits = "";
        for (int i = 0; i < 4; i++)
        {
            if (member(i))
            {
                digits += (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        if (digits.Length > 0)
        {
            s.Add(name + ":" + digits);
        }
    }

    private SceneObject Make(string name, bool active) => World.Create(name, Bus, active);

    private SceneObject BusPart(string name)
    {
        var o = Make(name, true);
        o.AddComponent<Animator>();
        return o;
    }
}
