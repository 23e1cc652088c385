/*
 * Checks the Camconverter zone, which sets the chase camera's height, and four scripts that turn
 * their object on each frame. The zone tests call the trigger callbacks directly and read Height
 * after them. The rotator tests step the engine with a chosen frame length and time scale and
 * compare the object's rotation with one composed from the expected turn per frame. Each test
 * builds its own TestWorld, so they share no state.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Drive;

public class CameraZoneAndRotatorTests
{
    [Fact]
    public void Low_camera_zone_flies_low_while_anything_is_inside_and_back_at_each_leaving()
    {
        var world = new TestWorld();
        world.Create("Main Camera", tag: "MainCamera");
        var chase = world.Create("rig").AddComponent<ChaseCamera>();
        var zone = world.Create("underpass").AddComponent<Camconverter>();
        zone.cam = chase.Object;
        var bus = world.Create("bus", tag: "bus").AddComponent<BoxCollider>();
        var walker = world.Create("walker").AddComponent<CapsuleCollider>();

        zone.OnTriggerEnter(bus);
        Assert.Equal(2f, chase.Height);
        zone.OnTriggerEnter(walker);
        // The zone keeps no count of who is inside: the walker's exit raises the camera to 6
        // although the bus never left. The bus's next stay callback brings it back to 2.
        zone.OnTriggerExit(walker);
        Assert.Equal(6f, chase.Height);
        zone.OnTriggerStay(bus);
        Assert.Equal(2f, chase.Height);
        zone.OnTriggerExit(bus);
        Assert.Equal(6f, chase.Height);
    }

    [Fact]
    public void Without_an_active_main_camera_the_height_is_left_alone()
    {
        var world = new TestWorld();
        world.Create("Main Camera", active: false, tag: "MainCamera");
        var chase = world.Create("rig").AddComponent<ChaseCamera>();
        // Neither the low height 2 nor the high height 6, so a write of either one would show.
        chase.Height = 4f;
        var zone = world.Create("underpass").AddComponent<Camconverter>();
        zone.cam = chase.Object;
        var bus = world.Create("bus").AddComponent<BoxCollider>();

        zone.OnTriggerEnter(bus);
        zone.OnTriggerStay(bus);
        Assert.Equal(4f, chase.Height);
        zone.OnTriggerExit(bus);
        Assert.Equal(4f, chase.Height);
    }

    /// <summary>
    /// Wheel and wing turn by a fixed angle per frame, even at time scale 0. For the two camera
    /// scripts only Z follows time: -1 degree a second gives -1/60 in a 1/60 s frame and 0 when
    /// frozen.
    /// </summary>
    public static TheoryData<string, float, float, int, Vector3> Rotations => new()
    {
        // script, frame length, time scale, frames, turn per frame in degrees
        { nameof(wheelrotation), 1f / 60f, 1f, 60, new Vector3(30f, 0f, 0f) },
        { nameof(wheelrotation), 1f / 30f, 1f, 30, new Vector3(30f, 0f, 0f) },
        { nameof(wheelrotation), 1f / 60f, 0f, 10, new Vector3(30f, 0f, 0f) },
        { nameof(wingrotation), 1f / 60f, 1f, 7, new Vector3(0f, 20f, 0f) },
        { nameof(wingrotation), 1f / 30f, 0f, 7, new Vector3(0f, 20f, 0f) },
        { nameof(camrotate2), 1f / 60f, 1f, 60, new Vector3(-1f, -1f, -1f / 60f) },
        { nameof(camrotate2), 1f / 30f, 1f, 30, new Vector3(-1f, -1f, -1f / 30f) },
        { nameof(camrotate2), 1f / 60f, 0f, 60, new Vector3(-1f, -1f, 0f) },
        { nameof(cemerarotation), 1f / 60f, 1f, 60, new Vector3(-0.7f, -0.7f, -0.7f / 60f) },
        { nameof(cemerarotation), 1f / 30f, 0f, 30, new Vector3(-0.7f, -0.7f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotators_turn_by_per_frame_amounts_and_only_frame_time_terms_follow_time(string script, float frame, float timeScale, int frames, Vector3 perFrame)
    {
        var world = new TestWorld();
        world.Engine.Time.TimeScale = timeScale;
        var o = world.Create("prop");
        // Looked up by name because the table holds strings. nameof follows a renamed class, but
        // the namespace is plain text: a script moved out of it gives null here and the test
        // fails.
        var type = typeof(wheelrotation).Assembly.GetType("Kerbside.Game." + script)!;
        o.AddComponent((Component)Activator.CreateInstance(type)!);

        for (int i = 0; i < frames; i++)
        {
            world.Engine.Step(frame);
        }

        var step = Euler.ToQuaternion(perFrame);
        var expected = Quaternion.Identity;
        // Turns about several axes do not simply add up, so the expected rotation is composed
        // frame by frame, each step in the object's own axes, rather than from the angles times
        // the frame count.
        for (int i = 0; i < frames; i++)
        {
            expected *= step;
        }

        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.99999 allows a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.LocalRotation)) > 0.99999f, $"{o.LocalEulerAngles} vs {Euler.FromQuaternion(expected)}");
    }

    [Theory]
    [InlineData(1f / 60f, 60, 1800f)]
    [InlineData(1f / 30f, 30, 900f)]
    public void A_wheel_turns_thirty_degrees_a_frame_whatever_the_frame_rate(float frame, int framesPerSecond, float degreesPerSecond)
    {
        var world = new TestWorld();
        var wheel = world.Create("wheel");
        wheel.AddComponent<wheelrotation>();
        float turned = 0f;
        for (int i = 0; i < framesPerSecond; i++)
        {
            var before = wheel.LocalRotation;
            world.Engine.Step(frame);
            var delta = Quaternion.Inverse(before) * wheel.LocalRotation;
            // W is the cosine of half the angle, so a 30 degree step has W near 0.966. The clamp
            // keeps rounding above 1 from making Acos return NaN. Steps are summed because the
            // final rotation hides full turns: 1800 degrees is five of them and looks like none.
            turned += 2f * MathF.Acos(Math.Clamp(MathF.Abs(delta.W), 0f, 1f)) * 180f / MathF.PI;
        }

        Assert.Equal(degreesPerSecond, turned, 1);
    }
}
