/*
 * Checks the order in which a draw list returns its items after sorting. Each test adds items with
 * a distance, may assign groups by index, sorts, and reads the order back through the chunk
 * number, which serves as the item's identity.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

/// <summary>A pass draws its groups in turn and, within each, near-first (opaque) or far-first
/// (blended): a wrong order shows as wasted fill or as see-through glass drawn in the wrong order.</summary>
public class DrawListTests
{
    /// <summary>
    /// One empty mesh serves all items, since only their order is tested.
    /// </summary>
    private static readonly GpuMesh Mesh = GpuMesh.Empty(new Bounds { Min = Vector3.Zero, Max = Vector3.One });

    /// <summary>
    /// In the third row, group 1 comes first with distances 2 and 900, then group 2 with 0.5 and 1,
    /// giving 3, 1, 2, 0. The last row shows that the group outweighs even a distance of 9000.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0, 0, 0 }, new[] { 5f, 1f, 3f }, new[] { 1, 2, 0 })]
    [InlineData(false, new[] { 0, 0, 0 }, new[] { 5f, 1f, 3f }, new[] { 0, 2, 1 })]
    [InlineData(true, new[] { 2, 1, 2, 1 }, new[] { 1f, 900f, 0.5f, 2f }, new[] { 3, 1, 2, 0 })]
    [InlineData(true, new[] { 1, 0 }, new[] { 0f, 9_000f }, new[] { 1, 0 })]
    public void Sorts_by_group_then_by_distance(bool nearFirst, int[] groups, float[] distances, int[] expected)
    {
        var list = new DrawList();
        for (int i = 0; i < distances.Length; i++)
        {
            list.Add(new DrawItem(Mesh, i, new Material($"m{i}"), Matrix4x4.Identity, false, Vector3.Zero, Vector3.One), distances[i]);
            list.SetGroup(i, groups[i]);
        }

        list.Sort(nearFirst);

        Assert.Equal(expected, Enumerable.Range(0, list.Count).Select(i => list.Item(i).Chunk));
    }

    [Fact]
    public void A_cleared_list_forgets_the_groups_of_the_last_frame()
    {
        var list = new DrawList();
        list.Add(new DrawItem(Mesh, 0, new Material("a"), Matrix4x4.Identity, false, Vector3.Zero, Vector3.One), 1f);
        list.SetGroup(0, 5);
        list.Clear();
        list.Add(new DrawItem(Mesh, 1, new Material("b"), Matrix4x4.Identity, false, Vector3.Zero, Vector3.One), 2f);
        list.Add(new DrawItem(Mesh, 2, new Material("c"), Matrix4x4.Identity, false, Vector3.Zero, Vector3.One), 1f);

        // Neither new item was given a group, so distance alone should decide: chunk 2 at 1, then
        // chunk 1 at 2.
        list.Sort(nearFirst: true);

        Assert.Equal([2, 1], Enumerable.Range(0, list.Count).Select(i => list.Item(i).Chunk));
    }
}
