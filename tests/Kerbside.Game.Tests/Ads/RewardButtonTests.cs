/*
 * Calls the reward methods directly, without the advert bridge, and also covers two small scene
 * scripts, NotRemove and FindVehicleObject. Each test builds its own TestWorld, triggers a reward
 * or steps frames, and reads the prefs, the scene or the log. The pref keys "score", "level" plus
 * index, and "isAdVideo" are what the rewards leave behind, so renaming one breaks these tests.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Ads;

public class RewardButtonTests
{
    /// <summary>
    /// A missing score counts as 0, and the reward adds to what is stored instead of replacing it:
    /// 500 + 2000 = 2500.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 2000)]
    [InlineData(500, 1, 2500)]
    [InlineData(0, 2, 4000)]
    public void Each_answered_coin_video_adds_two_thousand(int? stored, int answers, int expected)
    {
        var world = new TestWorld();
        if (stored is { } s)
        {
            world.Prefs.SetInt("score", s);
        }

        var button = world.Create("CoinVideoButton").AddComponent<GetCoin>();
        for (int i = 0; i < answers; i++)
        {
            button._GetCoin();
        }

        Assert.Equal(expected, world.Prefs.GetInt("score"));
    }

    /// <summary>
    /// Index 25 lies beyond the 20 level buttons built in the next test, yet its key is written all
    /// the same: the index is not capped.
    /// </summary>
    [Theory]
    [InlineData(7, "level7")]
    [InlineData(20, "level20")]
    [InlineData(25, "level25")]
    public void Unlock_reward_writes_the_level_key_of_its_index(int index, string key)
    {
        var world = new TestWorld();
        var button = world.Create("unlock").AddComponent<UnlockLevel>();
        button.index = index;

        button._UnlockLevel();

        Assert.Equal("unlocked", world.Prefs.GetString(key));
        // One entry in the whole store shows that the reward touches no other key.
        Assert.Single(world.Prefs.Snapshot());
    }

    [Fact]
    public void Unlock_reward_opens_the_level_button_on_the_next_frame()
    {
        var world = new TestWorld();
        var view = world.Create("ui").AddComponent<UIManager>();
        // Level n sits at position n - 1, so index 7 of the unlock button corresponds to
        // levelButtons[6].
        view.levelButtons = [.. Enumerable.Range(1, 20).Select(n => world.Create($"b{n}").AddComponent<Button>())];
        // Built from the buttons in order, so a lock and its button share the same position in
        // both arrays.
        view.lckedImage = [.. view.levelButtons.Select(b => world.Create("lock", b.Object).AddComponent<Image>())];
        foreach (var b in view.levelButtons)
        {
            b.Interactable = false;
        }

        var unlock = world.Create("unlock").AddComponent<UnlockLevel>();
        unlock.index = 7;
        // A first frame without the key shows the button stays closed, so its opening later can
        // only come from the reward.
        world.Frames(1);
        Assert.False(view.levelButtons[6].Interactable);

        unlock._UnlockLevel();
        // The reward leaves a pref, and the view gets a frame in which to pick it up.
        world.Frames(1);

        Assert.True(view.levelButtons[6].Interactable);
        Assert.False(view.lckedImage[6].Object.ActiveSelf);
    }

    [Fact]
    public void Rewards_still_pay_after_their_scene_was_replaced()
    {
        var world = new TestWorld();
        var coin = world.Create("coin").AddComponent<GetCoin>();
        var unlock = world.Create("unlock").AddComponent<UnlockLevel>();
        unlock.index = 3;
        // The delegates hold on to the script instances, as a pending advert would. They can still
        // be called once the scene is gone, so a reward must not need its scene object to be
        // alive.
        AdCallBack coinReward = coin._GetCoin;
        AdCallBack unlockReward = unlock._UnlockLevel;

        world.Engine.Scenes.Activate(new Scene(world.Engine, "gameplay"));
        // Guards the premise: if the button had survived the switch, the payments below would
        // prove nothing.
        Assert.True(coin.IsDestroyed);
        coinReward();
        unlockReward();

        Assert.Equal(2000, world.Prefs.GetInt("score"));
        Assert.Equal("unlocked", world.Prefs.GetString("level3"));
    }

    [Fact]
    public void Ad_button_clears_its_flag_at_start_and_its_reward_sets_ten()
    {
        var world = new TestWorld();
        // Seeded with 10 because a missing key also reads as 0 and would hide a clear that never
        // happened.
        world.Prefs.SetInt("isAdVideo", 10);
        world.Create("ad").AddComponent<ButtonAD>();

        world.Frames(1);
        Assert.Equal(0, world.Prefs.GetInt("isAdVideo"));

        // Static and given only the prefs, so the reward needs no button instance.
        ButtonAD.MarkWatched(world.Prefs);
        Assert.Equal(10, world.Prefs.GetInt("isAdVideo"));
    }

    [Fact]
    public void NotRemove_keeps_its_object_through_a_scene_switch()
    {
        var world = new TestWorld();
        var kept = world.Create("music");
        kept.AddComponent<NotRemove>();
        var dropped = world.Create("other");
        // NotRemove needs this frame to mark its object before the scene is replaced; "other" has
        // no such script and is destroyed.
        world.Frames(1);

        var next = world.Engine.Scenes.Activate(new Scene(world.Engine, "gameplay"));

        Assert.False(kept.IsDestroyed);
        Assert.Same(next, kept.Scene);
        Assert.Same(kept, next.Find("music"));
        Assert.True(dropped.IsDestroyed);
    }

    [Fact]
    public void FindVehicleObject_logs_the_first_active_vehicle_each_frame_and_nothing_without_one()
    {
        var world = new TestWorld();
        world.Create("finder").AddComponent<FindVehicleObject>();
        // Created before the bus but inactive, so it must be passed over until it is switched on;
        // from then on it comes first.
        var parked = world.Create("parked", active: false);
        parked.AddComponent<VehicleController>();
        world.Frames(3);
        Assert.DoesNotContain(world.LogLines.Lines, l => l is "parked" or "player");

        // Placed under a rig to show that a vehicle is found below another object, not just at the
        // top of the scene.
        var bus = world.Create("player", world.Create("rig"));
        bus.AddComponent<VehicleController>();
        world.Frames(3);
        Assert.Equal(3, world.LogLines.Lines.Count(l => l == "player"));

        parked.SetActive(true);
        world.Frames(1);
        Assert.Equal("parked", world.LogLines.Lines.Last());

        // A destroy lands at the end of the frame, so that frame still finds it.
        parked.Destroy();
        bus.SetActive(false);
        world.Frames(1);
        Assert.Equal("parked", world.LogLines.Lines.Last());
        // With one vehicle destroyed and the other inactive nothing is found, so the log must stop
        // growing.
        int lines = world.LogLines.Entries.Count;
        world.Frames(2);
        Assert.Equal(lines, world.LogLines.Entries.Count);
    }

    [Fact]
    public void FindVehicleObject_look_up_does_not_allocate()
    {
        var world = new TestWorld();
        // Gives the look-up 300 objects without a vehicle to pass before it reaches the bus, so a
        // cost per object would show.
        for (int i = 0; i < 300; i++)
        {
            world.Create($"prop{i}").AddComponent<Kerbside.Engine.Rendering.MeshRenderer>();
        }

        world.Create("bus").AddComponent<VehicleController>();
        world.Frames(1);

        // The least of a few rounds: a per-call allocation shows in every round, while the
        // runtime's one-off bookkeeping as it tiers the loop up (it lands in whichever round
        // is running on a busy machine) shows in one at most.
        SceneObject? found = null;
        long least = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            // The counter covers this thread alone, so work on other threads does not disturb the
            // measurement.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                found = FindVehicleObject.FirstVehicleObject(world.Scene);
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        Assert.Equal("bus", found!.Name);
    }
}
