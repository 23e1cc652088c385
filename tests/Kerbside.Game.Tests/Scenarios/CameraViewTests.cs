using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>
/// What the cameras show through whole levels played by the autopilot: every camera the game
/// draws through sees the bus from outside any solid, and while the player can drive the view
/// looks the way the bus is heading.
/// </summary>
[Collection("ProcessWide")]
public sealed class CameraViewTests(ITestOutputHelper output)
{
    // The levels with a fuel stop, the wash or both, and stop-handler levels with touring cameras.
    public static TheoryData<int> Levels() => [1, 3, 6, 8, 10, 11, 13, 16, 20];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_view_always_sees_the_bus_and_never_drives_blind(int level)
    {
        var faults = new List<string>();
        float nextCheck = 0f;
        var run = new LevelRun(level)
        {
            EachFrame = r =>
            {
                if (r.GameSeconds < nextCheck || r.Result is not null)
                {
                    return;
                }

                nextCheck = r.GameSeconds + 0.25f;
                if (CameraProbe.Fault(r.Scene) is { } fault)
                {
                    faults.Add($"t={r.GameSeconds:F2} {fault}");
                }
            },
        }.Play(capSeconds: 400f);

        foreach (var f in faults.Take(40))
        {
            output.WriteLine(f);
        }

        Assert.Equal("complete", run.Result);
        Assert.Empty(faults);
    }
}

/// <summary>Looks at a driving scene's active camera as a player would.</summary>
internal static class CameraProbe
{
    /// <summary>What is wrong with the view now, or null.</summary>
    public static string? Fault(Scene scene)
    {
        var camera = scene.ActiveCamera;
        var bus = scene.FindIncludingInactive("player");
        if (camera is null || bus is null)
        {
            return "no camera";
        }

        var eye = camera.Object.Position;
        var focus = bus.TransformPoint(new Vector3(0f, 1.5f, 0f)); // the height the cameras look at
        var along = eye - focus;
        float length = along.Length();
        if (length > 0.5f && scene.Physics.Raycast(new Ray(focus, along / length), length, out var hit) && hit.Collider.AttachedBody is null)
        {
            return $"{camera.Object.Name} at {eye:F1} stands in or behind '{hit.Collider.Object.Name}' ({hit.Distance:F1} of {length:F1} m, from {focus:F1} hit {hit.Point:F1}, bus kinematic {bus.GetComponent<RigidBody>()?.IsKinematic})";
        }

        if (BlockingBox(scene, bus, focus, eye) is { } box)
        {
            return $"{camera.Object.Name} at {eye:F1} stands in or behind the mesh '{box}'";
        }

        var guard = bus.GetComponentInChildren<CameraGuard>();
        if (guard is { PlayerDriving: true } && Vector3.Dot(camera.Object.Forward, bus.Forward) < 0.5f)
        {
            return $"the player drives while {camera.Object.Name} looks away from the road";
        }

        return null;
    }

    /// <summary>The first large drawn box (a roof, a wall) between the bus and the eye, not of the bus.</summary>
    private static string? BlockingBox(Scene scene, SceneObject bus, Vector3 from, Vector3 to)
    {
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<MeshRenderer>() is not { IsLive: true, Mesh: { Shape: MeshShape.Box } mesh } || IsPartOf(o, bus))
            {
                continue;
            }

            var size = mesh.Size * Scale(o);
            if (MathF.Min(size.X, MathF.Min(size.Y, size.Z)) < 0.1f || size.X * size.Z < 20f)
            {
                continue; // thin trim and small props do not hide the bus
            }

            var inverse = o.InverseTransformPoint(from);
            var end = o.InverseTransformPoint(to);
            if (SegmentHitsBox(inverse, end, mesh.Size * 0.5f))
            {
                return o.Parent is { } p ? $"{p.Parent?.Name ?? p.Name}/{o.Name}" : o.Name;
            }
        }

        return null;
    }

    private static Vector3 Scale(SceneObject o)
    {
        var s = Vector3.One;
        for (var p = o; p is not null; p = p.Parent)
        {
            s *= p.LocalScale;
        }

        return s;
    }

    private static bool IsPartOf(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }

        return false;
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 half)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = a[axis], dir = d[axis], h = half[axis];
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (start < -h || start > h)
                {
                    return false;
                }

                continue;
            }

            float n = (-h - start) / dir, f = (h - start) / dir;
            if (n > f)
            {
                (n, f) = (f, n);
            }

            t0 = MathF.Max(t0, n);
            t1 = MathF.Min(t1, f);
            if (t0 > t1)
            {
                return false;
            }
        }

        return true;
    }
}
