/*
 * Holds the per-level data as one static row per level and applies the chosen row to the scene.
 * Start calls levelmanage once it has forced Levels.levelnum into range and switched on the
 * level's own object. levelmanage turns that number into a row index and hands the row's columns
 * to four helpers, for sound, lighting, extras and figures. The helpers act on the instance's
 * sound and scene object fields, so those must be assigned before Start runs.
 */
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Everything that differs between the twenty levels apart from the start point and the
/// level's own objects.</summary>
public partial class levelmanger
{
    /// <summary>
    /// Picks the background sound only. Lighting comes from the row's Lamps, so levels 18 to 20 are
    /// City with the lamps on.
    /// </summary>
    private enum Ambience { Offroad, City }

    /// <summary>
    /// Chosen apart from the figures: level 8 announces Children yet also places two doctors.
    /// </summary>
    private enum Announcement { None, Children, Doctors, Police, Couple, Park }

    /// <summary>
    /// A row holds one value, so a level wanting both the wash and no trees needs a new value here
    /// and a case in ApplyExtra.
    /// </summary>
    private enum Extra { None, CarWash, NoTrees }

    /// <summary>
    /// Stands in for the figure objects, which are instance fields that a static table cannot refer
    /// to. A new value also needs an arm in FigureObject.
    /// </summary>
    private enum Who { Child1, Child2, Child3, Child5, Doctor1, Doctor2, Doctor3, Doctor4, Police1, Police2, Police3, Police4, Banker1, Banker2 }

    /// <summary>
    /// X, Y and Z become the figure's Position; Yaw becomes its y Euler angle in degrees, with the
    /// other two angles set to zero.
    /// </summary>
    private readonly record struct Placement(Who Figure, float X, float Y, float Z, float Yaw);

    /// <summary>
    /// Rows live in a static table that outlasts a scene reload, so treat the Figures array as
    /// read-only.
    /// </summary>
    private sealed record LevelRow(Ambience Ambience, Announcement Announcement, bool Lamps, Extra Also, Placement[] Figures);

    /// <summary>
    /// Lets PlaceFigures loop zero times without a null check. It must stay above Rows: static
    /// initialisers run in textual order, so below it the rows would capture null.
    /// </summary>
    private static readonly Placement[] None = [];

    // One row per level, in level order; each row's figures are placed in the order listed.
    private static readonly LevelRow[] Rows =
    [
        /*  1 */ new(Ambience.Offroad, Announcement.None, true, Extra.None, None),
        /*  2 */ new(Ambience.Offroad, Announcement.Children, true, Extra.None,
        [
            new(Who.Child1, 795.439f, -28.623f, 179.548f, 180f),
            new(Who.Child2, 788.462f, -28.63f, 179.572f, 180f),
            new(Who.Child3, 798.81f, -28.623f, 179.5486f, 180f),
            new(Who.Child5, 782.0826f, -28.623f, 179.5486f, 180f),
        ]),
        /*  3 */ new(Ambience.Offroad, Announcement.Park, true, Extra.None, None),
        /*  4 */ new(Ambience.Offroad, Announcement.Doctors, true, Extra.None,
        [
            new(Who.Doctor1, 1039.25f, -28.81f, 737.09f, 70f),
            new(Who.Doctor2, 1041.56f, -28.81f, 732.3f, 70f),
            new(Who.Doctor3, 1040.97f, -28.81f, 733.92f, 70f),
            new(Who.Doctor4, 1040.36f, -28.81f, 735.61f, 70f),
        ]),
        /*  5 */ new(Ambience.Offroad, Announcement.Police, true, Extra.None,
        [
            new(Who.Police1, 1165f, -28.13f, 421.73f, 0f),
            new(Who.Police2, 1168.05f, -28.13f, 421.73f, 0f),
            new(Who.Police3, 1161.68f, -28.13f, 421.7281f, 0f),
            new(Who.Police4, 1171.34f, -28.13f, 421.7281f, 0f),
        ]),
        /*  6 */ new(Ambience.Offroad, Announcement.None, true, Extra.CarWash, None),
        /*  7 */ new(Ambience.Offroad, Announcement.Couple, true, Extra.None,
        [
            new(Who.Banker1, 795.46f, -28.91f, 179.56f, 180f),
            new(Who.Banker2, 788.42f, -28.91f, 179.56f, 180f),
        ]),
        /*  8 */ new(Ambience.Offroad, Announcement.Children, true, Extra.None,
        [
            new(Who.Child1, 1044.054f, -28.558f, 744.921f, 70f),
            new(Who.Child2, 1048.82f, -28.598f, 734.73f, 70f),
            new(Who.Doctor1, 1395.02f, -28.251f, 833.112f, -120f),
            new(Who.Doctor2, 1402.17f, -28.29f, 822.74f, -120f),
        ]),
        /*  9 */ new(Ambience.Offroad, Announcement.Police, true, Extra.NoTrees,
        [
            new(Who.Police1, 1349.85f, -28.55f, 1069.7f, 0f),
            new(Who.Police2, 1345.26f, -28.55f, 1069.56f, 0f),
            new(Who.Banker1, 1200.682f, -28.764f, 1212.98f, 90f),
            new(Who.Banker2, 1200.682f, -28.764f, 1221.49f, 90f),
        ]),
        /* 10 */ new(Ambience.Offroad, Announcement.None, true, Extra.CarWash, None),
        /* 11 */ new(Ambience.City, Announcement.None, false, Extra.None, None),
        /* 12 */ new(Ambience.City, Announcement.Children, false, Extra.None,
        [
            new(Who.Child1, 929.848f, -29.155f, 2266.161f, 2.888f),
            new(Who.Child2, 934.978f, -29.126f, 2266.201f, 1.269f),
            new(Who.Child3, 933.96f, -29.126f, 2266.21f, 1.269f),
            new(Who.Child5, 928.88f, -29.126f, 2266.32f, 1.269f),
        ]),
        /* 13 */ new(Ambience.City, Announcement.Park, false, Extra.None, None),
        /* 14 */ new(Ambience.City, Announcement.Doctors, false, Extra.None,
        [
            new(Who.Doctor1, 782.35f, -29.43172f, 2333.49f, -90f),
            new(Who.Doctor2, 782.33f, -29.43172f, 2335.24f, -90f),
            new(Who.Doctor3, 782.3309f, -29.43172f, 2336.693f, -90f),
            new(Who.Doctor4, 782.3309f, -29.43172f, 2331.96f, -90f),
        ]),
        /* 15 */ new(Ambience.City, Announcement.Police, false, Extra.None,
        [
            new(Who.Police1, 935.5126f, -29.43172f, 2371.409f, 0f),
            new(Who.Police2, 930.5226f, -29.43172f, 2371.417f, 0f),
            new(Who.Police3, 933.86f, -29.43172f, 2371.409f, 0f),
            new(Who.Police4, 931.97f, -29.43172f, 2371.417f, 0f),
        ]),
        /* 16 */ new(Ambience.City, Announcement.None, false, Extra.None, None),
        /* 17 */ new(Ambience.City, Announcement.Couple, false, Extra.None,
        [
            new(Who.Banker1, 782.35f, -29.43172f, 2333.49f, -90f),
            new(Who.Banker2, 782.33f, -29.43172f, 2335.24f, -90f),
        ]),
        /* 18 */ new(Ambience.City, Announcement.Children, true, Extra.None,
        [
            new(Who.Child1, 748.352f, -29.284f, 2552.44f, 90f),
            new(Who.Child2, 748.35f, -29.31f, 2550.81f, 90f),
            new(Who.Doctor1, 895.5046f, -29.45f, 2474.87f, 0f),
            new(Who.Doctor2, 912.43f, -29.46f, 2475f, 0f),
        ]),
        /* 19 */ new(Ambience.City, Announcement.Police, true, Extra.NoTrees,
        [
            new(Who.Police1, 1073.48f, -29.343f, 2267.356f, 0f),
            new(Who.Police2, 1087.52f, -29.341f, 2267.336f, 0f),
            new(Who.Banker1, 735.0082f, -29.446f, 2485.99f, 180f),
            new(Who.Banker2, 731.31f, -29.44f, 2485.99f, 180f),
        ]),
        /* 20 */ new(Ambience.City, Announcement.None, true, Extra.None, None),
    ];

    /// <summary>Applies the chosen level's row: sounds, lighting, the wash or trees, then the
    /// waiting figures. A level number outside the table changes nothing.</summary>
    public void levelmanage()
    {
        // Levels count from 1 and rows from 0: level 20 reads Rows[19].
        int i = Levels.levelnum - 1;
        // Level 0 gives -1 and level 21 gives 20, which equals Rows.Length; both leave before the
        // table is indexed.
        if (i < 0 || i >= Rows.Length)
        {
            return;
        }

        var row = Rows[i];
        PlaySounds(row);
        ApplyLighting(row.Lamps);
        ApplyExtra(row.Also);
        PlaceFigures(row.Figures);
    }

    private void PlaySounds(LevelRow row)
    {
        (row.Ambience == Ambience.City ? city : offraod).Play();
        // Null means no announcement, so the call is skipped. An unassigned announcement field is
        // silent here too, while an unassigned ambience sound throws on the line above.
        AnnouncementSound(row.Announcement)?.Play();
    }

    /// <summary>
    /// The last arm takes None and also any value added without its own arm, which would then be
    /// silent rather than an error.
    /// </summary>
    private Sound? AnnouncementSound(Announcement a) => a switch
    {
        Announcement.Children => pickchild1,
        Announcement.Doctors => pickdoctor1,
        Announcement.Police => pickperson1,
        Announcement.Couple => pickcouple1,
        Announcement.Park => parkcar,
        _ => null,
    };

    /// <summary>Lamps are the night look: the lamp sky with the headlights on; otherwise daylight.</summary>
    private void ApplyLighting(bool lamps)
    {
        // All five settings are written in both cases, so the result does not depend on how the
        // scene was saved. Level 11, with lamps false, gets skybox1, headlights off and skylight
        // on.
        Scene.Environment.Sky = lamps ? skybox2 : skybox1;
        headlight1.SetActive(lamps);
        headlight2.SetActive(lamps);
        headlight3.SetActive(lamps);
        skylight.SetActive(!lamps);
    }

    private void ApplyExtra(Extra also)
    {
        // Extra.None matches no case. Nothing here turns the wash off or the trees on, so other
        // levels keep the state those objects already have.
        switch (also)
        {
            case Extra.CarWash:
                carwash.SetActive(true);
                break;
            case Extra.NoTrees:
                tree1.SetActive(false);
                tree2.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Only moves and turns the figures; it does not activate them, so whether they show depends on
    /// their own and their parents' active state.
    /// </summary>
    private void PlaceFigures(Placement[] figures)
    {
        foreach (var p in figures)
        {
            Place(FigureObject(p.Figure), p.X, p.Y, p.Z, p.Yaw);
        }
    }

    /// <summary>
    /// The throw is reached only by a value without an arm. It would leave levelmanage and Start
    /// early, before ShowSelectedBus runs.
    /// </summary>
    private SceneObject FigureObject(Who who) => who switch
    {
        Who.Child1 => child1,
        Who.Child2 => child2,
        Who.Child3 => child3,
        Who.Child5 => child5,
        Who.Doctor1 => doctor1,
        Who.Doctor2 => doctor2,
        Who.Doctor3 => doctor3,
        Who.Doctor4 => doctor4,
        Who.Police1 => police1,
        Who.Police2 => police2,
        Who.Police3 => police3,
        Who.Police4 => police4,
        Who.Banker1 => banker1,
        Who.Banker2 => banker2,
        _ => throw new ArgumentOutOfRangeException(nameof(who)),
    };
}
