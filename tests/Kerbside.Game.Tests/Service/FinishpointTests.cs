/*
 * Exercises the Finishpoint component, which reacts to the tagged trigger volumes a bus drives
 * into: fuel, wash, stop, exitwash, pick, drop and park. Most tests build a FinishpointRig for one
 * level, fire a tag with Enter, then step the world clock and check the scene just before and just
 * after each deadline, Timeline.Margin apart on either side. Pick-ups and drop-offs choose their
 * camera and walking path from the level together with Counter, which carries over from one stop
 * to the next. Rewards, unlocks and the coin label are read back through the stored preferences.
 */
using Kerbside.Engine.Animation;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Service;

/// <summary>
/// The level lives in the static Levels.levelnum. xUnit runs the tests of one collection one after
/// another, so another class in this collection cannot change the level in the middle of a test
/// here.
/// </summary>
[Collection("ProcessWide")]
public class FinishpointTests
{
    /// <summary>
    /// Levels 1, 6 and 10 use the off-road marker. Level 2 is in the table to show that a level
    /// outside both groups of fuel levels gets the city marker too.
    /// </summary>
    [Theory]
    [InlineData(1, "fuelpositionoffroad")]
    [InlineData(6, "fuelpositionoffroad")]
    [InlineData(10, "fuelpositionoffroad")]
    [InlineData(11, "fuelpositioncity")]
    [InlineData(16, "fuelpositioncity")]
    [InlineData(20, "fuelpositioncity")]
    [InlineData(2, "fuelpositioncity")]
    public void Fuel_bay_places_the_bus_on_the_level_marker_and_starts_the_nozzles(int level, string marker)
    {
        var rig = new FinishpointRig(level);
        var expected = rig.Field(marker);

        rig.Enter("fuel");

        Assert.True(rig.Body.IsKinematic);
        Assert.Equal(expected.Position, rig.Bus.Position);
        // The dot product of two unit quaternions is near 1 when they give the same orientation.
        // The limit 0.9999 leaves room for rounding and still fails once the bus is turned by more
        // than about 1.6 degrees.
        Assert.True(System.Numerics.Quaternion.Dot(expected.Rotation, rig.Bus.Rotation) > 0.9999f);
        Assert.True(rig.F.pump1.GetBool("pump") && rig.F.pump2.GetBool("pump"));
        Assert.False(rig.F.control.ActiveSelf);
        // The name is passed as the message, so a failure says which object stayed hidden.
        Assert.All(["pumpcube1", "pumpcube2", "pumpcube3", "fuelcam1", "fuelcam2", "fuelcam3"], n => Assert.True(rig.Field(n).ActiveSelf, n));
        // Fuelling leaves nothing on a timer, so no later step of this trigger will let the held
        // bus go.
        Assert.Empty(rig.World.Scene.Sequences.Running);
    }

    /// <summary>
    /// Two triggers in a row: "wash" only opens the way in, and "stop" then holds the bus for the
    /// wash itself.
    /// </summary>
    [Fact]
    public void The_wash_opens_its_shutters_without_holding_the_bus_and_the_stop_inside_lasts_four_seconds()
    {
        var rig = new FinishpointRig(6);

        rig.Enter("wash");
        // The bus still has to drive in through the shutters, so its body must stay free here.
        // Only the stop inside makes it kinematic.
        Assert.False(rig.Body.IsKinematic);
        Assert.True(rig.F.shtrdoor.GetComponent<Animator>()!.GetBool("shatar"));
        Assert.True(rig.F.shtrdoor2.GetComponent<Animator>()!.GetBool("shatar1"));
        Assert.True(rig.F.shtrdoor3.GetComponent<Animator>()!.GetBool("shatar2"));
        Assert.True(rig.F.drivercam.ActiveSelf);

        rig.Enter("stop");
        // Taken after Enter has returned, so the deadlines below count from the handled trigger.
        double t0 = rig.Now;
        Assert.True(rig.Body.IsKinematic);
        Assert.False(rig.F.control.ActiveSelf);
        Assert.Equal(["carwash"], rig.Played);
        // The pair of steps around t0 + 4 pins the release from both sides: still held and
        // spraying just before, free and dry just after. One check after the deadline would also
        // pass for a stop that ended too early.
        rig.World.StepUntil(t0 + 4 - Timeline.Margin);
        Assert.True(rig.Body.IsKinematic);
        Assert.True(rig.F.particlall[0].ActiveSelf);
        rig.World.StepUntil(t0 + 4 + Timeline.Margin);
        Assert.False(rig.Body.IsKinematic);
        Assert.All(rig.F.particlall, p => Assert.False(p.ActiveSelf));
        Assert.True(rig.F.control.ActiveSelf);
    }

    /// <summary>
    /// A level either completes at the wash exit (1 and 11), is sent on to fuel (6 and 10), is sent
    /// on to park (16 and 20), or, like level 2, gets neither a panel nor a prompt. An empty prompt
    /// means that no sound is expected.
    /// </summary>
    [Theory]
    [InlineData(1, true, "")]
    [InlineData(11, true, "")]
    [InlineData(6, false, "waitforfuel")]
    [InlineData(10, false, "waitforfuel")]
    [InlineData(16, false, "parkcar")]
    [InlineData(20, false, "parkcar")]
    [InlineData(2, false, "")]
    public void Wash_exit_completes_levels_one_and_eleven_and_prompts_the_next_service_elsewhere(int level, bool completes, string prompt)
    {
        var rig = new FinishpointRig(level);
        // This test skips the "stop" trigger that normally starts the wash sound, so it is started
        // by hand to give the exit something to stop. Played is then cleared so that only sounds
        // caused by the exit are compared.
        rig.F.carwash.Play();
        rig.Played.Clear();

        rig.Enter("exitwash");
        double t0 = rig.Now;
        Assert.False(rig.Body.IsKinematic);
        Assert.True(rig.F.exitshtrdoor.GetComponent<Animator>()!.GetBool("shatarexit"));
        Assert.True(rig.F.exitshtrdoor2.GetComponent<Animator>()!.GetBool("shatarexit1"));
        Assert.True(rig.F.exitshtrdoor3.GetComponent<Animator>()!.GetBool("shatarexit2"));

        rig.World.StepUntil(t0 + 1 + Timeline.Margin);
        Assert.False(rig.F.drivercam.ActiveSelf);
        // The wash sound ends after 2 s on a completing level and after 3 s elsewhere. On level 6,
        // for example, nothing has stopped just before 3 s, and just after it "carwash" is stopped
        // and "waitforfuel" has played.
        double stopAt = completes ? 2 : 3;
        rig.World.StepUntil(t0 + stopAt - Timeline.Margin);
        Assert.Empty(rig.World.Audio.Stopped);
        Assert.Equal(0, rig.Score);
        rig.World.StepUntil(t0 + stopAt + Timeline.Margin);
        Assert.Equal(["carwash"], rig.World.Audio.Stopped);
        Assert.Equal(0, rig.Score);
        Assert.Equal(prompt.Length == 0 ? [] : new[] { prompt }, rig.Played);

        // The reward is paid with the panel, not before it.
        rig.World.StepUntil(t0 + 5 - Timeline.Margin);
        Assert.Equal(0, rig.Score);
        rig.World.StepUntil(t0 + 5 + Timeline.Margin);
        // Both kinds of level are stepped past 5 s, so the rows that do not complete also prove
        // that no panel or reward turns up late.
        Assert.Equal(completes, rig.F.complt.ActiveSelf);
        Assert.Equal(completes ? 500 : 0, rig.Score);
    }

    /// <summary>
    /// Columns are the counter before, the level, the camera, the path and the counter after; a
    /// null camera means no row matches. Levels 8, 9, 18 and 19 have two stops: the first moves the
    /// counter from 0 to 1 and the second back to 0, and on 18 and 19 the second also switches to
    /// upercam2 and path2. The last line shows that a level with one stop finds no row at counter 1
    /// and leaves the counter at 1.
    /// </summary>
    public static TheoryData<int, int, string?, string?, int> PickRows => new()
    {
        { 0, 2, "upercam", "path1", 0 }, { 0, 4, "upercam", "path1", 0 }, { 0, 5, "upercam", "path1", 0 },
        { 0, 7, "upercam", "path1", 0 }, { 0, 12, "upercam", "path1", 0 },
        { 0, 8, "upercam", "path1", 1 }, { 0, 9, "upercam", "path1", 1 }, { 0, 18, "upercam", "path1", 1 }, { 0, 19, "upercam", "path1", 1 },
        { 0, 14, "upercam2", "path2", 0 }, { 0, 15, "upercam2", "path2", 0 }, { 0, 17, "upercam2", "path2", 0 },
        { 1, 8, "upercam", "path1", 0 }, { 1, 9, "upercam", "path1", 0 },
        { 1, 18, "upercam2", "path2", 0 }, { 1, 19, "upercam2", "path2", 0 },
        { 0, 1, null, null, 0 }, { 0, 3, null, null, 0 }, { 0, 6, null, null, 0 }, { 0, 10, null, null, 0 },
        { 0, 11, null, null, 0 }, { 0, 13, null, null, 0 }, { 0, 16, null, null, 0 }, { 0, 20, null, null, 0 },
        { 1, 2, null, null, 1 }, { 1, 14, null, null, 1 }, { 1, 17, null, null, 1 },
    };

    /// <summary>
    /// Checks what a pick-up does on arrival for each combination in PickRows, then the one timed
    /// step that pauses the door.
    /// </summary>
    [Theory]
    [MemberData(nameof(PickRows))]
    public void Pick_up_row_by_counter_and_level(int a, int level, string? camera, string? path, int aAfter)
    {
        var rig = new FinishpointRig(level);
        rig.F.Counter = a;

        rig.Enter("pick");

        // Every pick-up holds the bus, shows the button and opens the door, row or not.
        Assert.True(rig.Body.IsKinematic);
        Assert.True(rig.F.pickbutton.ActiveSelf);
        Assert.True(rig.F.door1.GetBool("door1"));
        // The pick-up moves the counter on arrival, not after its wait, so a second pick-up
        // straight afterwards already sees the new value.
        Assert.Equal(aAfter, rig.F.Counter);
        Assert.Equal(camera == "upercam", rig.F.upercam.ActiveSelf);
        Assert.Equal(camera == "upercam2", rig.F.upercam2.ActiveSelf);
        // Without a row this stays null, and the check below then requires that no boarding
        // passenger has been given a path.
        var given = path is null ? null : rig.Path(path);
        Assert.All(FinishpointRig.Boarding, n => Assert.Same(given, rig.Field(n).GetComponent<PathMover>()!.Path));
        // The path is handed over while the movers are still switched off, so nobody walks yet at
        // this point.
        Assert.All(FinishpointRig.Boarding, n => Assert.False(rig.Field(n).GetComponent<PathMover>()!.Enabled));
        Assert.Equal(camera is not null, rig.F.pathdoor1.GetComponent<Animenable>()!.Enabled);
        Assert.Equal(camera is not null, rig.F.pathdoor2.GetComponent<Animenable>()!.Enabled);
        // The wait is started only when a row matches. Without one nothing is running, which is
        // why the door animator stays enabled in the last check.
        Assert.Equal(camera is null ? 0 : 1, rig.World.Scene.Sequences.Running.Count);

        // waitpick: 3 s later the door animator is paused with the door open.
        rig.World.StepUntil(rig.Now + 3 + Timeline.Margin);
        Assert.Equal(camera is not null, !rig.F.door1.Enabled);
    }

    /// <summary>
    /// Columns are the counter, the level, the camera and the path. There is no column for the
    /// counter afterwards because a drop-off leaves it alone on arrival and changes it only when
    /// its 3 s wait ends. Levels 18 and 19 mirror each other: 18 uses outcam2 first and outcam
    /// second, 19 the other way round.
    /// </summary>
    public static TheoryData<int, int, string?, string?> DropRows => new()
    {
        { 0, 2, "outcam", "path1" }, { 0, 4, "outcam", "path1" }, { 0, 5, "outcam", "path1" }, { 0, 7, "outcam", "path1" },
        { 0, 8, "outcam", "path1" }, { 0, 9, "outcam", "path1" }, { 0, 17, "outcam", "path1" }, { 0, 19, "outcam", "path1" },
        { 0, 12, "outcam2", "path2" }, { 0, 14, "outcam2", "path2" }, { 0, 15, "outcam2", "path2" }, { 0, 18, "outcam2", "path2" },
        { 1, 8, "outcam", "path1" }, { 1, 9, "outcam", "path1" }, { 1, 18, "outcam", "path1" },
        { 1, 19, "outcam2", "path2" },
        { 0, 1, null, null }, { 0, 3, null, null }, { 0, 11, null, null }, { 0, 20, null, null },
        { 1, 2, null, null }, { 1, 12, null, null }, { 1, 4, null, null },
    };

    /// <summary>
    /// Checks only the arrival. What follows the wait is covered by the timelines further down.
    /// </summary>
    [Theory]
    [MemberData(nameof(DropRows))]
    public void Drop_off_row_by_counter_and_level(int a, int level, string? camera, string? path)
    {
        var rig = new FinishpointRig(level);
        rig.F.Counter = a;

        rig.Enter("drop");

        Assert.True(rig.Body.IsKinematic);
        Assert.True(rig.F.door1.GetBool("door1"));
        Assert.False(rig.F.pickbutton.ActiveSelf);
        // Unlike a pick-up, the drop-off must not touch the counter yet, because the row for the
        // passengers is looked up again with it once the wait is over.
        Assert.Equal(a, rig.F.Counter);
        Assert.Equal(camera == "outcam", rig.F.outcam.ActiveSelf);
        Assert.Equal(camera == "outcam2", rig.F.outcam2.ActiveSelf);
        var given = path is null ? null : rig.Path(path);
        Assert.All(FinishpointRig.Alighting, n => Assert.Same(given, rig.Field(n).GetComponent<PathMover>()!.Path));
        Assert.Equal(camera is null ? 0 : 1, rig.World.Scene.Sequences.Running.Count);
    }

    /// <summary>
    /// Plays a whole trip of two pick-ups and two drop-offs on one rig, so the counter is carried
    /// along by the component and not set by the test. On level 18 it runs 0, 1, 0 over the
    /// pick-ups and again 0, 1, 0 over the drop-offs.
    /// </summary>
    [Theory]
    [InlineData(8, "upercam path1", "upercam path1", "outcam path1", "outcam path1")]
    [InlineData(9, "upercam path1", "upercam path1", "outcam path1", "outcam path1")]
    [InlineData(18, "upercam path1", "upercam2 path2", "outcam2 path2", "outcam path1")]
    [InlineData(19, "upercam path1", "upercam2 path2", "outcam path1", "outcam2 path2")]
    public void Two_stop_levels_use_the_counter_to_tell_first_from_second(int level, string pick1, string pick2, string drop1, string drop2)
    {
        var rig = new FinishpointRig(level);
        var trace = new List<string>();

        // Names the active camera and the path of the first walker. Single throws unless exactly
        // one camera is on, so a stop that shows none or both fails here. The cameras are switched
        // off after reading, otherwise the one from this stop would still be on at the next.
        string Seen(string[] cameras, string[] walkers)
        {
            string cam = cameras.Single(c => rig.Field(c).ActiveSelf);
            string path = rig.Field(walkers[0]).GetComponent<PathMover>()!.Path!.Object.Name;
            foreach (var c in cameras)
            {
                rig.Field(c).SetActive(false);
            }

            return cam + " " + path;
        }

        rig.Enter("pick");
        trace.Add(Seen(["upercam", "upercam2"], FinishpointRig.Boarding) + " a=" + rig.F.Counter);
        rig.Enter("pick");
        trace.Add(Seen(["upercam", "upercam2"], FinishpointRig.Boarding) + " a=" + rig.F.Counter);
        rig.Enter("drop");
        trace.Add(Seen(["outcam", "outcam2"], FinishpointRig.Alighting));
        // The drop-off moves the counter when its 3 s wait ends. Without this step the second drop
        // would arrive with the counter still at 0 and show the first camera again.
        rig.World.StepUntil(rig.Now + 3 + Timeline.Margin);
        trace.Add("a=" + rig.F.Counter);
        rig.Enter("drop");
        trace.Add(Seen(["outcam", "outcam2"], FinishpointRig.Alighting));
        rig.World.StepUntil(rig.Now + 3 + Timeline.Margin);
        trace.Add("a=" + rig.F.Counter);

        // One list holds the whole trip, so a wrong counter shows up at the stop where it first
        // went wrong.
        Assert.Equal([pick1 + " a=1", pick2 + " a=0", drop1, "a=1", drop2, "a=0"], trace);
    }

    /// <summary>
    /// Each entry gives the counter, the level, the expected state at given seconds, and the sounds
    /// in order. The state is the text from rig.Describe, and a word that is missing means the
    /// thing is off or hidden. Fourteen passengers start seated: a level with one stop seats four
    /// fewer at 3 s, leaving 10, and a stop on a two-stop level two fewer, leaving 12. Entries at
    /// 20 s show that nothing more happens, as on level 8, where the first stop brings no score or
    /// panel.
    /// </summary>
    public static TheoryData<int, int, (double, string)[], string[]> DropTimelines => new()
    {
        {
            // Children shown walking in place, then hidden as the level completes.
            0, 2,
            [
                (0, "held door out seated:14"),
                (3, "held door paused out seated:10 shown:child1,child2,child3,child4 walk:4"),
                (6, "door seated:10 walk:4"),
                (9, "door seated:10 walk:4 score:500 complt mute nosteer"),
            ],
            ["completesound"]
        },
        {
            0, 4,
            [
                (0, "held door out seated:14"),
                (3, "held door paused out seated:10 shown:doctor1,doctor2,doctor3,doctor4 walk:4 moving:4"),
                (5, "held door out seated:10 shown:doctor1,doctor2,doctor3,doctor4 walk:4 moving:4"),
                (6, "held door seated:10 walk:4 moving:4"),
                (7, "door seated:10 walk:4 moving:4"),
                (9, "door seated:10 walk:4 moving:4 score:500 complt rateus mute nosteer"),
            ],
            ["completesound"]
        },
        {
            // First of two: the door closes 11 s after arrival and the level goes on.
            0, 8,
            [
                (0, "held door out seated:14"),
                (3, "held door paused out seated:12 shown:child1,child2 walk:2 moving:2"),
                (5, "held door out seated:12 shown:child1,child2 walk:2 moving:2"),
                (6, "door seated:12 walk:2 moving:2"),
                (11, "seated:12 walk:2 moving:2"),
                (20, "seated:12 walk:2 moving:2"),
            ],
            []
        },
        {
            1, 18,
            [
                (0, "held door out seated:14"),
                (3, "held door paused out seated:12 shown:doctor1,doctor2 walk:2 moving:2"),
                (5, "held door out seated:12 shown:doctor1,doctor2 walk:2 moving:2"),
                (6, "door seated:12 walk:2 moving:2"),
                (20, "door seated:12 walk:2 moving:2"),
            ],
            ["parkcar"]
        },
        {
            1, 9,
            [
                (0, "held door out seated:14"),
                (3, "held door paused out seated:12 shown:banker1,banker2 walk:2 moving:2"),
                (5, "held door out seated:12 shown:banker1,banker2 walk:2 moving:2"),
                (6, "held door seated:12 walk:2 moving:2"),
                (7, "door seated:12 walk:2 moving:2"),
                (9, "door seated:12 walk:2 moving:2 score:500 complt mute nosteer"),
            ],
            ["completesound"]
        },
    };

    /// <summary>
    /// Runs one drop-off to the end of its timeline and compares the full state text at each listed
    /// time, so a change that should not have happened fails as well as one that is missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(DropTimelines))]
    public void Drop_off_sequence_follows_its_row(int a, int level, (double, string)[] timeline, string[] sounds)
    {
        var rig = new FinishpointRig(level);
        rig.F.Counter = a;

        rig.Enter("drop");
        Timeline.Check(rig.World, rig.Describe, timeline);

        Assert.Equal(sounds, rig.Played);
        Assert.Empty(rig.World.Errors);
    }

    /// <summary>
    /// Tells a lookup on arrival from a lookup after the wait. The counter is 0 at both arrivals,
    /// so a row fixed on arrival would stand the children up twice and leave the doctors seated.
    /// </summary>
    [Fact]
    public void A_second_drop_within_three_seconds_is_looked_up_when_its_own_wait_ends()
    {
        var rig = new FinishpointRig(8);

        rig.Enter("drop");
        rig.World.StepUntil(rig.Now + 1);
        rig.Enter("drop");
        // The clock is 1 s past the first drop here, so this runs to about 4 s, beyond the end of
        // both waits at 3 s and 4 s.
        rig.World.StepUntil(rig.Now + 3 + Timeline.Margin);

        // The first found a = 0 (children), the second a = 1 (doctors) and set it back.
        Assert.False(rig.Field("sitc1").ActiveSelf);
        Assert.False(rig.Field("sitd1").ActiveSelf);
        Assert.Equal(0, rig.F.Counter);
    }

    /// <summary>
    /// The key is the unlock for the next level, so level 2 stores "level3", and level 20, with no
    /// level after it, stores none. In these rows the rate prompt appears on the levels divisible
    /// by four.
    /// </summary>
    [Theory]
    [InlineData(2, false, "level3")]
    [InlineData(4, true, "level5")]
    [InlineData(7, false, "level8")]
    [InlineData(8, true, "level9")]
    [InlineData(12, true, "level13")]
    [InlineData(16, true, "level17")]
    [InlineData(19, false, "level20")]
    [InlineData(20, true, null)]
    public void Parking_completes_with_the_reward_the_unlock_and_the_rate_prompt(int level, bool rateus, string? key)
    {
        var rig = new FinishpointRig(level);
        // Starting from 1000 shows that the reward is added to the balance: 1000 + 500 = 1500.
        // From an empty store, overwriting the score would look the same.
        rig.World.Prefs.SetInt("score", 1000);

        rig.Enter("park");
        double t0 = rig.Now;
        Assert.True(rig.Body.IsKinematic);

        // The bus is let go and the sound plays after 1 s, two seconds ahead of the panel.
        rig.World.StepUntil(t0 + 1 + Timeline.Margin);
        Assert.False(rig.Body.IsKinematic);
        Assert.Equal(["completesound"], rig.Played);
        Assert.False(rig.F.complt.ActiveSelf);

        // Coins and unlock are stored in the frame the panel goes up, never apart.
        rig.World.StepUntil(t0 + 3 - Timeline.Margin);
        Assert.Equal(1000, rig.Score);
        // The only entry so far is the score set above, so the unlock has not been stored early.
        Assert.Single(rig.World.Prefs.Snapshot());
        rig.World.StepUntil(t0 + 3 + Timeline.Margin);
        Assert.True(rig.F.complt.ActiveSelf);
        Assert.Equal(rateus, rig.F.rateus.ActiveSelf);
        Assert.False(rig.Controller.SteeringEnabled);
        Assert.Equal(0f, rig.World.Engine.Audio.MasterVolume);
        // Completion mutes the sound and takes the steering away but does not stop the clock.
        Assert.Equal(1f, rig.World.Engine.Time.TimeScale);
        var stored = rig.World.Prefs.Snapshot().Keys.Where(k => k != "score").ToArray();
        Assert.Equal(key is null ? [] : [key], stored);
        // Level 7 is the one row that writes a log line; the others must leave the log empty.
        Assert.Equal(level == 7 ? ["pak"] : [], rig.World.LogLines.Lines.ToArray());
        Assert.Equal(1500, rig.Score);
    }

    [Fact]
    public void The_coin_label_follows_the_stored_balance_every_frame()
    {
        var rig = new FinishpointRig(2);
        rig.World.Frames(1);
        Assert.Equal("0", rig.F.score.Text);

        rig.World.Prefs.SetInt("score", 1000);
        // Writing to the store does not reach the label by itself. It is copied in the next frame.
        Assert.Equal("0", rig.F.score.Text);
        rig.World.Frames(1);
        Assert.Equal("1000", rig.F.score.Text);
        rig.Enter("park");
        rig.World.StepUntil(rig.Now + 3 + Timeline.Margin);
        Assert.Equal("1500", rig.F.score.Text);
    }

    /// <summary>
    /// Tags are matched exactly, so "Fuel", "PARK" and "Drop" fail on case alone. "tanki" is a real
    /// tag, but Fuelpump answers it and this component does not.
    /// </summary>
    [Theory]
    [InlineData("Fuel")]
    [InlineData("PARK")]
    [InlineData("Drop")]
    [InlineData("tanki")]
    [InlineData("car")]
    public void Other_tags_do_nothing(string tag)
    {
        var rig = new FinishpointRig(2);
        // The volume is made here and passed in directly, so the test can check afterwards that it
        // was not destroyed.
        var volume = rig.World.Volume(tag);

        rig.F.OnTriggerEnter(volume);
        // A frame passes first, so an effect put off until the next frame would be caught too.
        rig.World.Frames(1);

        Assert.False(volume.Object.IsDestroyed);
        Assert.False(rig.Body.IsKinematic);
        Assert.Empty(rig.Played);
        Assert.Empty(rig.World.Scene.Sequences.Running);
    }

    /// <summary>
    /// Built without the rig, so that the volume and the counter can be given wrong values before
    /// the first frame runs Start.
    /// </summary>
    [Fact]
    public void Start_turns_the_sound_up_and_clears_the_counter()
    {
        Levels.levelnum = 2;
        var world = new Kerbside.Engine.Testing.TestWorld();
        world.Engine.Audio.MasterVolume = 0f;
        var f = world.Create("bus").AddComponent<Finishpoint>();
        // The label is written every frame, so the component needs one even though this test does
        // not look at it.
        f.score = world.Create("label").AddComponent<Kerbside.Engine.UI.Label>();
        f.Counter = 1;

        world.Frames(1);

        Assert.Equal(1f, world.Engine.Audio.MasterVolume);
        Assert.Equal(0, f.Counter);
    }
}
