/*
 * Checks that MeshBuilder.HeightField sizes its five lists exactly. Each cell takes six vertices
 * and as many indices, so a 3 by 7 grid must give 3 * 7 * 6 = 126 of both, in lists of capacity
 * 126.
 */
using Kerbside.Engine.Rendering;
using Xunit;

namespace Kerbside.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(20, 20)] // a terrain tile: 2,400 vertices, which a doubling list holds in 4,096
    [InlineData(3, 7)]
    public void A_height_field_keeps_no_spare_room_in_its_lists(int cellsX, int cellsZ)
    {
        var m = MeshBuilder.HeightField(0, 0, 160, 160, cellsX, cellsZ, (x, z) => x * 0.01f);
        int vertices = cellsX * cellsZ * 6;

        Assert.Equal(vertices, m.Positions.Count);
        Assert.Equal(vertices, m.Indices.Count);
        Assert.All([m.Positions.Capacity, m.Normals.Capacity, m.Colors.Capacity, m.Uvs.Capacity, m.Indices.Capacity], c => Assert.Equal(vertices, c));
    }
}
