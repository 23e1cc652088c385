using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

public class CameraMathTests
{
    private static Matrix4x4 ViewProjection(Vector3 eye, Vector3 euler) =>
        CameraMath.View(eye, Euler.ToQuaternion(euler)) * CameraMath.Perspective(60f, 16f / 9f, 0.1f, 1000f);

    [Theory]
    [InlineData(0f, 2f, 0f, 10f, 1, 0)] // +X is on the right when looking down +Z
    [InlineData(0f, -2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 0f, 2f, 10f, 0, 1)] // +Y is up
    [InlineData(90f, 10f, 0f, -2f, 1, 0)] // yawed +90° the camera looks down +X and −Z is on its right
    [InlineData(90f, 10f, 0f, 2f, -1, 0)]
    [InlineData(-90f, -10f, 0f, 2f, 1, 0)]
    public void World_points_land_on_the_expected_side_of_the_screen(float yaw, float x, float y, float z, int sideX, int sideY)
    {
        var ndc = CameraMath.Project(ViewProjection(Vector3.Zero, new Vector3(0, yaw, 0)), new Vector3(x, y, z), out bool inFront);
        Assert.True(inFront);
        Assert.Equal(sideX, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(sideY, Math.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Points_behind_the_camera_are_not_in_front()
    {
        CameraMath.Project(ViewProjection(Vector3.Zero, Vector3.Zero), new Vector3(0, 0, -5), out bool inFront);
        Assert.False(inFront);
    }

    [Fact]
    public void Outward_faces_wind_clockwise_on_screen_so_front_face_culling_keeps_them()
    {
        // The box's −Z face looks at a camera on the −Z side; its triangles must come out clockwise
        // in NDC (x right, y up), which GL calls back-facing once the view mirrors Z.
        var vp = ViewProjection(new Vector3(0, 0, -10), Vector3.Zero);
        var box = MeshBuilder.Box(Vector3.One * 2f);
        int checkedFaces = 0;
        for (int t = 0; t < box.Indices.Count; t += 3)
        {
            var n = box.Normals[box.Indices[t]];
            if (n != -Vector3.UnitZ)
            {
                continue;
            }

            var a = CameraMath.Project(vp, box.Positions[box.Indices[t]], out _);
            var b = CameraMath.Project(vp, box.Positions[box.Indices[t + 1]], out _);
            var c = CameraMath.Project(vp, box.Positions[box.Indices[t + 2]], out _);
            float signedArea = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
            Assert.True(signedArea < 0f, $"triangle {t / 3} is counter-clockwise on screen");
            checkedFaces++;
        }

        Assert.Equal(2, checkedFaces);
    }

    [Theory]
    [InlineData(0f, 0f, 50f, 1f, true)]
    [InlineData(0f, 0f, -50f, 1f, false)] // behind
    [InlineData(0f, 0f, -1.5f, 2f, true)] // behind but its radius reaches the near plane
    [InlineData(0f, 0f, 1200f, 10f, false)] // past the far plane
    [InlineData(400f, 0f, 50f, 5f, false)] // far off to the right
    [InlineData(0f, 0f, 0.5f, 0.1f, true)]
    public void Frustum_keeps_spheres_that_touch_the_view(float x, float y, float z, float radius, bool visible)
    {
        var f = Frustum.From(ViewProjection(Vector3.Zero, Vector3.Zero));
        Assert.Equal(visible, f.Intersects(new Vector3(x, y, z), radius));
        Assert.Equal(visible, f.Intersects(new Vector3(x, y, z) - new Vector3(radius), new Vector3(x, y, z) + new Vector3(radius)));
    }
}
