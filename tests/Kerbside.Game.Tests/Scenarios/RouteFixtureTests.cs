/*
 * Plays whole levels through `LevelRun` and judges them by what an `EachFrame` callback samples
 * along the way. The callbacks write into locals captured by each test, and the assertions read
 * those locals once `Play` has returned. Locals such as `passedAt` and `shutterAtDoor` start at
 * values no real sample gives, so a bus that never reaches the spot fails the test instead of
 * slipping through.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>What the bus meets along a route, played by the autopilot on the real scene files:
/// gates that lift for it, a shutter it opens, and the passengers it carries between stops.</summary>
[Collection("ProcessWide")]
public sealed class RouteFixtureTests(ITestOutputHelper output)
{
    /// <summary>How far the arm's tip has swung up, 0 down to 1 upright.</summary>
    private static float Lift(SceneObject pivot) => MathF.Abs(Vector3.Transform(Vector3.UnitX, pivot.LocalRotation).Y);

    /// <summary>How far the bus is from the gate's line across the road, along the road; far
    /// away when it is off to the side (on another road).</summary>
    private static float AlongRoad(SceneObject bus, SceneObject gate)
    {
        // Splits the offset into the gate's own axes, so the result holds whichever way the gate
        // is turned. A bus 5 along and 2 across gives 5; one 5 along and 20 across gives infinity,
        // which fails both distance checks in the gate test.
        var d = bus.Position - gate.Position;
        float along = MathF.Abs(Vector3.Dot(d, gate.Forward));
        float across = MathF.Abs(Vector3.Dot(d, gate.Right));
        return across < 12f ? along : float.PositiveInfinity;
    }

    [Theory]
    [InlineData(1, "gate-joining-road")]
    [InlineData(3, "gate-west-road")]
    [InlineData(17, "gate-school-avenue")]
    public void A_gate_lifts_as_the_bus_arrives_and_closes_after_it(int level, string gate)
    {
        // `liftFar` keeps a maximum and so starts below any lift, `liftPassing` keeps a minimum
        // and so starts above any. An untouched -1 falls outside the asserted 0 to 0.05; an
        // untouched 2 would pass its own check, which is why `passedAt` is asserted first.
        float liftFar = -1f, liftPassing = 2f, liftAfter = -1f;
        float passedAt = -1f;
        var run = new LevelRun(level)
        {
            EachFrame = r =>
            {
                var root = r.Scene.FindIncludingInactive(gate)!;
                var arm = root.FindChild("pivot-left")!;
                float d = AlongRoad(r.Scene.FindIncludingInactive("player")!, root);
                // Only the approach counts: once the bus has passed, the same distances occur
                // again on the far side. Keeping the maximum means one early twitch of the arm is
                // enough to fail.
                if (d is > 30f and < 80f && passedAt < 0f)
                {
                    liftFar = MathF.Max(liftFar, Lift(arm));
                }

                if (d < 3f)
                {
                    liftPassing = MathF.Min(liftPassing, Lift(arm));
                    // Overwritten on every frame within 3 of the line, so the wait below runs from
                    // the last such frame, not the first.
                    passedAt = r.GameSeconds;
                }

                // `Lift` is never negative, so the -1 doubles as the "not sampled yet" mark and
                // the arm is read once. A run that ends within the 9 seconds leaves -1 and fails.
                if (passedAt > 0f && r.GameSeconds > passedAt + 9f && liftAfter < 0f)
                {
                    liftAfter = Lift(arm);
                }
            },
        }.Play(capSeconds: 300f);

        output.WriteLine($"{gate}: far {liftFar:F2}, passing {liftPassing:F2}, after {liftAfter:F2}; {run.Result} after {run.GameSeconds:F0} s");
        Assert.Empty(run.Errors);
        Assert.True(passedAt > 0f, "the bus never drove through the gate");
        Assert.InRange(liftFar, 0f, 0.05f);
        Assert.True(liftPassing > 0.95f, $"the arm was at {liftPassing:F2} as the bus passed");
        Assert.InRange(liftAfter, 0f, 0.05f);
        Assert.Equal("complete", run.Result);
    }

    [Fact]
    public void The_quarry_shed_shutter_opens_before_the_bus_reaches_it()
    {
        float shutterAtDoor = float.NaN;
        bool openerGone = false;
        var run = new LevelRun(5)
        {
            EachFrame = r =>
            {
                var shutter = r.Scene.FindIncludingInactive("shed-quarry")!.FindChild("shutter")!;
                var bus = r.Scene.FindIncludingInactive("player")!;
                // NaN marks the first crossing, so the height is taken once. With the shutter at X
                // 100 the sample falls on the first frame the bus is beyond 94.2. If that never
                // happens, NaN > 4 is false and the test fails.
                if (float.IsNaN(shutterAtDoor) && bus.Position.X + 5.8f > shutter.Position.X)
                {
                    shutterAtDoor = shutter.LocalPosition.Y;
                    openerGone = r.Scene.FindIncludingInactive("shed-quarry")!.FindChild("opener") is null;
                }
            },
        }.Play(capSeconds: 90f);

        Assert.Empty(run.Errors);
        Assert.True(shutterAtDoor > 4f, $"the shutter was {shutterAtDoor:F2} m up when the bus's nose reached it");
        Assert.True(openerGone, "the opening volume should go once it has fired");
    }

    [Fact]
    public void Seated_passengers_stay_until_their_walkers_get_off_and_boarded_walkers_are_hidden()
    {
        // Level 1 boards walkers 3 and 4 at the "pickp" stop and lets them off at the "dropp" stop.
        bool seatedWhileWalkerHidden = false;
        bool seatLeftBeforeWalker = false;
        bool markerLit = false;
        bool wasSeated = false;
        var run = new LevelRun(1)
        {
            EachFrame = r =>
            {
                // Both seats must show, but one visible walker is enough to count as walkers, so
                // "seated while hidden" needs all four figures in the right state at once.
                bool seat = r.Shows("ep-seat3") && r.Shows("ep-seat4");
                bool walkers = r.Shows("ep-walker3") || r.Shows("ep-walker4");
                markerLit |= r.Shows("ep-aboard3");
                if (seat && !walkers)
                {
                    seatedWhileWalkerHidden = true;
                }

                // Each walker's second mover walks it off the bus.
                var alighting = r.Scene.FindIncludingInactive("ep-walker3")!.GetComponents<PathMover>()[1];
                // True only on the frame where the seats go from shown to not shown. On that same
                // frame a walker must be visible and walker 3's second mover enabled; a gap of one
                // frame is a failure.
                if (wasSeated && !seat && !(walkers && alighting.Enabled))
                {
                    seatLeftBeforeWalker = true;
                }

                // Must stay after the check above, which compares this frame with the previous
                // one.
                wasSeated = seat;
            },
        }.Play(capSeconds: 200f);

        Assert.Empty(run.Errors);
        Assert.True(markerLit, "the boarding markers never lit");
        Assert.True(seatedWhileWalkerHidden, "boarded walkers should be hidden and their seated figures shown");
        Assert.False(seatLeftBeforeWalker, "a seated figure left before its walker got off at the drop");
        Assert.False(run.Shows("ep-seat3"), "the seated figures should be gone after the drop");
        Assert.Equal("complete", run.Result);
    }
}
