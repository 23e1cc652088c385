/*
 * Runs scenes one after another in the same TestWorld and drops crates to learn which ground the
 * later scene really has. RestingHeight plays a whole scene for the simpler tests: it activates
 * the scene, lays a terrain, drops a crate and measures the gap under it. The scenes of a test
 * must share one TestWorld, because the reuse counter is read from that world's engine.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>A scene that follows another on the same ground gets the ground (mesh and Jitter2 world)
/// back; any change of height builds a new one, and either way bodies rest on the ground of their own
/// scene, never on the last scene's ground or on its bodies.</summary>
public class GroundReuseTests
{
    /// <summary>
    /// Returns how far the crate's centre ends above the ground. A 1 m crate kept level gives about
    /// 0.5, and a slope of 0.04 adds about 0.02 at the edge half a metre uphill.
    /// </summary>
    private static float RestingHeight(TestWorld w, Func<float, float, float> height)
    {
        var scene = w.Engine.Scenes.Activate(new Scene(w.Engine, "level"));
        var ground = scene.CreateObject("ground");
        var terrain = ground.AddComponent<TerrainCollider>();
        terrain.Min = new Vector2(-40f, -40f);
        terrain.Max = new Vector2(40f, 40f);
        terrain.Height = height;
        var crate = scene.CreateObject("crate");
        crate.Position = new Vector3(5f, 9f, 2f);
        crate.AddComponent<RigidBody>().FreeRotationAxes = Vector3.Zero;
        crate.AddComponent<BoxCollider>();
        w.AdvanceWorld(2.5f);
        // The surface is read at the crate's present x and z, since it may have slid down the
        // slope.
        return crate.Position.Y - height(crate.Position.X, crate.Position.Z);
    }

    /// <summary>
    /// Ground left over from the first scene would put the second gap near 0.02 or 1.02 for the
    /// half-metre raises, outside the accepted range. A raise of 1e-4 is too small for that, so
    /// there only the counter tells.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(1e-4f, 0)]
    public void The_next_scene_reuses_the_ground_mesh_only_when_every_height_is_the_same(float raise, int reused)
    {
        var w = new TestWorld();
        float first = RestingHeight(w, (x, z) => 1f + (0.04f * x));
        float second = RestingHeight(w, (x, z) => 1f + raise + (0.04f * x));

        Assert.Equal(reused, w.Engine.TerrainMeshes.Reused);
        Assert.InRange(first, 0.4f, 0.65f);
        Assert.InRange(second, 0.4f, 0.65f);
    }

    [Fact]
    public void A_scene_without_ground_after_one_with_ground_has_nothing_to_land_on()
    {
        var w = new TestWorld();
        RestingHeight(w, (x, z) => 1f + (0.04f * x));
        var scene = w.Engine.Scenes.Activate(new Scene(w.Engine, "sky"));
        var crate = scene.CreateObject("crate");
        crate.Position = new Vector3(5f, 9f, 2f);
        crate.AddComponent<RigidBody>();
        crate.AddComponent<BoxCollider>();
        w.AdvanceWorld(2.5f);

        Assert.True(crate.Position.Y < -5f, $"crate at {crate.Position}");
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_a_scene_with_two_grounds_only_the_ground_handed_on_is_there_next_time(bool nearFirst)
    {
        var w = new TestWorld();
        var first = w.Engine.Scenes.Activate(new Scene(w.Engine, "two grounds"));
        var both = new[] { ("near", -40f, 1f), ("far", 100f, 3f) };
        // Running both orders makes each ground once the last one created.
        foreach (var (name, x0, h) in nearFirst ? both : both.Reverse())
        {
            var terrain = first.CreateObject(name).AddComponent<TerrainCollider>();
            terrain.Min = new Vector2(x0, -40f);
            terrain.Max = new Vector2(x0 + 80f, 40f);
            terrain.Height = (x, z) => h;
        }

        w.AdvanceWorld(0.5f);
        var next = w.Engine.Scenes.Activate(new Scene(w.Engine, "one ground"));
        var near = next.CreateObject("near").AddComponent<TerrainCollider>();
        near.Min = new Vector2(-40f, -40f);
        near.Max = new Vector2(40f, 40f);
        near.Height = (x, z) => 1f;
        // X = 5 lies over the near rectangle and X = 120 over the old far one (100 to 180), where
        // leftover ground would stop the crate at about 3.5.
        var crates = new[] { (X: 5f, Lands: true), (X: 120f, Lands: false) }.Select(c =>
        {
            var crate = next.CreateObject("crate");
            crate.Position = new Vector3(c.X, 9f, 2f);
            crate.AddComponent<RigidBody>().FreeRotationAxes = Vector3.Zero;
            crate.AddComponent<BoxCollider>();
            return (crate, c.Lands);
        }).ToList();

        w.AdvanceWorld(2.5f);

        foreach (var (crate, lands) in crates)
        {
            Assert.True(lands ? Math.Abs(crate.Position.Y - 1.5f) < 0.1f : crate.Position.Y < -5f, $"crate at {crate.Position}");
        }
    }
}
