/*
 * Starts each of the twenty levels with no input and checks the state the player is handed.
 * Levels20 supplies the level number and whether it is a daylight level; the test lets the bus
 * settle for four seconds, then compares it with the level's start point and checks the controls,
 * level objects and lighting. Static state is reset after every case, so no level inherits from
 * the one before.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>Every level as <c>--level N</c> starts it: the bus settled on the level's start point,
/// the level's own objects on, and the level's lighting.</summary>
[Collection("ProcessWide")]
public sealed class DrivingLevelStartTests : IDisposable
{
    public void Dispose() => DrivingRun.ResetStatics();

    public static TheoryData<int, bool> Levels20()
    {
        var data = new TheoryData<int, bool>();
        for (int level = 1; level <= 20; level++)
        {
            // Levels 11 to 17 are the daylight ones; 10 and 18 already expect dusk.
            data.Add(level, level is >= 11 and <= 17);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels20))]
    public void The_bus_settles_on_the_start_point_under_the_level_lighting(int level, bool daylight)
    {
        var run = DrivingRun.Start(level);
        run.RunUntil(4.0);

        var start = run.StartPoint(level);
        var bus = run.Bus;
        // Only the horizontal offset counts here; height has its own, wider range below because
        // the bus drops onto its wheels.
        var offset = new Vector2(bus.Position.X - start.Position.X, bus.Position.Z - start.Position.Z);
        Assert.True(offset.Length() < 0.3f, $"level {level}: the bus settled {offset.Length():F2} m from its start point");
        Assert.InRange(bus.Position.Y, start.Position.Y - 1.5f, start.Position.Y + 0.1f);
        // Wrapping matters near north: a heading of 359.5 against a start of 0.5 differs by 359,
        // which becomes -1 and passes.
        Assert.True(MathF.Abs(Wrap(bus.EulerAngles.Y - start.EulerAngles.Y)) < 2f, $"level {level}: heading {bus.EulerAngles.Y:F1}, start {start.EulerAngles.Y:F1}");
        Assert.True(MathF.Abs(Wrap(bus.EulerAngles.X)) < 8f && MathF.Abs(Wrap(bus.EulerAngles.Z)) < 8f, $"level {level}: the bus stands tilted {bus.EulerAngles}");
        Assert.True(run.Controller.Grounded, $"level {level}: the bus is not on the ground");
        Assert.True(run.Engine.Run.DistanceMeters < 0.05, $"level {level}: settling on the ground counted as {run.Engine.Run.DistanceMeters:F2} m driven");
        Assert.True(run.Controller.SteeringEnabled);
        Assert.True(run.Object("camera-rig").ActiveSelf);
        Assert.True(run.Object("controls").ActiveSelf);

        for (int other = 1; other <= 20; other++)
        {
            // Checks all twenty level objects, so a neighbour left switched on fails as surely as
            // a missing own one.
            Assert.Equal(other == level, run.Object("level" + other).ActiveSelf);
        }

        Assert.Equal(daylight ? SkyKind.Day : SkyKind.Dusk, run.Scene.Environment.Sky!.Sky);
        Assert.Equal(daylight, run.Object("sun").ActiveSelf);
        // ActiveInHierarchy also needs the lamp's parents to be on, whereas ActiveSelf reads just
        // the object's own switch.
        Assert.Equal(!daylight, run.Object("headlight1").ActiveInHierarchy);
        Assert.Equal(!daylight, run.Object("headlight2").ActiveInHierarchy);
        Assert.Equal(!daylight, run.Object("headlight3").ActiveInHierarchy);
        Assert.Equal("2", run.LabelText("hits-text"));
        Assert.False(run.Object("fail-panel").ActiveSelf);
        run.AssertNoErrors();
    }

    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
}
