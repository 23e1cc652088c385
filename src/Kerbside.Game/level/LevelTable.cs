using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Everything that differs between the twenty levels apart from the start point and the
/// level's own objects.</summary>
public partial class levelmanger
{
    public void levelmanage()
    {
        switch (Levels.levelnum)
        {
            case 1:
                Sounds(offraod, null);
                Lamps();
                break;
            case 2:
                Sounds(offraod, pickchild1);
                Lamps();
                Place(child1, 795.439f, -28.623f, 179.548f, 180f);
                Place(child2, 788.462f, -28.63f, 179.572f, 180f);
                Place(child3, 798.81f, -28.623f, 179.5486f, 180f);
                Place(child5, 782.0826f, -28.623f, 179.5486f, 180f);
                break;
            case 3:
                Sounds(offraod, parkcar);
                Lamps();
                break;
            case 4:
                Sounds(offraod, pickdoctor1);
                Lamps();
                Place(doctor1, 1039.25f, -28.81f, 737.09f, 70f);
                Place(doctor2, 1041.56f, -28.81f, 732.3f, 70f);
                Place(doctor3, 1040.97f, -28.81f, 733.92f, 70f);
                Place(doctor4, 1040.36f, -28.81f, 735.61f, 70f);
                break;
            case 5:
                Sounds(offraod, pickperson1);
                Lamps();
                Place(police1, 1165f, -28.13f, 421.73f, 0f);
                Place(police2, 1168.05f, -28.13f, 421.73f, 0f);
                Place(police3, 1161.68f, -28.13f, 421.7281f, 0f);
                Place(police4, 1171.34f, -28.13f, 421.7281f, 0f);
                break;
            case 6 or 10:
                Sounds(offraod, null);
                Lamps();
                carwash.SetActive(true);
                break;
            case 7:
                Sounds(offraod, pickcouple1);
                Lamps();
                Place(banker1, 795.46f, -28.91f, 179.56f, 180f);
                Place(banker2, 788.42f, -28.91f, 179.56f, 180f);
                break;
            case 8:
                Sounds(offraod, pickchild1);
                Lamps();
                Place(child1, 1044.054f, -28.558f, 744.921f, 70f);
                Place(child2, 1048.82f, -28.598f, 734.73f, 70f);
                Place(doctor1, 1395.02f, -28.251f, 833.112f, -120f);
                Place(doctor2, 1402.17f, -28.29f, 822.74f, -120f);
                break;
            case 9:
                Sounds(offraod, pickperson1);
                Lamps();
                tree1.SetActive(false);
                tree2.SetActive(false);
                Place(police1, 1349.85f, -28.55f, 1069.7f, 0f);
                Place(police2, 1345.26f, -28.55f, 1069.56f, 0f);
                Place(banker1, 1200.682f, -28.764f, 1212.98f, 90f);
                Place(banker2, 1200.682f, -28.764f, 1221.49f, 90f);
                break;
            case 11 or 16:
                Sounds(city, null);
                Daylight();
                break;
            case 12:
                Sounds(city, pickchild1);
                Daylight();
                Place(child1, 929.848f, -29.155f, 2266.161f, 2.888f);
                Place(child2, 934.978f, -29.126f, 2266.201f, 1.269f);
                Place(child3, 933.96f, -29.126f, 2266.21f, 1.269f);
                Place(child5, 928.88f, -29.126f, 2266.32f, 1.269f);
                break;
            case 13:
                Sounds(city, parkcar);
                Daylight();
                break;
            case 14:
                Sounds(city, pickdoctor1);
                Daylight();
                Place(doctor1, 782.35f, -29.43172f, 2333.49f, -90f);
                Place(doctor2, 782.33f, -29.43172f, 2335.24f, -90f);
                Place(doctor3, 782.3309f, -29.43172f, 2336.693f, -90f);
                Place(doctor4, 782.3309f, -29.43172f, 2331.96f, -90f);
                break;
            case 15:
                Sounds(city, pickperson1);
                Daylight();
                Place(police1, 935.5126f, -29.43172f, 2371.409f, 0f);
                Place(police2, 930.5226f, -29.43172f, 2371.417f, 0f);
                Place(police3, 933.86f, -29.43172f, 2371.409f, 0f);
                Place(police4, 931.97f, -29.43172f, 2371.417f, 0f);
                break;
            case 17:
                Sounds(city, pickcouple1);
                Daylight();
                Place(banker1, 782.35f, -29.43172f, 2333.49f, -90f);
                Place(banker2, 782.33f, -29.43172f, 2335.24f, -90f);
                break;
            case 18:
                Sounds(city, pickchild1);
                Lamps();
                Place(child1, 748.352f, -29.284f, 2552.44f, 90f);
                Place(child2, 748.35f, -29.31f, 2550.81f, 90f);
                Place(doctor1, 895.5046f, -29.45f, 2474.87f, 0f);
                Place(doctor2, 912.43f, -29.46f, 2475f, 0f);
                break;
            case 19:
                Sounds(city, pickperson1);
                Lamps();
                tree1.SetActive(false);
                tree2.SetActive(false);
                Place(police1, 1073.48f, -29.343f, 2267.356f, 0f);
                Place(police2, 1087.52f, -29.341f, 2267.336f, 0f);
                Place(banker1, 735.0082f, -29.446f, 2485.99f, 180f);
                Place(banker2, 731.31f, -29.44f, 2485.99f, 180f);
                break;
            case 20:
                Sounds(city, null);
                Lamps();
                break;
        }
    }

    private static void Sounds(Sound ambience, Sound? announcement)
    {
        ambience.Play();
        announcement?.Play();
    }

    /// <summary>Night look: the lamp sky with the headlights on.</summary>
    private void Lamps()
    {
        Scene.Environment.Sky = skybox2;
        headlight1.SetActive(true);
        headlight2.SetActive(true);
        headlight3.SetActive(true);
        skylight.SetActive(false);
    }

    private void Daylight()
    {
        Scene.Environment.Sky = skybox1;
        headlight1.SetActive(false);
        headlight2.SetActive(false);
        headlight3.SetActive(false);
        skylight.SetActive(true);
    }
}
