/*
 * Tests StaticBatcher, which merges the meshes of static objects into world-space groups by cell
 * and look, and ends with a check of Effects.Wrap. Frame plays the renderer's part: it offers live
 * renderers that are unclaimed and mergeable, has Validate take out members that changed, then has
 * Flush build. A changed member is still claimed when offers are made, so it can be offered again
 * in the next frame at the earliest. The tests follow this through the groups and the Claims,
 * Rebuilds and FullChecks counters.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

public class StaticBatcherTests
{
    private readonly TestWorld world = new();
    private readonly Material grey = new("grey") { Color = new Color(0.5f, 0.5f, 0.5f) };
    private readonly Material red = new("red") { Color = new Color(0.9f, 0.1f, 0.1f) };
    private readonly Material glass = new("glass") { Color = new Color(0.6f, 0.8f, 1f, 0.4f) };
    private readonly Mesh cube = new(MeshShape.Box, Vector3.One);
    /// <summary>
    /// Packed and Fake are static so that this initialiser can use them.
    /// </summary>
    private readonly StaticBatcher batcher = new(Packed(Fake));

    /// <summary>A pack that does all its work at once and sends what it made.</summary>
    private static Func<MeshData, Func<GpuMesh>> Packed(Func<MeshData, GpuMesh> make) => data =>
    {
        // The data is read here, before the outer call returns; the delegate handed back only
        // gives out the finished mesh and does not touch the data again.
        var made = make(data);
        return () => made;
    };

    private static GpuMesh Fake(MeshData data)
    {
        var b = Bounds.Empty;
        foreach (var p in data.Positions)
        {
            b.Add(p);
        }

        return GpuMesh.Empty(b);
    }

    /// <summary>
    /// The position is relative to the parent when one is given. The shared cube reaches 0.5 from
    /// it each way, which the expected bounds below count on.
    /// </summary>
    private MeshRenderer Prop(Vector3 at, Material m, bool isStatic = true, SceneObject? parent = null)
    {
        var o = world.Scene.CreateObject("prop", parent);
        o.IsStatic = isStatic;
        o.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = cube;
        r.Material = m;
        return r;
    }

    private void Frame(params MeshRenderer[] live)
    {
        foreach (var r in live)
        {
            if (r.IsLive && !batcher.IsClaimed(r) && batcher.CanMerge(r))
            {
                batcher.Offer(r);
            }
        }

        // Validate looks at the members the batcher already holds, not at the renderers passed in,
        // so a prop left out of the arguments is still checked.
        batcher.Validate(world.Scene);
        batcher.Flush();
    }

    [Fact]
    public void Static_props_merge_per_cell_and_look_and_moving_ones_do_not()
    {
        var a = Prop(new Vector3(10, 0, 10), grey);
        var b = Prop(new Vector3(20, 0, 30), grey);
        var c = Prop(new Vector3(15, 0, 15), red);
        var pane = Prop(new Vector3(12, 0, 12), glass);
        var far = Prop(new Vector3(10 + StaticBatcher.CellSize, 0, 10), grey);
        var dynamic = Prop(new Vector3(5, 0, 5), grey, isStatic: false);
        Frame(a, b, c, pane, far, dynamic);

        // The groups are the three opaque props of the first cell, the pane by its see-through
        // look, and the far prop one cell along X. Their sizes are 3, 1 and 1, which gives the
        // five merged: a prop alone in its group still counts.
        Assert.Equal(3, batcher.Groups.Count);
        Assert.Equal(5, batcher.MergedCount);
        Assert.False(batcher.IsClaimed(dynamic));

        // Opaque colours go into the vertices and share one white batch; see-through ones keep theirs.
        var shared = Assert.Single(batcher.Groups, g => g.Members.Count == 3);
        Assert.True(shared.Baked);
        Assert.Equal(Color.White, shared.Material.Color);
        Assert.Same(glass, Assert.Single(batcher.Groups, g => !g.Baked).Material);
        // Three cubes of 24 vertices, four for each of six faces.
        Assert.Equal(72, shared.Members.Sum(m => m.Mesh.Data.VertexCount));

        // Merged geometry sits in world space.
        Assert.Equal(new Vector3(20.5f, 0.5f, 30.5f), shared.Gpu!.Bounds.Max);
    }

    [Fact]
    public void Baked_colours_reach_the_vertices_and_a_recoloured_material_merges_by_itself_from_then_on()
    {
        MeshData? built = null;
        // A batcher of its own, whose pack keeps the last data built, since the shared one offers
        // no view of the vertices. After the first frame that data is the one group holding both
        // colours.
        var spy = new StaticBatcher(Packed(data =>
        {
            built = data;
            return Fake(data);
        }));
        var a = Prop(new Vector3(1, 0, 1), grey);
        var b = Prop(new Vector3(2, 0, 2), red);
        SpyFrame(a, b);
        Assert.Contains(grey.Color, built!.Colors);
        Assert.Contains(red.Color, built.Colors);

        red.Color = new Color(0.1f, 0.9f, 0.1f);
        SpyFrame(a, b); // takes the red prop out
        SpyFrame(a, b); // and merges it again, by its material
        Assert.True(spy.IsClaimed(b));
        // The grey prop stays in the baked group and the red one now has a group that draws with
        // the red material itself.
        Assert.Equal(2, spy.Groups.Count);
        var own = Assert.Single(spy.Groups, g => !g.Baked);
        Assert.Same(red, own.Material);
        Assert.Equal(b, Assert.Single(own.Members).Renderer);

        // Later changes show through the material's uniform, with no rebuild.
        int rebuilds = spy.Rebuilds;
        red.Color = new Color(0.1f, 0.1f, 0.9f);
        SpyFrame(a, b);
        Assert.Equal(rebuilds, spy.Rebuilds);

        // Same order as Frame but on the spy; the IsLive test is left out because both props stay
        // live throughout this test.
        void SpyFrame(params MeshRenderer[] live)
        {
            foreach (var r in live)
            {
                if (!spy.IsClaimed(r) && spy.CanMerge(r))
                {
                    spy.Offer(r);
                }
            }

            spy.Validate(world.Scene);
            spy.Flush();
        }
    }

    [Fact]
    public void Geometry_placed_in_world_space_on_one_object_splits_by_where_it_lies()
    {
        // A terrain's tiles all hang on objects at the origin; their triangles are far apart.
        var near = TileAt(new Vector3(10, 0, 10));
        var far = TileAt(new Vector3(10 + (3 * StaticBatcher.CellSize), 0, 10));
        Frame(near, far);

        Assert.Equal(2, batcher.Groups.Count);
        Assert.All(batcher.Groups, g => Assert.True(g.Gpu!.Bounds.Max.X - g.Gpu.Bounds.Min.X < StaticBatcher.CellSize));

        MeshRenderer TileAt(Vector3 corner)
        {
            var data = MeshBuilder.Plane(50, 50);
            for (int i = 0; i < data.Positions.Count; i++)
            {
                // The offset goes into the vertices while the object stays at the origin, so
                // grouping by object position would put both tiles in one cell.
                data.Positions[i] += corner;
            }

            var r = Prop(Vector3.Zero, grey);
            r.Mesh = new Mesh(data);
            return r;
        }
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate parent")]
    [InlineData("move")]
    [InlineData("swap material")]
    [InlineData("destroy")]
    [InlineData("move parent")]
    [InlineData("scale")]
    [InlineData("swap mesh")]
    [InlineData("unset static, swap material")]
    public void A_prop_that_changes_leaves_its_batch_for_good(string change)
    {
        // Only a hangs under the block, so the two parent cases change a and leave b as it was.
        var parent = world.Scene.CreateObject("block");
        parent.IsStatic = true;
        var a = Prop(new Vector3(1, 0, 1), grey, parent: parent);
        var b = Prop(new Vector3(2, 0, 2), grey);
        Frame(a, b);
        int rebuilds = batcher.Rebuilds;

        // The renderer keeps its list of what to draw while the claims stand still.
        int claims = batcher.Claims;
        Frame(a, b);
        Assert.Equal(claims, batcher.Claims);

        // The last case changes two things at once: a is no longer static when its material is
        // swapped, and the batcher must still notice and let it go.
        switch (change)
        {
            case "disable": a.Enabled = false; break;
            case "deactivate parent": parent.SetActive(false); break;
            case "move": a.Object.LocalPosition += Vector3.UnitX; break;
            case "swap material": a.Material = red; break;
            case "destroy": a.Object.Destroy(); world.Frames(1); break;
            case "move parent": parent.LocalPosition += Vector3.UnitZ; break;
            case "scale": a.Object.LocalScale = new Vector3(2f); break;
            case "swap mesh": a.Mesh = new Mesh(MeshShape.Box, new Vector3(2f)); break;
            case "unset static, swap material": a.Object.IsStatic = false; a.Material = red; break;
        }

        // Only b is passed, so the change to a has to be found by Validate among the batcher's own
        // members.
        Frame(b);
        Assert.False(batcher.IsClaimed(a));
        Assert.True(batcher.IsClaimed(b));
        Assert.NotEqual(claims, batcher.Claims);
        // One rebuild, for the batch that now holds b alone.
        Assert.Equal(rebuilds + 1, batcher.Rebuilds);
        Assert.Equal(b, Assert.Single(Assert.Single(batcher.Groups).Members).Renderer);

        // Back to normal it is drawn on its own: no rebuild churn for props that blink.
        a.Enabled = true;
        parent.SetActive(true);
        Frame(a, b);
        // Only the disable and parent deactivation cases are undone above, but a is refused in all
        // of them, so a prop that has left once does not return to a batch.
        Assert.False(batcher.CanMerge(a));
        Assert.Equal(rebuilds + 1, batcher.Rebuilds);
    }

    [Fact]
    public void Merged_meshes_let_go_of_their_triangles_and_a_rebuild_reads_them_again()
    {
        var given = new Mesh(MeshBuilder.Sphere(0.5f, 8, 12));
        var a = Prop(new Vector3(1, 0, 1), grey);
        var b = Prop(new Vector3(2, 0, 2), grey);
        var c = Prop(new Vector3(3, 0, 3), grey);
        c.Mesh = given;
        Frame(a, b, c);
        var group = Assert.Single(batcher.Groups);
        // Taken while c is still in the batch, so that the new bounds can be shown to differ: X
        // ends at 3.5 here and at 2.5 once c is gone.
        var whole = group.Gpu!.Bounds;

        // The cube is made again when asked for; triangles handed in whole have no other copy.
        Assert.False(cube.HasData);
        Assert.True(given.HasData);

        // c leaves: the batch is merged again from the cube made anew, and lets go once more.
        c.Object.LocalPosition += Vector3.UnitY;
        // Moving c up is a change like any other: Validate takes it out though it is not passed
        // here, and a and b are merged again.
        Frame(a, b);
        Assert.Equal(2, Assert.Single(batcher.Groups).Members.Count);
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), batcher.Groups[0].Gpu!.Bounds.Min);
        Assert.Equal(new Vector3(2.5f, 0.5f, 2.5f), batcher.Groups[0].Gpu!.Bounds.Max);
        Assert.NotEqual(whole.Max, batcher.Groups[0].Gpu!.Bounds.Max);
        Assert.False(cube.HasData);
    }

    [Fact]
    public void Frames_in_which_nothing_static_changed_leave_the_members_unchecked()
    {
        var a = Prop(new Vector3(1, 0, 1), grey);
        var moving = Prop(new Vector3(5, 0, 5), grey, isStatic: false);
        Frame(a, moving);
        // Read after the first frame, so checks made while the batch was being formed do not
        // count.
        int checks = batcher.FullChecks;

        Frame(a, moving);
        moving.Object.LocalPosition += Vector3.UnitX;
        // The moving prop changes place and material, but it belongs to no batch, so neither may
        // trigger a check of the members.
        moving.Material = red;
        world.Frames(1);
        Frame(a, moving);
        Assert.Equal(checks, batcher.FullChecks);

        // A recoloured baked material is looked for every frame, and sends the members through.
        grey.Color = new Color(0.4f, 0.4f, 0.4f);
        Frame(a, moving);
        Assert.Equal(checks + 1, batcher.FullChecks);
    }

    [Fact]
    public void Props_that_appear_later_join_a_batch_and_an_emptied_batch_goes_away()
    {
        var a = Prop(Vector3.Zero, grey);
        // A single prop already forms a batch, which the late one joins because it shares the cell
        // and the look.
        Frame(a);
        var late = Prop(new Vector3(3, 0, 3), grey);
        Frame(a, late);
        Assert.Equal(2, Assert.Single(batcher.Groups).Members.Count);

        a.Enabled = false;
        late.Enabled = false;
        // Nothing is offered; Validate alone finds both members disabled, and the group left empty
        // is removed.
        Frame();
        Assert.Empty(batcher.Groups);
        Assert.Equal(0, batcher.MergedCount);
    }

    /// <summary>
    /// Results lie from 0 up to but not including the size: 3 folds to 0, and -1 + 3 gives 2. The
    /// -7 case needs three sizes added, -7 + 9 = 2, so adding the size once would not do.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 2f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(-7f, 3f, 2f)]
    public void Wrap_folds_into_the_box(float v, float size, float expected) =>
        Assert.Equal(expected, Effects.Wrap(v, size), 4);
}
