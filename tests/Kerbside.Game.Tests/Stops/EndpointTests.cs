/*
 * Checks how Endpoint reacts to each stop tag at different levels: the immediate change, the timed
 * sequence after it, and the result. Most tests build an EndpointRig, send it a tagged volume and
 * compare Describe strings, played sounds and running sequences. A stop ends in one of two ways:
 * it completes, with the bus held, steering off, the panel shown and game time stopped, or it
 * drives on with the bus released.
 */
using Xunit;

namespace Kerbside.Game.Tests.Stops;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that set the
/// static Levels.levelnum from changing it under each other.
/// </summary>
[Collection("ProcessWide")]
public class EndpointTests
{
    /// <summary>
    /// The state is read right after the call, before any frame, so it shows only what the handler
    /// does at once. The level already matters here: pick plays the sound pick at level 2 but
    /// picklittle at 4 and 14. For car only the sound is immediate, since the fail panel appears a
    /// second later in the timeline.
    /// </summary>
    [Theory]
    [InlineData("pick", 2, "held tour front Buss shown:12 walk:12 board:12 on", "pick")]
    [InlineData("pick", 4, "held tour front Buss shown:12 walk:12 board:12 on", "picklittle")]
    [InlineData("pick", 14, "held tour front Buss shown:12 walk:12 board:12 on", "picklittle")]
    [InlineData("drop", 2, "held end front Buss shown:12", "")]
    [InlineData("park", 3, "held front", "parkmetro")]
    [InlineData("pickp", 4, "held tour front Buss shown:34 walk:34 board:34 on", "pick")]
    [InlineData("dropp", 1, "held end front Buss shown:34", "")]
    [InlineData("dropall", 3, "held end front Buss shown:1234", "")]
    [InlineData("pickall", 14, "held tour front Buss shown:1234 walk:1234 board:1234 on", "pick")]
    [InlineData("car", 13, "front", "fail")]
    public void Each_stop_tag_runs_its_row_and_starts_one_sequence(string tag, int level, string state, string sound)
    {
        var rig = new EndpointRig(level);
        var volume = tag.StartsWith("drop", StringComparison.Ordinal) ? rig.DropVolume(tag) : rig.World.Volume(tag);
        rig.E.OnTriggerEnter(volume);

        Assert.Equal(state, rig.Describe());
        Assert.Equal(sound.Length == 0 ? [] : new[] { sound }, rig.Played);
        Assert.Single(rig.World.Scene.Sequences.Running);
        bool drop = tag.StartsWith("drop", StringComparison.Ordinal);
        if (drop)
        {
            // Drop-off volumes stay, switched off, with their standing figures' script running.
            Assert.False(volume.Enabled);
            // Both script types are tried through their common base because the volume carries one
            // or the other; the last assertion ties the four-figure type to dropall.
            var standing = (Kerbside.Engine.Core.Behaviour?)volume.Object.GetComponent<Standingpasenger>() ?? volume.Object.GetComponent<Standingpassengerall>();
            Assert.True(standing!.Enabled);
            Assert.Equal(tag == "dropall", standing is Standingpassengerall);
        }

        // Destruction is checked after a frame has run: pick and park volumes are gone by then,
        // while car and drop volumes remain.
        rig.World.Frames(1);
        Assert.Equal(tag != "car" && !drop, volume.Object.IsDestroyed);
        Assert.Empty(rig.World.Errors);
    }

    [Theory]
    [InlineData("Pick")]
    [InlineData("PARK")]
    [InlineData("Car")]
    [InlineData("pick ")]
    [InlineData("bus")]
    [InlineData("")]
    public void Other_tags_and_other_letter_case_do_nothing(string tag)
    {
        var rig = new EndpointRig(2);
        // Captured after Start has run, so any difference can only come from the volume.
        string before = rig.Describe();

        rig.E.OnTriggerEnter(rig.World.Volume(tag));

        Assert.Equal(before, rig.Describe());
        Assert.Empty(rig.Played);
        Assert.Empty(rig.World.Scene.Sequences.Running);
    }

    [Fact]
    public void Each_car_contact_plays_fail_and_starts_its_own_sequence()
    {
        var rig = new EndpointRig(5);

        // No frame runs between the three contacts, so nothing has finished and the count shows
        // that contacts are neither merged nor ignored. The body stays free because car, unlike
        // the other stop tags, does not hold the bus.
        for (int i = 0; i < 3; i++)
        {
            rig.Enter("car");
        }

        Assert.Equal(["fail", "fail", "fail"], rig.Played);
        Assert.Equal(3, rig.World.Scene.Sequences.Running.Count);
        Assert.False(rig.Body.IsKinematic);
    }

    /// <summary>
    /// Each entry gives a tag, a level, the expected Describe string at chosen seconds after entry,
    /// and the sounds of the run in order, including one played at entry. The same tag can end
    /// differently by level: pick matches at levels 1 and 2 up to second 9, but at 11 level 1 loses
    /// held and drives on, while level 2 keeps it and goes through nosteer at 13, complete at 14
    /// and ts0 mute at 15. Completing entries share that ending in one-second steps. A repeated
    /// string, as for pick 1 at 19 and 25, checks that nothing further changes.
    /// </summary>
    public static TheoryData<string, int, (double, string)[], string[]> Timelines => new()
    {
        {
            "pick", 1,
            [
                (0, "held tour front Buss shown:12 walk:12 board:12 on"),
                (4, "held back front Buss frozen shown:12 walk:12 board:12 on"),
                (9, "held front Buss frozen shown:12 walk:12 board:12 on"),
                (11, "Buss frozen shown:12 walk:12 board:12 on"),
                (14, "Buss shown:12 walk:12 board:12 on"),
                (19, "shown:12 board:12 on"),
                (25, "shown:12 board:12 on"),
            ],
            ["pick", "drop"]
        },
        {
            "pick", 2,
            [
                (0, "held tour front Buss shown:12 walk:12 board:12 on"),
                (4, "held back front Buss frozen shown:12 walk:12 board:12 on"),
                (9, "held front Buss frozen shown:12 walk:12 board:12 on"),
                (11, "held Buss frozen shown:12 walk:12 board:12 on"),
                (13, "held Buss frozen shown:12 walk:12 board:12 on nosteer"),
                (14, "held Buss frozen shown:12 walk:12 board:12 on complete nosteer"),
                (15, "held Buss frozen shown:12 walk:12 board:12 on complete ts0 mute nosteer"),
            ],
            ["pick", "complete"]
        },
        {
            "drop", 1,
            [
                (0, "held end front Buss shown:12"),
                (3, "held end front Buss frozen shown:12 walk:12 alight:12 gone:12"),
                (5, "held tour Buss frozen shown:12 walk:12 alight:12 gone:12"),
                (9, "held end Buss frozen shown:12 walk:12 alight:12 gone:12"),
                (10, "held end Buss frozen shown:12 gone:12"),
                (12, "held end Buss frozen shown:12 gone:12 nosteer"),
                (13, "held end Buss frozen shown:12 gone:12 complete nosteer"),
                (14, "held end Buss frozen shown:12 gone:12 complete ts0 mute nosteer"),
            ],
            ["dropp", "complete"]
        },
        {
            "drop", 10,
            [
                (0, "held end front Buss shown:12"),
                (3, "held end front Buss frozen shown:12 walk:12 alight:12 gone:12"),
                (5, "held tour Buss frozen shown:12 walk:12 alight:12 gone:12"),
                (9, "held end Buss frozen shown:12 walk:12 alight:12 gone:12"),
                (10, "end Buss shown:12 gone:12"),
                (11, "Buss shown:12 gone:12"),
                (16, "shown:12 gone:12"),
            ],
            ["dropp", "metrostation"]
        },
        {
            "pickp", 1,
            [
                (0, "held tour front Buss shown:34 walk:34 board:34 on"),
                (4, "held back front Buss frozen shown:34 walk:34 board:34 on"),
                (9, "end front Buss frozen shown:34 walk:34 board:34 on"),
                (11, "end Buss frozen shown:34 walk:34 board:34 on"),
                (16, "end Buss shown:34 on"),
                (18, "Buss shown:34 on"),
                (23, "shown:34 on"),
            ],
            ["pick", "drop"]
        },
        {
            // Short ending: only the end camera goes, no drop sound, "Buss" stays set.
            "pickp", 4,
            [
                (0, "held tour front Buss shown:34 walk:34 board:34 on"),
                (4, "held back front Buss frozen shown:34 walk:34 board:34 on"),
                (9, "end front Buss frozen shown:34 walk:34 board:34 on"),
                (11, "end Buss frozen shown:34 walk:34 board:34 on"),
                (16, "end Buss shown:34 on"),
                (17, "Buss shown:34 on"),
                (30, "Buss shown:34 on"),
            ],
            ["pick"]
        },
        {
            "dropp", 3,
            [
                (0, "held end front Buss shown:34"),
                (4, "held end front Buss frozen shown:34 walk:34 alight:34 gone:34"),
                (5, "held tour front Buss frozen shown:34 walk:34 alight:34 gone:34"),
                (10, "held end front Buss shown:34 walk:34 alight:34 gone:34"),
                (11, "held end front Buss shown:34 gone:34"),
                (13, "held end front Buss shown:34 gone:34 nosteer"),
                (14, "held end front Buss shown:34 gone:34 complete nosteer"),
                (15, "held end front Buss shown:34 gone:34 complete ts0 mute nosteer"),
            ],
            ["dropp", "complete"]
        },
        {
            // Released a second early, station sound, no close-out.
            "dropp", 6,
            [
                (0, "held end front Buss shown:34"),
                (4, "held end front Buss frozen shown:34 walk:34 alight:34 gone:34"),
                (5, "held tour front Buss frozen shown:34 walk:34 alight:34 gone:34"),
                (10, "held end front Buss shown:34 walk:34 alight:34 gone:34"),
                (11, "end front Buss shown:34 gone:34"),
                (12, "front Buss shown:34 gone:34"),
                (30, "front Buss shown:34 gone:34"),
            ],
            ["dropp", "metrostation"]
        },
        {
            "dropp", 1,
            [
                (0, "held end front Buss shown:34"),
                (4, "held end front Buss frozen shown:34 walk:34 alight:34 gone:34"),
                (5, "held tour front Buss frozen shown:34 walk:34 alight:34 gone:34"),
                (10, "held end front Buss shown:34 walk:34 alight:34 gone:34"),
                (11, "held end front Buss shown:34 gone:34"),
                (12, "front Buss shown:34 gone:34"),
                (17, "front shown:34 gone:34"),
            ],
            ["dropp"]
        },
        {
            "dropall", 7,
            [
                (0, "held end front Buss shown:1234"),
                (4, "held end front Buss frozen shown:1234 walk:1234 alight:1234 gone:1234"),
                (5, "held tour front Buss frozen shown:1234 walk:1234 alight:1234 gone:1234"),
                (10, "held end front Buss shown:1234 walk:1234 alight:1234 gone:1234"),
                (11, "held end front Buss shown:1234 gone:1234"),
                (13, "held end front Buss shown:1234 gone:1234 nosteer"),
                (14, "held end front Buss shown:1234 gone:1234 complete nosteer"),
                (15, "held end front Buss shown:1234 gone:1234 complete ts0 mute nosteer"),
            ],
            ["dropp", "complete"]
        },
        {
            "dropall", 3,
            [
                (0, "held end front Buss shown:1234"),
                (4, "held end front Buss frozen shown:1234 walk:1234 alight:1234 gone:1234"),
                (5, "held tour front Buss frozen shown:1234 walk:1234 alight:1234 gone:1234"),
                (10, "held end front Buss shown:1234 walk:1234 alight:1234 gone:1234"),
                (11, "end front Buss shown:1234 gone:1234"),
                (12, "front Buss shown:1234 gone:1234"),
                (17, "front shown:1234 gone:1234"),
            ],
            ["dropp", "metrostation"]
        },
        {
            "pickall", 3,
            [
                (0, "held tour front Buss shown:1234 walk:1234 board:1234 on"),
                (4, "held back front Buss frozen shown:1234 walk:1234 board:1234 on"),
                (9, "held end front Buss frozen shown:1234 walk:1234 board:1234 on"),
                (16, "end front Buss shown:1234 on"),
                (17, "Buss shown:1234 on"),
                (22, "shown:1234 on"),
            ],
            ["pick", "drop"]
        },
        {
            "park", 3,
            [
                (0, "held front"),
                (4, "held front nosteer"),
                (5, "held front complete nosteer"),
                (6, "held front complete ts0 mute nosteer"),
            ],
            ["parkmetro", "complete"]
        },
        {
            "car", 13,
            [
                (0, "front"),
                (1, "front fail ts0 mute nosteer"),
            ],
            ["fail"]
        },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Stop_sequences_follow_their_timeline(string tag, int level, (double, string)[] timeline, string[] sounds)
    {
        var rig = new EndpointRig(level);

        rig.Enter(tag);
        // Check counts its seconds from this call, so Enter comes directly before it. Sounds are
        // compared only at the end, so a missing, extra or misplaced one fails even when each
        // state matched.
        Timeline.Check(rig.World, rig.Describe, timeline);

        Assert.Equal(sounds, rig.Played);
        Assert.Empty(rig.World.Errors);
    }

    // Outcome of each stop by level: C = completes (wait1), D = drives on. Columns: pick, drop,
    // pickp, dropp, dropall.
    public static TheoryData<int, string, bool> Outcomes()
    {
        // The row is level - 1 and the column follows tags, so table[2][3] is C: dropp completes
        // at level 3. Rows 11 to 20 repeat rows 1 to 10, and the pickp column is D throughout.
        string[] table =
        [
            "DCDDD", "CCDDD", "CCDCD", "CCDDD", "CCDDD", "CCDDD", "DCDDC", "CCDDD", "DCDDD", "CDDDD",
            "DCDDD", "CCDDD", "CCDCD", "CCDDD", "CCDDD", "CCDDD", "DCDDC", "CCDDD", "DCDDD", "CDDDD",
        ];
        // The order must match the table's columns, because one index reads both; a swap would
        // silently pair tags with the wrong outcomes.
        string[] tags = ["pick", "drop", "pickp", "dropp", "dropall"];
        var data = new TheoryData<int, string, bool>();
        for (int level = 1; level <= 20; level++)
        {
            for (int t = 0; t < tags.Length; t++)
            {
                data.Add(level, tags[t], table[level - 1][t] == 'C');
            }

            // These two do not depend on the level, so they stay out of the table. With its five
            // columns that makes 7 tags for 20 levels, 140 cases.
            data.Add(level, "pickall", false);
            data.Add(level, "park", true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_stop_completes_or_drives_on_by_level(int level, string tag, bool completes)
    {
        var rig = new EndpointRig(level);

        rig.Enter(tag);
        // Thirty seconds reaches past the last change in the timelines, at 23 for pickp on level
        // 1, so a stop that drives on has had time to release the bus.
        rig.World.StepUntil(rig.World.Engine.Time.GameTime + 30);

        Assert.Equal(completes, rig.E.levelcomplete.ActiveSelf);
        Assert.Equal(completes, rig.Body.IsKinematic);
        Assert.Equal(completes ? 0f : 1f, rig.World.Engine.Time.TimeScale);
        // A completed stop writes one key, except at level 20, which has no following level to
        // unlock.
        Assert.Equal(completes && level < 20 ? 1 : 0, rig.World.Prefs.Snapshot().Count);
    }

    [Theory]
    [InlineData(1, "level2")]
    [InlineData(6, "level7")]
    [InlineData(7, "level8")]
    [InlineData(10, "level11")]
    [InlineData(19, "level20")]
    [InlineData(20, null)]
    public void Completion_unlocks_the_next_level_and_only_level_seven_logs(int level, string? key)
    {
        var rig = new EndpointRig(level);

        // park completes at every level, as Outcomes lists, so the level alone decides the key and
        // the log; its ending is done by second 6, inside the ten waited.
        rig.Enter("park");
        rig.World.StepUntil(rig.World.Engine.Time.GameTime + 10);

        var stored = rig.World.Prefs.Snapshot();
        // The key names the level after the finished one, so 6 gives level7. Comparing the whole
        // key list also catches extra writes.
        Assert.Equal(key is null ? [] : [key], stored.Keys.ToArray());
        if (key is not null)
        {
            Assert.Equal("unlocked", stored[key]);
        }

        Assert.Equal(level == 7 ? ["pak"] : [], rig.World.LogLines.Lines.ToArray());
    }

    [Fact]
    public void A_frozen_game_holds_the_stop_where_it_stands_and_resuming_goes_on()
    {
        var rig = new EndpointRig(1);
        rig.Enter("pick");
        // Second 5 falls between the steps at 4 and 9 of pick on level 1, so no change is due and
        // the description can be compared before and after the freeze.
        rig.World.StepUntil(5);
        string mid = rig.Describe();

        rig.World.Engine.Time.TimeScale = 0f;
        rig.World.AdvanceWorld(20);
        // Twenty seconds of world time move nothing because the sequence waits on game time. The
        // ts0 token can simply be appended because it comes after on, and no later token is
        // present.
        Assert.Equal(mid + " ts0", rig.Describe());

        rig.World.Engine.Time.TimeScale = 1f;
        // About 12 seconds of game time have now passed since entry, beyond the release at 11; the
        // frozen twenty did not count.
        rig.World.AdvanceWorld(7);
        Assert.False(rig.Body.IsKinematic);
    }

    [Fact]
    public void A_car_contact_during_a_completing_stop_fails_and_the_stop_never_completes()
    {
        var rig = new EndpointRig(2);
        rig.Enter("pick");
        // pick on level 2 would show its panel at 14. The car contact stops game time about a
        // second after it happens, so the stop's sequence never gets there.
        rig.World.StepUntil(3);

        rig.Enter("car");
        rig.World.AdvanceWorld(30);

        Assert.True(rig.E.levelfail.ActiveSelf);
        Assert.False(rig.E.levelcomplete.ActiveSelf);
        Assert.Empty(rig.World.Prefs.Snapshot());
        // The fail sequence has run out, leaving the stop's own sequence waiting on the stopped
        // clock.
        Assert.Single(rig.World.Scene.Sequences.Running);
    }

    [Fact]
    public void Start_clears_the_bus_flags_and_turns_the_sound_up()
    {
        Levels.levelnum = 1;
        var world = new Kerbside.Engine.Testing.TestWorld();
        // Silence and set flags are put in place first, so the values checked at the end can only
        // come from Start.
        world.Engine.Audio.MasterVolume = 0f;
        var bus = world.Create("bus");
        var e = bus.AddComponent<Endpoint>();
        var parts = new[] { world.Create("b1"), world.Create("b2"), world.Create("b3") };
        foreach (var p in parts)
        {
            p.AddComponent<Kerbside.Engine.Animation.Animator>().SetBool("Buss", true);
        }

        (e.busanim1, e.busanim2, e.busanim3) = (parts[0], parts[1], parts[2]);
        // Start runs in this frame, so the three bus parts must be assigned before it.
        world.Frames(1);

        Assert.All(parts, p => Assert.False(p.GetComponent<Kerbside.Engine.Animation.Animator>()!.GetBool("Buss")));
        Assert.Equal(1f, world.Engine.Audio.MasterVolume);
    }

    [Fact]
    public void An_unwired_reference_ends_the_row_at_that_step()
    {
        var rig = new EndpointRig(2);
        rig.E.camrotation2 = null!;

        // Calling the handler directly lets the exception reach the test. Steps already taken are
        // not undone, so the order of steps in the handler decides what a missing reference leaves
        // behind.
        Assert.Throws<NullReferenceException>(() => rig.E.OnTriggerEnter(rig.World.Volume("pick")));

        // Held, markers and bus animators done; the cameras stop at the missing one and nothing after runs.
        Assert.True(rig.Body.IsKinematic);
        Assert.True(rig.E.camrotation1.ActiveSelf);
        Assert.False(rig.Walkers[0].ActiveSelf);
        Assert.Empty(rig.World.Scene.Sequences.Running);
    }
}
