/*
 * Runs the level countdown in simulated time and compares its two labels, the fail panel and the
 * frozen engine state with expected values. Fixture sets the timer up on an inactive object,
 * activates it once its fields are filled and steps one frame; At then moves the world to a moment
 * counted from the start of the countdown.
 */
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Control;

public sealed class TimerTests
{
    private sealed class Fixture
    {
        public Fixture(float seconds, float minutes)
        {
            var o = World.Create("timer", active: false);
            Timer = o.AddComponent<Timer>();
            Timer.TotalTime = seconds;
            Timer.TotalTime2 = minutes;
            Result = ResultRig.Create(World);
            Timer.levelfail = Result.levelfail;
            Timer.timer1 = World.Create("seconds").AddComponent<Label>();
            Timer.timer2 = World.Create("minutes").AddComponent<Label>();
            Timer.timer1.Text = "scene s";
            Timer.timer2.Text = "scene m";
            // Only three of the four buses are handed to the timer. The fourth shows that a
            // time-out leaves other vehicles alone.
            Buses = new VehicleController[4];
            for (int i = 0; i < 4; i++)
            {
                Buses[i] = World.Create("bus" + i).AddComponent<VehicleController>();
            }

            (Timer.player1, Timer.player2, Timer.player3) = (Buses[0].Object, Buses[1].Object, Buses[2].Object);
            o.SetActive(true);
            World.Frames(1);
        }

        public TestWorld World { get; } = new();

        public Timer Timer { get; }

        public LevelResult Result { get; private set; } = null!;

        public VehicleController[] Buses { get; }

        public string Shown => Timer.timer1.Text + "|" + Timer.timer2.Text;

        public bool TimedOut => Timer.levelfail.ActiveSelf;

        /// <summary>Advances to this many seconds after the countdown started.</summary>
        public void At(double seconds)
        {
            // The constructor's single frame, 1/60 s long, has already passed when the countdown
            // is at zero, so it is taken off. Calls must go forward in time: At(10) followed by
            // At(28.9) advances 18.9 seconds.
            double started = 1.0 / 60.0;
            double now = World.Engine.Time.GameTime - started;
            World.AdvanceWorld((float)(seconds - now));
        }
    }

    // starting seconds, starting minutes, seconds since start, labels, timed out
    public static TheoryData<float, float, double, string, bool> Cases => new()
    {
        { 30f, 1f, 0.1, "29|1", false },
        { 30f, 1f, 28.5, "1|1", false },
        { 30f, 1f, 29.5, "59|0", false },
        { 30f, 1f, 87.5, "1|0", false },
        { 30f, 1f, 88.5, "1|0", true },
        { 0f, 3f, 500, "scene s|scene m", false },
        { 1f, 3f, 0.1, "0|3", false },
        { 1f, 3f, 500, "0|3", false },
        { 45f, -1f, 0.0, "scene s|scene m", true },
        { 60f, 0f, 0.5, "59|0", false },
        { 60f, 0f, 58.5, "1|0", false },
        { 60f, 0f, 59.5, "1|0", true },
        { 30.5f, 0f, 0.1, "29.5|0", false },
        { 30.5f, 0f, 40.5, "-10.5|0", false },
        { 30.5f, 0f, 300, "-270.5|0", false },
    };

    /// <summary>
    /// The first tick comes at once and the others a second apart. From 30 s and 1 min the label
    /// reads 29 at 0.1 s and 1 after 29 ticks; the tick at 29 s rolls over to 59|0, and the one at
    /// 88 s times out with 1|0 still showing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Counts_down_minutes_and_seconds_with_the_59_second_rollover(float seconds, float minutes, double at, string shown, bool timedOut)
    {
        var f = new Fixture(seconds, minutes);

        f.At(at);

        Assert.Equal(shown, f.Shown);
        Assert.Equal(timedOut, f.TimedOut);
    }

    [Fact]
    public void Time_out_freezes_silences_and_cuts_the_steering_of_the_three_buses()
    {
        var f = new Fixture(3f, 0f);

        // With 3 seconds the ticks at 0 and 1 s leave 2 and 1, and the one at 2 s times out.
        f.At(2.1);

        Assert.True(f.TimedOut);
        Assert.Equal(0f, f.World.Engine.Time.TimeScale);
        Assert.Equal(0f, f.World.Engine.Audio.MasterVolume);
        Assert.Equal([false, false, false, true], f.Buses.Select(b => b.SteeringEnabled));
        Assert.Equal("Time is up", f.Result.reason.Text);
    }

    [Fact]
    public void A_won_level_never_times_out_behind_its_complete_panel()
    {
        var f = new Fixture(3f, 0f);
        f.At(1);
        Assert.True(f.Result.Win());

        // Far beyond the 2 s at which this countdown would have run out, had the level not been
        // won first.
        f.At(60);

        Assert.False(f.TimedOut);
        Assert.True(f.Result.levelcomplete.ActiveSelf);
        Assert.Equal(1f, f.World.Engine.Time.TimeScale);
        Assert.True(f.Buses[0].SteeringEnabled);
        Assert.Equal(["complete"], f.World.Engine.Run.Panels.Select(p => p.Panel));
    }

    [Fact]
    public void A_ten_second_pause_moves_the_time_out_by_ten_seconds()
    {
        var f = new Fixture(30f, 0f);
        f.At(10);
        f.World.Engine.Time.TimeScale = 0f;
        // At scale 0 these ten seconds add to RealTime but not to GameTime, which At measures by.
        // The time-out stays at 29 s of game time, and RealTime ends near 29.1 + 10 = 39.1.
        f.World.AdvanceWorld(10f);
        f.World.Engine.Time.TimeScale = 1f;

        f.At(28.9);
        Assert.False(f.TimedOut);
        Assert.Equal("1|0", f.Shown);
        f.At(29.1);
        Assert.True(f.TimedOut);
        Assert.InRange(f.World.Engine.Time.RealTime, 39.0, 39.2);
    }
}
