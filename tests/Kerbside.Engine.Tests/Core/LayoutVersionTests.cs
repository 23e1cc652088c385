/*
 * Checks which changes move Scene.LayoutVersion and which leave it alone. Each theory takes a case
 * name, has Build make a fresh scene, reads the version, lets Apply act out the case, then
 * compares. Cases in Changes must end on a different number and cases in Steady on the same one.
 * The names are plain strings shared with the switch in Apply, so a name without a branch there
 * throws.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Core;

/// <summary>A walk of the scene cached by its layout version must be redone after every change
/// to what the walk meets, and may be kept across frames that change none of it.</summary>
public class LayoutVersionTests
{
    public static TheoryData<string> Changes => ["add a component", "disable a behaviour", "enable a behaviour", "deactivate the parent", "reactivate the parent", "destroy the child", "move the child to the root", "put the other under the parent", "activate an object made inactive"];

    public static TheoryData<string> Steady => ["a frame passes", "move and turn the child", "disable a disabled behaviour", "deactivate a child of an inactive parent"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changes_to_what_a_walk_meets_move_the_version(string change)
    {
        var (world, fixture) = Build();
        int before = world.Scene.LayoutVersion;

        Apply(world, fixture, change);

        // Only a difference is asked for, so the version may move by any amount and more than once
        // within a case.
        Assert.NotEqual(before, world.Scene.LayoutVersion);
    }

    [Theory]
    [MemberData(nameof(Steady))]
    public void Frames_that_change_none_of_it_keep_the_version(string change)
    {
        var (world, fixture) = Build();
        int before = world.Scene.LayoutVersion;

        Apply(world, fixture, change);

        Assert.Equal(before, world.Scene.LayoutVersion);
    }

    private static (TestWorld World, Fixture Fixture) Build()
    {
        var world = new TestWorld();
        var parent = world.Create("parent");
        var child = world.Create("child", parent);
        var probe = child.AddComponent<Probe>();
        var idle = child.AddComponent<Probe>();
        // Disabled before the frames below run, so enabling it later is a real change and
        // disabling it again is none.
        idle.Enabled = false;
        var other = world.Create("other");
        other.AddComponent<Probe>();
        var sleeper = world.Create("sleeper", active: false);
        sleeper.AddComponent<Probe>();
        // Frames run before the caller reads the version, so set-up is over and the difference
        // seen comes from the case.
        world.Frames(2);
        return (world, new Fixture(parent, child, probe, idle, other, sleeper));
    }

    private static void Apply(TestWorld world, Fixture f, string change)
    {
        switch (change)
        {
            case "add a component": f.Other.AddComponent<Probe>(); break;
            case "disable a behaviour": f.Probe.Enabled = false; break;
            case "enable a behaviour": f.Idle.Enabled = true; break;
            case "deactivate the parent": f.Parent.SetActive(false); break;
            case "reactivate the parent":
                // The caller read its version with the parent active, so this step alone would
                // satisfy its check. The version is therefore read again while the parent is off,
                // and compared after it comes back.
                f.Parent.SetActive(false);
                world.Frames(1);
                int off = world.Scene.LayoutVersion;
                f.Parent.SetActive(true);
                Assert.NotEqual(off, world.Scene.LayoutVersion);
                break;
            // Destroy takes effect at the end of a frame, so one has to run before the version is
            // read.
            case "destroy the child": f.Child.Destroy(); world.Frames(1); break;
            case "move the child to the root": f.Child.SetParent(null); break;
            case "put the other under the parent": f.Other.SetParent(f.Parent); break;
            case "activate an object made inactive": f.Sleeper.SetActive(true); break;
            case "a frame passes": world.Frames(3); break;
            case "move and turn the child":
                f.Child.Position += new Vector3(1f, 0f, 2f);
                f.Child.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
                world.Frames(1);
                break;
            case "disable a disabled behaviour": f.Idle.Enabled = false; break;
            case "deactivate a child of an inactive parent":
                // The sleeper is inactive, so nothing below it is live. The caller compares with
                // the version read before this branch, so creating the object and adding its
                // component must not move the version either.
                var quiet = world.Create("quiet", f.Sleeper);
                quiet.AddComponent<Probe>();
                int was = world.Scene.LayoutVersion;
                quiet.SetActive(false);
                Assert.Equal(was, world.Scene.LayoutVersion);
                return;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    /// <summary>
    /// Probe and Idle both sit on Child: the first starts enabled, the second disabled.
    /// </summary>
    private sealed record Fixture(SceneObject Parent, SceneObject Child, Probe Probe, Probe Idle, SceneObject Other, SceneObject Sleeper);
}
