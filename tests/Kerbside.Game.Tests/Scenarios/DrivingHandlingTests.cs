/*
 * Drives the bus through the running game with timed key scripts and measures how far, how fast
 * and how tightly it moves. Each test runs up to the moment its keys go down, takes its baseline
 * there, and then samples the bus and its controller while the run advances. Both end by checking
 * that the hit counter still reads "2", so a collision on the way cannot pass for good handling.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>The bus in the real world, driven by input scripts as a player would drive it.</summary>
[Collection("ProcessWide")]
public sealed class DrivingHandlingTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the instance after each test, so static state left by one run does not reach
    /// the next.
    /// </summary>
    public void Dispose() => DrivingRun.ResetStatics();

    [Fact]
    public void Holding_the_throttle_five_seconds_from_rest_on_the_city_avenue_covers_15_to_40_m()
    {
        // Level 12 starts westbound on the court avenue, a long straight; the steering comes on at 3 s.
        var run = DrivingRun.Start(12, """
            AT 4 key W down
            AT 9 key W up
            """);
        run.RunUntil(4.0);
        var from = run.Bus.Position;
        Assert.Equal(0f, run.Controller.SpeedKmh, 0.5f);

        bool allAsphalt = true;
        // Using &= makes a single reading off asphalt stick, so the later assert covers the whole
        // run and not just its last moment.
        run.RunUntil(9.0, () => allAsphalt &= run.Controller.GroundSurface == SurfaceKind.Asphalt);
        float distance = Vector3.Distance(from, run.Bus.Position);

        Assert.True(allAsphalt, "the avenue is asphalt under every wheel");
        Assert.InRange(distance, 15f, 40f);
        Assert.InRange(run.Controller.SpeedKmh, 25f, 50f);
        Assert.Equal("2", run.LabelText("hits-text"));
        run.AssertNoErrors();
    }

    [Fact]
    public void Full_lock_at_walking_pace_turns_the_bus_round_in_a_circle_under_30_m_across()
    {
        // Level 18 starts southbound on the wide west street. Left lock, a
        // 0.5 s launch to walking pace, then a short blip every second to hold it there.
        var script = new StringBuilder("AT 3.5 key A down\nAT 3.5 key W down\nAT 4 key W up\n");
        for (int t = 5; t < 90; t++)
        {
            // Invariant culture keeps the decimal point in times such as 5.05 on machines whose
            // locale writes a comma.
            script.Append(CultureInfo.InvariantCulture, $"AT {t} key W down\nAT {t + 0.05} key W up\n");
        }

        var run = DrivingRun.Start(18, script.ToString());
        run.RunUntil(3.5);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float lastYaw = run.Bus.EulerAngles.Y, turned = 0f, topSpeed = 0f;
        // The predicate measures as well as decides: path extent, summed yaw and top speed are
        // updated at each call until a full turn is reached.
        bool roundOnce = run.RunUntil(() =>
        {
            var p = new Vector2(run.Bus.Position.X, run.Bus.Position.Z);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            float yaw = run.Bus.EulerAngles.Y;
            // Summing wrapped steps carries the turn across north: from 1 to 359 degrees the raw
            // step is 358, which Wrap makes -2.
            turned += Wrap(yaw - lastYaw);
            lastYaw = yaw;
            topSpeed = MathF.Max(topSpeed, run.Controller.SpeedKmh);
            return MathF.Abs(turned) >= 360f;
        }, 90);

        var extent = max - min;
        Assert.True(roundOnce, $"turned only {turned:F0} degrees");
        Assert.True(turned < 0f, "left lock turns left");
        Assert.InRange(topSpeed, 2f, 8f);
        Assert.True(extent.X < 30f && extent.Y < 30f, $"the path spans {extent.X:F1} m by {extent.Y:F1} m");
        Assert.True(extent.X > 10f && extent.Y > 10f, $"a 12 m bus cannot turn in {extent.X:F1} m by {extent.Y:F1} m");
        Assert.Equal("2", run.LabelText("hits-text"));
        run.AssertNoErrors();
    }

    /// <summary>
    /// Corrects by one turn only, which is enough for inputs within 540 degrees of zero.
    /// </summary>
    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
}
