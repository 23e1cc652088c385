/*
 * Checks the small timed scripts that hide walking figures or swap them for standing or seated
 * ones, and Doorstop, which holds the bus for a few seconds. Tests assign the public fields by
 * hand, start the script through a frame or a direct call, and step a TestWorld up to and past the
 * expected moment. Checks on both sides of a delay, such as 9.9 and 10.1 seconds, pin its length
 * without depending on the exact frame.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Game.Tests.Stops;

public class WaitingPassengerTests
{
    [Fact]
    public void Standing_figures_replace_the_walkers_eleven_seconds_after_the_script_is_enabled_once()
    {
        var world = new TestWorld();
        var s = world.Create("drop volume").AddComponent<Standingpasenger>();
        s.Enabled = false;
        (s.p1, s.p2, s.part) = (world.Create("p1"), world.Create("p2"), world.Create("part"));
        (s.s1, s.s2) = (world.Create("s1", active: false), world.Create("s2", active: false));
        string Describe() => string.Join(' ', new[] { s.p1, s.p2, s.s1, s.s2, s.part }.Where(o => o.ActiveSelf).Select(o => o.Name));

        // While disabled the script does not begin its countdown, so five seconds change nothing.
        world.AdvanceWorld(5);
        Assert.Equal("p1 p2 part", Describe());
        s.Enabled = true;
        // The first frame after enabling starts the countdown. Check counts from here, so part
        // goes at 1 and the figures swap at 11.
        world.Frames(1);
        Timeline.Check(world, Describe,
            (0, "p1 p2 part"),
            (1, "p1 p2"),
            (11, "s1 s2"));

        // Enabling it again later does not start it over.
        s.p1.SetActive(true);
        s.Enabled = false;
        s.Enabled = true;
        // Start runs once per component, so no second countdown begins and p1, shown again by
        // hand, stays visible; twelve seconds is long enough for a restarted one to have hidden
        // it.
        world.AdvanceWorld(12);
        Assert.True(s.p1.ActiveSelf);
    }

    [Fact]
    public void The_four_figure_form_swaps_all_four()
    {
        var world = new TestWorld();
        var s = world.Create("dropall volume").AddComponent<Standingpassengerall>();
        SceneObject[] walkers = [world.Create("p1"), world.Create("p2"), world.Create("p3"), world.Create("p4")];
        (s.p1, s.p2, s.p3, s.p4) = (walkers[0], walkers[1], walkers[2], walkers[3]);
        var standing = new[] { world.Create("s1", active: false), world.Create("s2", active: false), world.Create("s3", active: false), world.Create("s4", active: false) };
        (s.s1, s.s2, s.s3, s.s4) = (standing[0], standing[1], standing[2], standing[3]);
        s.part = world.Create("part");

        // Never disabled here, so the countdown starts with the world's first frame. At 10.9 part
        // is already hidden while the walkers remain; at 11.1 the four pairs have swapped.
        world.AdvanceWorld(10.9f);
        Assert.False(s.part.ActiveSelf);
        Assert.All(walkers, w => Assert.True(w.ActiveSelf));
        world.AdvanceWorld(0.2f);
        Assert.All(walkers, w => Assert.False(w.ActiveSelf));
        Assert.All(standing, w => Assert.True(w.ActiveSelf));
    }

    [Fact]
    public void Passenger_hides_its_four_figures_ten_seconds_after_it_starts()
    {
        var world = new TestWorld();
        var p = world.Create("figures").AddComponent<passenger>();
        var figures = new[] { world.Create("a"), world.Create("b"), world.Create("c"), world.Create("d") };
        (p.p1, p.p2, p.p3, p.p4) = (figures[0], figures[1], figures[2], figures[3]);

        world.AdvanceWorld(9.9f);
        Assert.All(figures, f => Assert.True(f.ActiveSelf));
        world.AdvanceWorld(0.2f);
        Assert.All(figures, f => Assert.False(f.ActiveSelf));
    }

    [Fact]
    public void Waypoint_turns_both_walkers_stops_them_and_seats_them_shortly_after_even_when_called_twice()
    {
        var world = new TestWorld();
        var w = world.Create("end").AddComponent<Waypointend>();
        var person1 = world.Create("person1");
        var person2 = world.Create("person2");
        w.anim1 = person1.AddComponent<Animator>();
        w.anim2 = person2.AddComponent<Animator>();
        w.anim1.SetBool("walk", true);
        w.anim2.SetBool("walk", true);
        person1.EulerAngles = new System.Numerics.Vector3(0, 120, 0);
        (w.person1, w.person2) = (person1, person2);
        (w.sitperson1, w.sitperson2) = (world.Create("sit1", active: false), world.Create("sit2", active: false));

        w.Waypoint();
        world.AdvanceWorld(0.1f);
        // This second call lands while the first is still waiting to seat the walkers. It must
        // leave the yaw at 330 rather than turn them further, and seating figures that are already
        // seated must raise no error.
        w.Waypoint();

        Assert.Equal(330f, person1.EulerAngles.Y, 0.01f);
        Assert.Equal(330f, person2.EulerAngles.Y, 0.01f);
        Assert.False(w.anim1.GetBool("walk") || w.anim2.GetBool("walk"));
        Assert.True(person1.ActiveSelf);
        world.AdvanceWorld(0.4f);
        Assert.True(w.sitperson1.ActiveSelf && w.sitperson2.ActiveSelf);
        Assert.False(person1.ActiveSelf || person2.ActiveSelf);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Doorstop_holds_the_bus_four_seconds_only_when_called_by_name_with_a_door()
    {
        var world = new TestWorld();
        var bus = world.Create("player", tag: "bus");
        var d = bus.AddComponent<Doorstop>();
        d.rb = bus.AddComponent<RigidBody>();

        // The engine's trigger hook has another name, so a "door" volume never reaches it.
        Assert.False(d is ITriggerEnterHandler);

        // The capital D shows that the tag comparison is case-sensitive: the body stays free until
        // the exact tag arrives.
        d.OnTrrigerEnter(world.Volume("Door"));
        Assert.False(d.rb.IsKinematic);
        d.OnTrrigerEnter(world.Volume("door"));
        Assert.True(d.rb.IsKinematic);
        // The checks at 3.9 and then 4.1 seconds after the call bracket the four-second hold.
        world.AdvanceWorld(3.9f);
        Assert.True(d.rb.IsKinematic);
        world.AdvanceWorld(0.2f);
        Assert.False(d.rb.IsKinematic);
    }
}
