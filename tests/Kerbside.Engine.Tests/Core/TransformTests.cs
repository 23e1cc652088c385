using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Core;

public class TransformTests
{
    private const float Tolerance = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    // Angles in [0, 360) come back as given; outside that range they wrap. Near ±90° pitch the
    // decomposition is ambiguous, so only the rotation itself must come back.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(0f, 90f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(-10f, 200f, 5f, 350f, 200f, 5f)]
    [InlineData(45f, 0f, 180f, 45f, 0f, 180f)]
    [InlineData(0f, 0f, 370f, 0f, 0f, 10f)]
    [InlineData(89.5f, 30f, 40f, 89.5f, 30f, 40f)]
    public void Euler_angles_round_trip(float x, float y, float z, float ex, float ey, float ez)
    {
        var world = new TestWorld();
        var o = world.Create("o");

        o.EulerAngles = new Vector3(x, y, z);

        Near(new Vector3(ex, ey, ez), o.EulerAngles, 2e-3f);
        Near(new Vector3(ex, ey, ez), o.LocalEulerAngles, 2e-3f);
    }

    [Theory]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 30f, 40f)]
    [InlineData(89.99f, 10f, 20f)]
    [InlineData(100f, 0f, 0f)]
    public void Euler_angles_at_or_past_straight_up_keep_the_rotation(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        SameRotation(q, Euler.ToQuaternion(Euler.FromQuaternion(q)));
    }

    // Y up, +Z forward, +X right: positive yaw turns forward towards +X, positive pitch tips it down.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]
    public void Euler_axes_follow_the_world_conventions(float x, float y, float z, float fx, float fy, float fz)
    {
        var world = new TestWorld();
        var o = world.Create("o");
        o.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Forward);
    }

    [Fact]
    public void World_and_local_poses_compose_through_parents()
    {
        var world = new TestWorld();
        var parent = world.Create("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.Create("child", parent);
        child.LocalPosition = new Vector3(0, 1, 1);
        child.LocalEulerAngles = new Vector3(0, 90, 0);

        // Local +Z of the parent is world +X; scale 2 doubles the offset.
        Near(new Vector3(12, 2, 0), child.Position);
        Near(new Vector3(0, 180, 0), child.EulerAngles);
        Near(new Vector3(0, 0, -1), child.Forward);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        // Setting world values writes the matching local ones; moving the parent carries the child.
        child.Position = new Vector3(10, 0, -4);
        Near(new Vector3(2, 0, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        Near(new Vector3(0, 270, 0), child.LocalEulerAngles);
        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, -4), child.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_not_to()
    {
        var world = new TestWorld();
        var a = world.Create("a");
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 90, 0);
        var o = world.Create("o");
        o.Position = new Vector3(1, 2, 3);

        o.SetParent(a);
        Near(new Vector3(1, 2, 3), o.Position);
        Near(new Vector3(0, 270, 0), o.LocalEulerAngles);

        o.SetParent(null, keepWorldPose: false);
        Near(o.LocalPosition, o.Position);

        var grandchild = world.Create("grandchild", world.Create("c", o));
        Assert.Throws<InvalidOperationException>(() => o.SetParent(grandchild));
    }

    [Fact]
    public void Rotate_turns_in_the_objects_own_frame()
    {
        var world = new TestWorld();
        var o = world.Create("o");
        o.EulerAngles = new Vector3(0, 90, 0);

        o.Rotate(new Vector3(90, 0, 0));

        // Pitching in its own frame: it now faces down, its right side unchanged.
        Near(new Vector3(0, -1, 0), o.Forward);
        Near(new Vector3(0, 0, -1), o.Right);

        // Small steps add up the same way (a rotator turning a bit each frame).
        var spinner = world.Create("spinner");
        for (int i = 0; i < 90; i++)
        {
            spinner.Rotate(new Vector3(0, 1, 0));
        }

        Near(new Vector3(0, 90, 0), spinner.EulerAngles, 1e-2f);
    }
}
