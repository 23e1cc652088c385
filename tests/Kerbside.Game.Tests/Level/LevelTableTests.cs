/*
 * Checks, level by level, what levelmanage sets up: sounds, sky and lights, car wash, trees and
 * the places of the waiting figures. The tests pick a level through the static Levels.levelnum,
 * build a LevelScene and call levelmanage directly. The scene's host object stays inactive, so the
 * start routine and its timers do not run and only the effects of this one call are seen. The
 * static number is why the class shares a collection with other tests that set it.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Xunit;

namespace Kerbside.Game.Tests.Level;

[Collection("ProcessWide")]
public sealed class LevelTableTests : IDisposable
{
    /// <summary>
    /// xUnit creates and disposes an instance for each row, so every case starts from level 0 and
    /// leaves 0 behind for the next test.
    /// </summary>
    public LevelTableTests() => Levels.levelnum = 0;

    public void Dispose() => Levels.levelnum = 0;

    // L, sounds in order, sky ("lamps", "day" or the scene's own), car wash on, trees off, figures moved.
    public static TheoryData<int, string, string, bool, bool, int> Rows => new()
    {
        { 1, "offraod", "lamps", false, false, 0 },
        { 2, "offraod,pickchild1", "lamps", false, false, 4 },
        { 3, "offraod,parkcar", "lamps", false, false, 0 },
        { 4, "offraod,pickdoctor1", "lamps", false, false, 4 },
        { 5, "offraod,pickperson1", "lamps", false, false, 4 },
        { 6, "offraod", "lamps", true, false, 0 },
        { 7, "offraod,pickcouple1", "lamps", false, false, 2 },
        { 8, "offraod,pickchild1", "lamps", false, false, 4 },
        { 9, "offraod,pickperson1", "lamps", false, true, 4 },
        { 10, "offraod", "lamps", true, false, 0 },
        { 11, "city", "day", false, false, 0 },
        { 12, "city,pickchild1", "day", false, false, 4 },
        { 13, "city,parkcar", "day", false, false, 0 },
        { 14, "city,pickdoctor1", "day", false, false, 4 },
        { 15, "city,pickperson1", "day", false, false, 4 },
        { 16, "city", "day", false, false, 0 },
        { 17, "city,pickcouple1", "day", false, false, 2 },
        { 18, "city,pickchild1", "lamps", false, false, 4 },
        { 19, "city,pickperson1", "lamps", false, true, 4 },
        { 20, "city", "lamps", false, false, 0 },
        { 0, "", "scene sky", false, false, 0 },
        { 21, "", "scene sky", false, false, 0 },
    };

    /// <summary>
    /// Levels 0 and 21 lie just outside the valid range of 1 to 20 and must leave the scene as
    /// LevelScene built it: no sound, its own sky, figures at home.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_level_sets_its_sounds_lighting_extras_and_figures(int level, string sounds, string sky, bool carwash, bool treesOff, int moved)
    {
        Levels.levelnum = level;
        var s = new LevelScene();
        var m = s.Manager;

        m.levelmanage();

        // Comparing the joined list fixes the order as well as the content, and an extra sound
        // fails too.
        Assert.Equal(sounds, string.Join(',', s.World.Audio.Played));
        Assert.Equal(sky, s.World.Scene.Environment.Sky!.Name);
        // The expected lights follow from the sky's name: "lamps" means three headlights on and
        // the skylight off, while "day" and the scene's own sky keep the skylight on.
        bool lamps = sky == "lamps", day = sky == "day";
        Assert.Equal(lamps, m.headlight1.ActiveSelf && m.headlight2.ActiveSelf && m.headlight3.ActiveSelf);
        Assert.Equal(!lamps, m.skylight.ActiveSelf);
        // For levels without lamps the check above only says that not all three headlights are
        // lit; this one adds that headlight1 itself is off by day.
        Assert.False(day && m.headlight1.ActiveSelf);
        Assert.Equal(carwash, m.carwash.ActiveSelf);
        Assert.Equal(!treesOff, m.tree1.ActiveSelf);
        Assert.Equal(!treesOff, m.tree2.ActiveSelf);
        // A figure counts as moved when it has left the shared home position. Level 7, for
        // instance, moves two and leaves thirteen.
        Assert.Equal(moved, s.Figures.Count(f => f.Position != LevelScene.FigureHome));
        Assert.All(s.Figures, f => Assert.True(f.ActiveSelf));
        // child4 stays at home in every row, so a level that moved it in place of another figure
        // would fail although the count still matched.
        Assert.Equal(LevelScene.FigureHome, m.child4.Position);
    }

    [Theory]
    [InlineData(2, "child1", 795.439f, -28.623f, 179.548f, 180f)]
    [InlineData(2, "child5", 782.0826f, -28.623f, 179.5486f, 180f)]
    [InlineData(8, "doctor2", 1402.17f, -28.29f, 822.74f, -120f)]
    [InlineData(9, "banker2", 1200.682f, -28.764f, 1221.49f, 90f)]
    [InlineData(12, "child1", 929.848f, -29.155f, 2266.161f, 2.888f)]
    [InlineData(12, "child2", 934.978f, -29.126f, 2266.201f, 1.269f)]
    [InlineData(14, "doctor4", 782.3309f, -29.43172f, 2331.96f, -90f)]
    [InlineData(15, "police2", 930.5226f, -29.43172f, 2371.417f, 0f)]
    [InlineData(18, "doctor1", 895.5046f, -29.45f, 2474.87f, 0f)]
    [InlineData(18, "doctor2", 912.43f, -29.46f, 2475f, 0f)]
    [InlineData(19, "banker1", 735.0082f, -29.446f, 2485.99f, 180f)]
    public void Figures_stand_where_the_level_puts_them(int level, string figure, float x, float y, float z, float yaw)
    {
        Levels.levelnum = level;
        var s = new LevelScene();
        // Starts the figure tilted on three axes, so a level that set only the yaw and kept the
        // old pitch and roll would be caught.
        s.Figures.Single(f => f.Name == figure).EulerAngles = new Vector3(10f, 20f, 30f);

        s.Manager.levelmanage();

        var o = s.Figures.Single(f => f.Name == figure);
        // Exact equality works because the level is expected to assign these coordinates as they
        // are, without arithmetic that could round them.
        Assert.Equal(new Vector3(x, y, z), o.Position);
        // Abs is needed because a quaternion and its negative describe the same rotation. A dot
        // product above 0.99999 allows about half a degree of error.
        Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(0f, yaw, 0f), o.Rotation)) > 0.99999f, $"{figure} yaw {o.EulerAngles}");
    }
}
