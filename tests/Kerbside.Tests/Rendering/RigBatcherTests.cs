/*
 * Tests how RigBatcher merges the parts under a moving root into meshes held in that root's space.
 * Each test builds bodies and parts in a TestWorld, then drives Frame, which runs BeginFrame, Take
 * and Flush in that order. What the batcher builds goes to Fake, which logs it in uploads, so a
 * count that stands still across a Frame means nothing was rebuilt.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

public class RigBatcherTests
{
    private readonly TestWorld world = new();
    private readonly Material yellow = new("yellow") { Color = new Color(1f, 0.8f, 0.1f) };
    private readonly Material glass = new("glass") { Color = new Color(0.3f, 0.4f, 0.5f, 0.5f) };
    private readonly Mesh cube = new(MeshShape.Box, Vector3.One);
    private readonly List<MeshData> uploads = [];
    private readonly RigBatcher batcher;

    /// <summary>
    /// Built here and not in a field initialiser, which could not refer to the instance method
    /// Fake.
    /// </summary>
    public RigBatcherTests() => batcher = new RigBatcher(Fake);

    /// <summary>
    /// Returns a mesh that carries the box round the positions, so the tests can tell from
    /// Gpu.Bounds which space the geometry was merged in.
    /// </summary>
    private GpuMesh Fake(MeshData data)
    {
        uploads.Add(data);
        var b = Bounds.Empty;
        foreach (var p in data.Positions)
        {
            b.Add(p);
        }

        return GpuMesh.Empty(b);
    }

    private SceneObject Body(Vector3 at)
    {
        var o = world.Scene.CreateObject("bus");
        o.LocalPosition = at;
        o.AddComponent<RigidBody>();
        return o;
    }

    /// <summary>
    /// The position is relative to the parent, and the shared cube reaches 0.5 from it each way;
    /// the expected bounds below rest on that.
    /// </summary>
    private MeshRenderer Part(SceneObject parent, Vector3 at, Material m)
    {
        var o = world.Scene.CreateObject("part", parent);
        o.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = cube;
        r.Material = m;
        return r;
    }

    /// <summary>One frame as the renderer runs it; returns which parts the merged meshes took.</summary>
    private bool[] Frame(params MeshRenderer[] live)
    {
        batcher.BeginFrame();
        // ToArray makes the Take calls run now; a lazy Select would run them after Flush, when the
        // caller reads the answers. A part that is not live is never offered.
        var taken = live.Select(r => r.IsLive && batcher.Take(r)).ToArray();
        batcher.Flush();
        return taken;
    }

    [Fact]
    public void Parts_of_a_body_merge_per_material_in_the_body_space_and_follow_it_without_a_rebuild()
    {
        var bus = Body(new Vector3(100, 0, 50));
        var roof = Part(bus, new Vector3(0, 3, 0), yellow);
        var side = Part(bus, new Vector3(1, 1, 0), yellow);
        var window = Part(bus, new Vector3(1, 2, 0), glass);
        var loose = Part(world.Scene.CreateObject("sign"), Vector3.Zero, yellow);

        Assert.Equal([true, true, true, false], Frame(roof, side, window, loose));
        var rig = Assert.Single(batcher.Rigs);
        Assert.Equal(2, rig.Parts.Count);
        Assert.Equal(2, uploads.Count);
        var merged = rig.Parts.Single(p => p.Material != glass).Gpu.Bounds;
        // The roof tops out at 3 + 0.5 and the side reaches 1 + 0.5; with the bus's own position
        // added, X would be 101.5.
        Assert.Equal(new Vector3(1.5f, 3.5f, 0.5f), merged.Max); // root space, not world space

        // Moving and turning the root leaves the parts' places relative to it as they were, so the
        // two meshes already uploaded still fit.
        bus.LocalPosition += new Vector3(30, 0, 0);
        bus.LocalEulerAngles = new Vector3(0, 40, 0);
        Assert.Equal([true, true, true], Frame(roof, side, window));
        Assert.Equal(2, uploads.Count);
        Assert.True(rig.Shown(batcher.CurrentFrame));
    }

    [Fact]
    public void A_part_that_turns_swaps_its_material_or_hides_leaves_for_good_and_the_rest_rebuild()
    {
        var bus = Body(Vector3.Zero);
        var body = Part(bus, Vector3.Zero, yellow);
        var wheel = Part(bus, new Vector3(1, 0, 2), yellow);
        var door = Part(bus, new Vector3(1, 1, 0), yellow);
        var lamp = Part(bus, new Vector3(0, 1, 3), glass);
        Frame(body, wheel, door, lamp);
        Assert.Equal(4, batcher.MergedCount);

        wheel.Object.LocalEulerAngles = new Vector3(5, 0, 0);
        door.Material = glass;
        lamp.Object.SetActive(false);
        int before = uploads.Count;
        // Take still answers true for the turned wheel and the recoloured door in this frame; that
        // they have left shows in MergedCount after Flush and in the refusals of the next frame.
        Assert.Equal([true, true, true], Frame(body, wheel, door));
        Assert.Equal(1, batcher.MergedCount);
        Assert.Equal(before + 1, uploads.Count); // only the body remains: one mesh rebuilt

        // Showing the lamp again undoes its change, yet it stays out of the merge.
        lamp.Object.SetActive(true);
        Assert.Equal([true, false, false, false], Frame(body, wheel, door, lamp));
    }

    [Fact]
    public void Opaque_colours_share_one_mesh_until_a_material_changes_its_look()
    {
        var red = new Material("brake") { Color = new Color(0.5f, 0f, 0f) };
        var bus = Body(Vector3.Zero);
        var body = Part(bus, Vector3.Zero, yellow);
        var brake = Part(bus, new Vector3(0, 0, -3), red);
        Frame(body, brake);
        var rig = Assert.Single(batcher.Rigs);
        var baked = Assert.Single(rig.Parts);
        Assert.Equal(Color.White, baked.Material.Color);
        Assert.Contains(red.Color, uploads[^1].Colors);
        Assert.Contains(yellow.Color, uploads[^1].Colors);

        red.Color = new Color(1f, 0.1f, 0.1f); // the brake lights come on
        Assert.Equal([true, true], Frame(body, brake));
        // The brake has moved from the shared mesh to a part of its own, while the body stays in
        // the baked one.
        Assert.Equal(2, rig.Parts.Count);
        Assert.Same(red, rig.Parts.Single(p => p.Material != baked.Material).Material);

        // From then on the colour is the material's uniform: no rebuild per change.
        int before = uploads.Count;
        // This is the colour the brake was first baked with; going back to it does not return the
        // brake to the shared mesh, which would cost an upload.
        red.Color = new Color(0.5f, 0f, 0f);
        Frame(body, brake);
        Assert.Equal(before, uploads.Count);
    }

    [Fact]
    public void A_body_hidden_as_a_whole_keeps_its_merged_mesh_for_when_it_shows_again()
    {
        var bus = Body(Vector3.Zero);
        var a = Part(bus, Vector3.Zero, yellow);
        var b = Part(bus, Vector3.UnitY, yellow);
        Frame(a, b);
        bus.SetActive(false);
        // No part is offered, as when the whole body is hidden: the rig counts as not shown this
        // frame but stays in Rigs.
        Frame();
        Assert.False(batcher.Rigs[0].Shown(batcher.CurrentFrame));
        bus.SetActive(true);
        Assert.Equal([true, true], Frame(a, b));
        // One upload over all three frames: hiding and showing the bus rebuilt nothing.
        Assert.Single(uploads);
    }

    [Fact]
    public void Parts_under_no_body_merge_with_the_parts_beside_them_and_turn_with_their_parent()
    {
        // A brush: a core and fins in two colours on a pivot that spins; a lone lamp elsewhere.
        var blue = new Material("fin") { Color = new Color(0.1f, 0.5f, 0.9f) };
        var pivot = world.Scene.CreateObject("brush");
        pivot.LocalPosition = new Vector3(10, 0, 0);
        var core = Part(pivot, Vector3.Zero, yellow);
        var finA = Part(pivot, new Vector3(0.6f, 0, 0), blue);
        var finB = Part(pivot, new Vector3(-0.6f, 0, 0), yellow);
        var lone = Part(world.Scene.CreateObject("post"), Vector3.Zero, yellow);

        // With no RigidBody above them, the three parts share the pivot as root; the lone one has
        // no part beside it to merge with and is refused.
        Assert.Equal([true, true, true, false], Frame(core, finA, finB, lone));
        var rig = Assert.Single(batcher.Rigs);
        Assert.Same(pivot, rig.Root);
        Assert.Single(rig.Parts); // two opaque colours: one mesh, the colours in its vertices

        // Spinning turns the pivot, not the parts on it: nothing leaves, nothing is rebuilt.
        int before = uploads.Count;
        for (int i = 1; i <= 3; i++)
        {
            pivot.LocalEulerAngles = new Vector3(0, i * 30f, 0);
            Assert.Equal([true, true, true], Frame(core, finA, finB));
        }

        Assert.Equal(before, uploads.Count);
    }
}
