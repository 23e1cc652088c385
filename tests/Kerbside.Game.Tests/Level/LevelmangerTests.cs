/*
 * Builds a complete driving scene in code and tests the start-up run by levelmanger on it. A test
 * first sets the static level number and, where needed, the selected bus, then creates a
 * LevelScene; Start activates the host and runs one frame, in which the start routine places the
 * buses and opens the level. Controls and spoken prompts follow three seconds later in scaled
 * time, so tests advance the world to just before and just after that moment. LevelScene also
 * serves the level table tests, which call levelmanage without Start.
 */
using System.Numerics;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Level;

/// <summary>A driving scene with every field of the start-up wired, in code.</summary>
internal sealed class LevelScene
{
    /// <summary>
    /// busWithTag counts from 1 to 5 and picks the one bus that is both active and tagged "bus";
    /// with another value no bus would be either.
    /// </summary>
    public LevelScene(int busWithTag = 1)
    {
        World = new TestWorld();
        // Inactive until Start is called, so the start routine cannot run while the fields below
        // are still empty.
        var host = World.Create("levelmanger", active: false);
        Manager = host.AddComponent<levelmanger>();
        var m = Manager;

        m.levels = new SceneObject[20];
        m.playerposition = new SceneObject[20];
        for (int i = 0; i < 20; i++)
        {
            m.levels[i] = World.Create("level" + (i + 1), active: false);
            var start = World.Create("start" + (i + 1));
            // Each start point has its own position and yaw, so a wrong index shows up. Level 3
            // has index 2 and stands at (300, -28, 14) with a yaw of 30 degrees.
            start.Position = new Vector3(100f * (i + 1), -28f, 7f * i);
            start.EulerAngles = new Vector3(0f, 15f * i, 0f);
            m.playerposition[i] = start;
        }

        Buses = new SceneObject[5];
        for (int k = 0; k < 5; k++)
        {
            // The tagged bus is active, the spare ones inactive, as in the rig.
            bool tagged = k + 1 == busWithTag;
            Buses[k] = World.Create("bus" + (k + 1), active: tagged, tag: tagged ? "bus" : "Untagged");
            Buses[k].AddComponent<VehicleController>();
        }

        (m.player, m.player2, m.player3, m.player4, m.player5) = (Buses[0], Buses[1], Buses[2], Buses[3], Buses[4]);
        // The controls and the driving camera start inactive, so finding them active later proves
        // that the start-up switched them on.
        m.control = World.Create("control", active: false);
        m.drvcam = World.Create("drvcam", active: false);
        // Tests recognise the sky by these material names. The scene gets a third sky of its own,
        // which shows when a level leaves it untouched.
        m.skybox1 = new Material("day");
        m.skybox2 = new Material("lamps");
        World.Scene.Environment.Sky = new Material("scene sky");
        // Skylight on, headlights and car wash off, trees on: the state that a level without
        // special settings is expected to keep.
        m.skylight = World.Create("skylight");
        m.headlight1 = World.Create("headlight1", active: false);
        m.headlight2 = World.Create("headlight2", active: false);
        m.headlight3 = World.Create("headlight3", active: false);
        m.carwash = World.Create("carwash", active: false);
        m.tree1 = World.Create("tree1");
        m.tree2 = World.Create("tree2");
        (m.child1, m.child2, m.child3, m.child4, m.child5) = (Fig("child1"), Fig("child2"), Fig("child3"), Fig("child4"), Fig("child5"));
        (m.doctor1, m.doctor2, m.doctor3, m.doctor4) = (Fig("doctor1"), Fig("doctor2"), Fig("doctor3"), Fig("doctor4"));
        (m.police1, m.police2, m.police3, m.police4) = (Fig("police1"), Fig("police2"), Fig("police3"), Fig("police4"));
        (m.banker1, m.banker2) = (Fig("banker1"), Fig("banker2"));
        // Each clip is named after its field, so the list of played clips tells which field was
        // used.
        m.gotofuel = Snd("gotofuel");
        m.gotocarwash = Snd("gotocarwash");
        m.city = Snd("city");
        m.offraod = Snd("offraod");
        m.pickchild1 = Snd("pickchild1");
        m.pickdoctor1 = Snd("pickdoctor1");
        m.pickperson1 = Snd("pickperson1");
        m.pickcouple1 = Snd("pickcouple1");
        m.parkcar = Snd("parkcar");
        (m.car1, m.car2, m.car3, m.car4, m.car5) = (World.Create("car1"), World.Create("car2", active: false), World.Create("car3"), World.Create("car4", active: false), World.Create("car5"));
        Host = host;
    }

    public TestWorld World { get; }

    public levelmanger Manager { get; }

    public SceneObject Host { get; }

    public SceneObject[] Buses { get; }

    /// <summary>
    /// The common starting place of the figures. None of the expected level positions equals it, so
    /// a different position means the figure was moved.
    /// </summary>
    public static readonly Vector3 FigureHome = new(1f, 2f, 3f);

    /// <summary>
    /// Collects the figures from the manager's fields at each call, fifteen in all, so a replaced
    /// field would be seen.
    /// </summary>
    public SceneObject[] Figures => [Manager.child1, Manager.child2, Manager.child3, Manager.child4, Manager.child5, Manager.doctor1, Manager.doctor2, Manager.doctor3, Manager.doctor4, Manager.police1, Manager.police2, Manager.police3, Manager.police4, Manager.banker1, Manager.banker2];

    /// <summary>Runs the start routine in the first frame.</summary>
    public void Start()
    {
        // Call this only after the level number, selected bus and time scale are set, because the
        // start routine reads or resets them in the frame that follows.
        Host.SetActive(true);
        World.Frames(1);
    }

    /// <summary>
    /// Figures are created active, so a check that they are still active shows that no level hides
    /// them.
    /// </summary>
    private SceneObject Fig(string name)
    {
        var o = World.Create(name);
        o.Position = FigureHome;
        return o;
    }

    private Sound Snd(string clip)
    {
        var s = World.Create("sound " + clip).AddComponent<Sound>();
        s.Clip = clip;
        return s;
    }
}

[Collection("ProcessWide")]
public sealed class LevelmangerTests : IDisposable
{
    /// <summary>
    /// Both statics are reset before and after each case, because they would otherwise carry one
    /// test's level or bus into the next. Running in one collection keeps other tests from changing
    /// them midway.
    /// </summary>
    public LevelmangerTests()
    {
        Levels.levelnum = 0;
        RotateBus.selectedCar = 0;
    }

    public void Dispose()
    {
        Levels.levelnum = 0;
        RotateBus.selectedCar = 0;
    }

    [Fact]
    public void Level_3_puts_every_bus_and_the_rig_on_its_start_point_and_opens_its_objects()
    {
        Levels.levelnum = 3;
        var s = new LevelScene();
        // Time scale and volume begin at 0, as after a pause or a mute, so the value 1 checked
        // below can only come from the start-up.
        s.World.Engine.Time.TimeScale = 0f;
        s.World.Engine.Audio.MasterVolume = 0f;

        s.Start();

        var start = s.Manager.playerposition[2];
        // The spare buses are inactive and are still placed, as is the driving camera, so
        // whichever bus is shown stands at the start.
        foreach (var o in s.Buses.Append(s.Manager.drvcam))
        {
            Assert.Equal(start.Position, o.Position);
            Assert.True(Quaternion.Dot(start.Rotation, o.Rotation) > 0.99999f, o.Name);
        }

        Assert.Equal(1f, s.World.Engine.Time.TimeScale);
        Assert.Equal(1f, s.World.Engine.Audio.MasterVolume);
        Assert.Equal([false, false, true], s.Manager.levels.Take(3).Select(l => l.ActiveSelf));
        // The check above covers only the first three levels; the count shows that the other
        // seventeen are closed.
        Assert.Equal(1, s.Manager.levels.Count(l => l.ActiveSelf));
    }

    /// <summary>
    /// Levels 1, 11, 16 and 20 ask for fuel, 6 and 10 for the car wash, and the rest of the rows
    /// expect silence. The two steps of 2.9 s and 0.2 s bracket the three-second mark.
    /// </summary>
    [Theory]
    [InlineData(1, "gotofuel")]
    [InlineData(11, "gotofuel")]
    [InlineData(16, "gotofuel")]
    [InlineData(20, "gotofuel")]
    [InlineData(6, "gotocarwash")]
    [InlineData(10, "gotocarwash")]
    [InlineData(3, null)]
    [InlineData(2, null)]
    [InlineData(19, null)]
    public void Fuel_and_wash_levels_play_their_prompt_three_seconds_in(int level, string? prompt)
    {
        Levels.levelnum = level;
        var s = new LevelScene();
        s.Start();
        s.World.AdvanceWorld(2.9f);
        // Other sounds, such as the surroundings, already play at start, so only clips beginning
        // with "goto" are looked at.
        Assert.DoesNotContain(s.World.Audio.Played, c => c.StartsWith("goto", StringComparison.Ordinal));

        s.World.AdvanceWorld(0.2f);

        Assert.Equal(prompt is null ? [] : [prompt], s.World.Audio.Played.Where(c => c.StartsWith("goto", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The scene creates car1, car3 and car5 active, car2 and car4 inactive. A selection from 0 to
    /// 4 shows that car and hides the others, while 5 and -1 match no car and leave the created mix
    /// as it was.
    /// </summary>
    [Theory]
    [InlineData(0, "car1")]
    [InlineData(1, "car2")]
    [InlineData(2, "car3")]
    [InlineData(3, "car4")]
    [InlineData(4, "car5")]
    [InlineData(5, "car1,car3,car5")]
    [InlineData(-1, "car1,car3,car5")]
    public void Only_the_selected_bus_is_shown(int selected, string shown)
    {
        Levels.levelnum = 2;
        RotateBus.selectedCar = selected;
        var s = new LevelScene();

        s.Start();

        var cars = new[] { s.Manager.car1, s.Manager.car2, s.Manager.car3, s.Manager.car4, s.Manager.car5 };
        Assert.Equal(shown, string.Join(',', cars.Where(c => c.ActiveSelf).Select(c => c.Name)));
    }

    /// <summary>
    /// Once the delay is over, steering comes on for the bus found by its tag and also for player2
    /// and player3, whatever their tags. With bus4 tagged, that is bus2, bus3 and bus4 while bus1
    /// stays off; with bus2 tagged, two of the three coincide and only two buses steer.
    /// </summary>
    [Theory]
    [InlineData(1, "bus1,bus2,bus3")]
    [InlineData(4, "bus2,bus3,bus4")]
    [InlineData(2, "bus2,bus3")]
    public void Steering_is_off_for_three_seconds_then_on_for_the_tagged_bus_and_player2_and_player3(int taggedBus, string onAfter)
    {
        Levels.levelnum = 5;
        var s = new LevelScene(taggedBus);
        s.Start();
        s.World.AdvanceWorld(2.9f);
        // Holds for all five buses, the inactive spares included.
        Assert.All(s.Buses, b => Assert.False(b.GetComponent<VehicleController>()!.SteeringEnabled));
        Assert.False(s.Manager.control.ActiveSelf);

        s.World.AdvanceWorld(0.2f);

        Assert.Equal(onAfter, string.Join(',', s.Buses.Where(b => b.GetComponent<VehicleController>()!.SteeringEnabled).Select(b => b.Name)));
        Assert.True(s.Manager.control.ActiveSelf);
        Assert.True(s.Manager.drvcam.ActiveSelf);
        // The scene wires bus1 as player, so with bus4 tagged this passes only if the start-up has
        // replaced the field by the tagged bus.
        Assert.Same(s.Buses[taggedBus - 1], s.Manager.player);
    }

    /// <summary>
    /// The delay counts scaled time. One second runs, ten pass at time scale 0 and add nothing,
    /// then 1.9 more make 2.9 and the controls are still off; the last 0.2 brings the total to 3.1.
    /// </summary>
    [Fact]
    public void A_pause_in_the_first_three_seconds_delays_the_controls_by_the_paused_time()
    {
        Levels.levelnum = 1;
        var s = new LevelScene();
        s.Start();
        s.World.AdvanceWorld(1f);
        s.World.Engine.Time.TimeScale = 0f;
        s.World.AdvanceWorld(10f);
        s.World.Engine.Time.TimeScale = 1f;

        s.World.AdvanceWorld(1.9f);
        Assert.False(s.Manager.control.ActiveSelf);
        s.World.AdvanceWorld(0.2f);
        Assert.True(s.Manager.control.ActiveSelf);
    }

    /// <summary>
    /// The fallback belongs to the start routine, which writes 1 back to the static number before
    /// using it. levelmanage called alone with 0 or 21 changes nothing, as the level table shows.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    [InlineData(-4)]
    public void Without_a_chosen_level_start_up_falls_back_to_level_1_and_says_so(int level)
    {
        Levels.levelnum = level;
        var s = new LevelScene();
        s.World.Engine.Time.TimeScale = 0f;

        s.Start();
        // Four seconds reach past the three-second delay, which also proves that the time scale of
        // 0 was lifted; at 0 the controls would never come on.
        s.World.AdvanceWorld(4f);

        Assert.Equal(1, Levels.levelnum);
        Assert.Equal(1f, s.World.Engine.Time.TimeScale);
        Assert.Equal(1f, s.World.Engine.Audio.MasterVolume);
        Assert.All(s.Buses, b => Assert.Equal(s.Manager.playerposition[0].Position, b.Position));
        Assert.Equal(1, s.Manager.levels.Count(l => l.ActiveSelf));
        Assert.True(s.Manager.levels[0].ActiveSelf);
        // Exactly one such line is expected, so the fallback must report itself once and not on
        // every frame.
        Assert.Single(s.World.LogLines.Lines, l => l.Contains("no level chosen", StringComparison.Ordinal));
        Assert.Empty(s.World.Errors);
        Assert.True(s.Manager.control.ActiveSelf);
    }
}
