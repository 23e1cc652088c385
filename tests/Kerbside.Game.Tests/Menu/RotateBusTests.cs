/*
 * Exercises the garage script RotateBus: browsing five buses, buying, selecting, and the per-frame
 * refresh of its buttons and coin label. The nested Garage wires a complete scene, runs one frame,
 * and offers helpers over the script and the preferences. Balance and ownership live in
 * preferences under "score" and "Car_1" to "Car_5", while the selection goes to the static
 * RotateBus.selectedCar. Tests press through the script's public methods and then advance the
 * world, because the swap, the return of the controls and the button states come later than the
 * press.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Xunit;

namespace Kerbside.Game.Tests.Menu;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters here
/// because selectedCar is shared by the whole process.
/// </summary>
[Collection("ProcessWide")]
public class RotateBusTests
{
    public RotateBusTests() => RotateBus.selectedCar = 0;

    private sealed class Garage
    {
        /// <summary>
        /// Order matters: stored preferences and the optional ADS_Controller object are in place
        /// before the script exists, and its references are filled before the first frame runs.
        /// Only the first bus starts active, and the price tags, buttons and panel start hidden, so
        /// whatever a test sees shown was switched on by the script.
        /// </summary>
        public Garage(Action<TestWorld>? stored = null, bool withAdsController = false)
        {
            stored?.Invoke(World);
            if (withAdsController)
            {
                Bridge = World.Create("ADS_Controller").AddComponent<AndroidTool>();
            }

            Script = World.Create("garage").AddComponent<RotateBus>();
            Script.vehicles = new SceneObject[5];
            Script.coinsImages = new SceneObject[5];
            for (int i = 0; i < 5; i++)
            {
                Script.vehicles[i] = World.Create($"bus{i + 1}", active: i == 0);
                Script.coinsImages[i] = World.Create($"price{i + 1}", active: false);
            }

            Script.buyBtn = World.Create("BuyButton", active: false);
            Script.selectBtn = World.Create("SelectButton", active: false);
            Script.notEnoughPanel = World.Create("notEnough", active: false);
            Script.control = World.Create("control");
            Script.lift = World.Create("lift").AddComponent<Animator>();
            Script.scoreText = World.Create("coins").AddComponent<Label>();
            World.Frames(1);
        }

        public TestWorld World { get; } = new();

        public RotateBus Script { get; }

        public AndroidTool? Bridge { get; }

        /// <summary>
        /// Zero-based index of the first active bus, or -1 when none is active; the preference keys
        /// count from 1.
        /// </summary>
        public int Shown => Array.FindIndex(Script.vehicles, v => v.ActiveSelf);

        /// <summary>
        /// Positive counts press next, negative ones press previous, and zero does nothing. Each
        /// press is followed by 3.1 seconds, just past the three-second change, so presses never
        /// overlap.
        /// </summary>
        public void Step(int nexts)
        {
            for (int i = 0; i < Math.Abs(nexts); i++)
            {
                if (nexts > 0)
                {
                    Script.NextVehicle();
                }
                else
                {
                    Script.PrevVehicle();
                }

                World.AdvanceWorld(3.1f);
            }
        }

        public int Score => World.Prefs.GetInt("score");

        public IEnumerable<string> Warnings => World.LogLines.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Line);
    }

    [Fact]
    public void Fresh_garage_creates_six_keys_at_zero_and_offers_bus_one_for_sale()
    {
        var g = new Garage();

        var snapshot = g.World.Prefs.Snapshot();
        // Ordinal order puts the upper-case "Car_" keys before "score", which fixes the expected
        // sequence whatever the culture.
        Assert.Equal(["Car_1", "Car_2", "Car_3", "Car_4", "Car_5", "score"], snapshot.Keys.Order(StringComparer.Ordinal));
        Assert.All(snapshot.Values, v => Assert.Equal(0, v));
        Assert.True(g.Script.coinsImages[0].ActiveSelf);
        Assert.True(g.Script.buyBtn.ActiveSelf);
        Assert.False(g.Script.selectBtn.ActiveSelf);
        Assert.Equal("0", g.Script.scoreText.Text);
    }

    [Fact]
    public void Existing_values_are_kept_and_an_owned_bus_offers_select()
    {
        var g = new Garage(w =>
        {
            w.Prefs.SetInt("score", 1234);
            w.Prefs.SetInt("Car_1", 1);
        });

        Assert.Equal(1234, g.Score);
        Assert.Equal("1234", g.Script.scoreText.Text);
        Assert.False(g.Script.coinsImages[0].ActiveSelf);
        Assert.False(g.Script.buyBtn.ActiveSelf);
        Assert.True(g.Script.selectBtn.ActiveSelf);

        // The balance is changed behind the script's back; one frame is enough for the label to
        // follow.
        g.World.Prefs.SetInt("score", 3234);
        g.World.Frames(1);
        Assert.Equal("3234", g.Script.scoreText.Text);
    }

    /// <summary>
    /// The rows imply the prices: bus 1 is free, one step forward reaches bus 2 at 1000 (2500
    /// leaves 1500), and one step back wraps to bus 5 at 4000 (10000 leaves 6000). Having exactly
    /// the price is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1000, 0)]
    [InlineData(1, 2500, 1500)]
    [InlineData(-1, 10000, 6000)]
    [InlineData(-1, 4000, 0)]
    public void Buying_with_enough_coins_marks_the_bus_owned_and_takes_its_price(int steps, int coins, int left)
    {
        var g = new Garage(w => w.Prefs.SetInt("score", coins));
        g.Step(steps);
        int bus = g.Shown + 1;

        g.Script.BuyVehicles();

        Assert.Equal(1, g.World.Prefs.GetInt($"Car_{bus}"));
        Assert.Equal(left, g.Score);
        Assert.False(g.Script.notEnoughPanel.ActiveSelf);
        // Ownership and balance are stored at once, but the buttons and price tag are checked only
        // after a frame has refreshed them.
        g.World.Frames(1);
        Assert.True(g.Script.selectBtn.ActiveSelf);
        Assert.False(g.Script.buyBtn.ActiveSelf);
        Assert.False(g.Script.coinsImages[bus - 1].ActiveSelf);
    }

    /// <summary>
    /// One coin short of 1000 and of 4000, and a negative balance that fails even against the free
    /// first bus.
    /// </summary>
    [Theory]
    [InlineData(1, 999)]
    [InlineData(-1, 3999)]
    [InlineData(0, -5)]
    public void Buying_without_enough_coins_opens_the_panel_and_stores_nothing(int steps, int coins)
    {
        var g = new Garage(w => w.Prefs.SetInt("score", coins));
        g.Step(steps);
        var before = g.World.Prefs.Snapshot();

        g.Script.BuyVehicles();

        Assert.True(g.Script.notEnoughPanel.ActiveSelf);
        Assert.Equal(before, g.World.Prefs.Snapshot());
    }

    [Fact]
    public void The_purchase_uses_the_balance_read_in_the_latest_frame()
    {
        var g = new Garage(w => w.Prefs.SetInt("score", 0));
        g.Step(1);
        // No frame runs after this write, so the script still holds the balance of 0 and the first
        // purchase fails. After one frame it sees 1000, and the same call succeeds and leaves 0.
        g.World.Prefs.SetInt("score", 1000);

        g.Script.BuyVehicles();
        Assert.True(g.Script.notEnoughPanel.ActiveSelf);

        g.World.Frames(1);
        g.Script.BuyVehicles();
        Assert.Equal(1, g.World.Prefs.GetInt("Car_2"));
        Assert.Equal(0, g.Score);
    }

    [Fact]
    public void A_change_lowers_the_lift_swaps_the_bus_after_one_second_and_returns_the_controls_after_three()
    {
        var g = new Garage();

        g.Script.NextVehicle();
        Assert.True(g.Script.lift.GetBool("Down"));
        Assert.False(g.Script.control.ActiveSelf);
        // The checks straddle both deadlines, measured from the press: at 0.9 s the old bus still
        // shows, at 1.1 s the new one does, at 2.9 s the controls are still hidden, and at 3.1 s
        // they are back with the lift raised.
        g.World.AdvanceWorld(0.9f);
        Assert.Equal(0, g.Shown);
        g.World.AdvanceWorld(0.2f);
        Assert.Equal(1, g.Shown);
        Assert.Single(g.Script.vehicles, v => v.ActiveSelf);
        g.World.AdvanceWorld(1.8f);
        Assert.False(g.Script.control.ActiveSelf);
        g.World.AdvanceWorld(0.2f);
        Assert.True(g.Script.control.ActiveSelf);
        Assert.False(g.Script.lift.GetBool("Down"));
    }

    /// <summary>
    /// Positions wrap modulo five: -1 gives 4, 5 returns to 0, and -6 goes once round and one
    /// further back, to 4.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(5, 0)]
    [InlineData(4, 4)]
    [InlineData(-6, 4)]
    public void Next_and_previous_wrap_around_the_five_buses(int steps, int shown)
    {
        var g = new Garage();

        g.Step(steps);

        Assert.Equal(shown, g.Shown);
        Assert.Single(g.Script.vehicles, v => v.ActiveSelf);
    }

    [Fact]
    public void A_second_press_during_a_change_advances_again_one_second_after_its_own_press()
    {
        var g = new Garage();

        g.Script.NextVehicle();
        g.World.AdvanceWorld(0.5f);
        g.Script.NextVehicle();
        // The presses fall at 0 and 0.5 s, so their swaps are due at 1.0 and 1.5 s. The checks at
        // 1.1 and 1.6 s see one swap and then both, so the second press neither cancels nor delays
        // the first.
        g.World.AdvanceWorld(0.6f);
        Assert.Equal(1, g.Shown);
        g.World.AdvanceWorld(0.5f);
        Assert.Equal(2, g.Shown);
    }

    [Fact]
    public void Selecting_sets_the_process_wide_bus_and_carries_on_without_an_advert_bridge()
    {
        var g = new Garage(w => w.Prefs.SetInt("Car_3", 1));
        g.Step(2);

        g.Script.SelectVehicle();

        // The selection is the zero-based index, so the bus owned under "Car_3" is stored as 2.
        // The missing bridge shows up as a warning only, not as an error.
        Assert.Equal(2, RotateBus.selectedCar);
        Assert.Contains(g.Warnings, l => l.Contains("ADS_Controller", StringComparison.Ordinal));
        Assert.Empty(g.World.Errors);
    }

    [Fact]
    public void With_the_menu_bridge_present_select_and_a_failed_purchase_go_through_it()
    {
        var g = new Garage(withAdsController: true);
        g.Step(1);

        g.Script.BuyVehicles();
        g.Script.SelectVehicle();

        Assert.True(g.Script.notEnoughPanel.ActiveSelf);
        Assert.Equal(1, RotateBus.selectedCar);
        Assert.DoesNotContain(g.Warnings, l => l.Contains("ADS_Controller", StringComparison.Ordinal));
        Assert.Empty(g.World.Errors);
    }

    [Fact]
    public void Per_frame_garage_check_does_not_allocate()
    {
        var g = new Garage(w => w.Prefs.SetInt("score", 777));
        // The garage has already run a frame, so its start-up allocations are not counted. Update
        // is called directly to measure the script without the rest of the engine, with an
        // unchanged balance of 777.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            g.Script.Update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
