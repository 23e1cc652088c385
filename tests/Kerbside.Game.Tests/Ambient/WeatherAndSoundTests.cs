/*
 * Checks the weather zone, the aircraft sound zone and the mute object. The zone scripts' trigger
 * methods are called directly, and the outcome is read from the number of visible objects and the
 * clips the audio recorded. Rainactive picks its weather from the static Levels.levelnum, so a
 * test sets the level before it fires a trigger. The mute object works per frame and is tested by
 * stepping the world.
 */
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Game.Tests.Ambient;

[Collection("ProcessWide")]
public class WeatherAndSoundTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this clears the level left by the one
    /// before.
    /// </summary>
    public WeatherAndSoundTests() => Levels.levelnum = 0;

    /// <summary>
    /// A weather zone with its objects and sounds. The counts can be varied to leave an array
    /// short, and the bus can be left out, since the script acts only when the scene has one.
    /// </summary>
    private sealed class Zone
    {
        public Zone(bool withBus = true, int rainCount = 6, int snowCount = 6)
        {
            if (withBus)
            {
                World.Create("player", tag: "bus");
            }

            Script = World.Create("weather").AddComponent<Rainactive>();
            // Rain and snow both start hidden, so whatever is visible later was switched on by the
            // script or by the test itself.
            Script.rain = [.. Enumerable.Range(0, rainCount).Select(i => World.Create($"rain{i}", active: false))];
            Script.snow = [.. Enumerable.Range(0, snowCount).Select(i => World.Create($"snow{i}", active: false))];
            Script.rainsound = Sound("rain.wav");
            Script.snowsound = Sound("snow.wav");
            // Carries no bus tag: the bus must exist, but the collider that sets off the weather
            // may be anything.
            Walker = World.Create("walker").AddComponent<CapsuleCollider>();
        }

        public TestWorld World { get; } = new();

        public Rainactive Script { get; }

        public Collider Walker { get; }

        public int RainShown => Script.rain.Count(o => o.ActiveSelf);

        public int SnowShown => Script.snow.Count(o => o.ActiveSelf);

        public int Plays(string clip) => World.Audio.Played.Count(c => c == clip);

        /// <summary>
        /// The object is named after its clip, and the same name is what Plays counts in the audio
        /// record.
        /// </summary>
        private Sound Sound(string clip)
        {
            var s = World.Create(clip).AddComponent<Sound>();
            s.Clip = clip;
            s.Loop = true;
            return s;
        }
    }

    /// <summary>
    /// Level, then the rain and snow objects expected. Levels 0, 11, 15 and 20 have no weather, and
    /// no level shows both on entry.
    /// </summary>
    [Theory]
    [InlineData(1, 6, 0)]
    [InlineData(3, 6, 0)]
    [InlineData(4, 6, 0)]
    [InlineData(5, 6, 0)]
    [InlineData(6, 6, 0)]
    [InlineData(8, 6, 0)]
    [InlineData(9, 6, 0)]
    [InlineData(10, 6, 0)]
    [InlineData(2, 0, 6)]
    [InlineData(7, 0, 6)]
    [InlineData(11, 0, 0)]
    [InlineData(15, 0, 0)]
    [InlineData(20, 0, 0)]
    [InlineData(0, 0, 0)]
    public void Entering_starts_the_weather_of_the_level_for_anything_that_passes(int level, int rain, int snow)
    {
        Levels.levelnum = level;
        var zone = new Zone();

        zone.Script.OnTriggerEnter(zone.Walker);

        Assert.Equal(rain, zone.RainShown);
        Assert.Equal(snow, zone.SnowShown);
        // The sound is started once for each object shown, so a single entry records six plays,
        // not one.
        Assert.Equal(rain, zone.Plays("rain.wav"));
        Assert.Equal(snow, zone.Plays("snow.wav"));
        Assert.Equal(rain > 0, zone.Script.rainsound.IsPlaying);
        Assert.Equal(snow > 0, zone.Script.snowsound.IsPlaying);
    }

    /// <summary>
    /// Each case enters first. Levels 5 and 8 bring rain on entry and swap it for snow on exit;
    /// levels 2 and 7 already had snow, which the exit leaves falling and sounding.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, 0, false)]
    [InlineData(5, 0, false, 6, true)]
    [InlineData(8, 0, false, 6, true)]
    [InlineData(2, 0, false, 6, true)]
    [InlineData(7, 0, false, 6, true)]
    [InlineData(12, 0, false, 0, false)]
    public void Leaving_stops_the_rain_and_turns_it_to_snow_in_five_and_eight(int level, int rain, bool rainPlaying, int snow, bool snowPlaying)
    {
        Levels.levelnum = level;
        var zone = new Zone();
        zone.Script.OnTriggerEnter(zone.Walker);

        zone.Script.OnTriggerExit(zone.Walker);

        Assert.Equal(rain, zone.RainShown);
        Assert.Equal(rainPlaying, zone.Script.rainsound.IsPlaying);
        Assert.Equal(snow, zone.SnowShown);
        Assert.Equal(snowPlaying, zone.Script.snowsound.IsPlaying);
    }

    [Fact]
    public void City_exit_still_hides_rain_left_showing()
    {
        Levels.levelnum = 14;
        var zone = new Zone();
        // Level 14 has no weather of its own, so the rain is switched on by hand. Entry leaves it
        // alone, but exit hides it whatever the level.
        foreach (var r in zone.Script.rain)
        {
            r.SetActive(true);
        }

        zone.Script.OnTriggerEnter(zone.Walker);
        Assert.Equal(6, zone.RainShown);
        zone.Script.OnTriggerExit(zone.Walker);
        Assert.Equal(0, zone.RainShown);
    }

    [Fact]
    public void Passing_twice_in_level_one_starts_and_stops_the_rain_twice()
    {
        Levels.levelnum = 1;
        var zone = new Zone();

        zone.Script.OnTriggerEnter(zone.Walker);
        zone.Script.OnTriggerExit(zone.Walker);
        zone.Script.OnTriggerEnter(zone.Walker);
        Assert.Equal(6, zone.RainShown);
        zone.Script.OnTriggerExit(zone.Walker);

        Assert.Equal(0, zone.RainShown);
        // Two entries with six starts each: 2 x 6 = 12.
        Assert.Equal(12, zone.Plays("rain.wav"));
        Assert.False(zone.Script.rainsound.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_bus_in_the_scene_the_zone_does_nothing(bool enter)
    {
        Levels.levelnum = 5;
        var zone = new Zone(withBus: false);
        // With the rain already showing, an exit that acted would hide it, and in level 5 would
        // also bring snow; an entry that acted would start the rain sound. The assertions below
        // catch either.
        foreach (var r in zone.Script.rain)
        {
            r.SetActive(true);
        }

        if (enter)
        {
            zone.Script.OnTriggerEnter(zone.Walker);
        }
        else
        {
            zone.Script.OnTriggerExit(zone.Walker);
        }

        Assert.Equal(6, zone.RainShown);
        Assert.Equal(0, zone.SnowShown);
        Assert.Empty(zone.World.Audio.Played);
    }

    [Fact]
    public void A_short_weather_array_handles_what_it_has_and_stops_at_the_gap()
    {
        Levels.levelnum = 3;
        var zone = new Zone(rainCount: 4);

        // Called directly, so the exception reaches the test. Showing and sounding go object by
        // object: four are complete when the fifth index runs off the array.
        var error = Record.Exception(() => zone.Script.OnTriggerEnter(zone.Walker));

        Assert.IsType<IndexOutOfRangeException>(error);
        Assert.Equal(4, zone.RainShown);
        Assert.Equal(4, zone.Plays("rain.wav"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Aircraft_sound_plays_inside_its_zone_while_a_plane_exists(bool plane, bool plays)
    {
        var world = new TestWorld();
        if (plane)
        {
            // The tag alone makes the zone work; the collider that enters is an ordinary car in
            // both cases.
            world.Create("jet", tag: "plane");
        }

        var zone = world.Create("airfield").AddComponent<Planesound>();
        zone.planesound1 = world.Create("engine").AddComponent<Sound>();
        zone.planesound1.Clip = "aircraft.wav";
        zone.planesound1.Loop = true;
        var car = world.Create("car").AddComponent<BoxCollider>();

        zone.OnTriggerEnter(car);
        Assert.Equal(plays, zone.planesound1.IsPlaying);
        Assert.Equal(plays ? 1 : 0, world.Audio.Played.Count);

        zone.OnTriggerExit(car);
        Assert.False(zone.planesound1.IsPlaying);
        // Without a plane neither the entry nor the exit leaves a trace in the audio record.
        Assert.Equal(plays ? ["aircraft.wav"] : [], world.Audio.Stopped);
    }

    [Fact]
    public void Mute_object_holds_the_volume_at_zero_while_active()
    {
        var world = new TestWorld();
        var mute = world.Create("mute");
        mute.AddComponent<soundoff>();
        world.Frames(1);
        Assert.Equal(0f, world.Engine.Audio.MasterVolume);

        // Raised by hand to show that the script sets zero again on each frame, not just when it
        // starts.
        world.Engine.Audio.MasterVolume = 1f;
        world.Frames(1);
        Assert.Equal(0f, world.Engine.Audio.MasterVolume);

        mute.SetActive(false);
        // Once the object is inactive nothing pulls the volume down, so the value set here lasts
        // through the frame.
        world.Engine.Audio.MasterVolume = 1f;
        world.Frames(1);
        Assert.Equal(1f, world.Engine.Audio.MasterVolume);
    }
}
