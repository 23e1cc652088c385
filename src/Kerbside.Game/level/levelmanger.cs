using System.Numerics;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Platform;
using Kerbside.Game.State;

namespace Kerbside.Game;

/// <summary>
/// Turns the one driving scene into the chosen level each time it loads: start pose, the level's
/// own objects, lighting and ambience, waiting figures and the bus picked in the garage. The
/// controls and the steering come on three seconds of game time later.
/// </summary>
public partial class levelmanger : Script, IStartable
{
    private const string BusTag = "bus";

    public SceneObject[] levels = null!;
    public Material skybox1 = null!;
    public Material skybox2 = null!;
    public SceneObject skylight = null!;
    public SceneObject headlight1 = null!;
    public SceneObject headlight2 = null!;
    public SceneObject headlight3 = null!;
    public SceneObject player = null!;
    public SceneObject player2 = null!;
    public SceneObject player3 = null!;
    public SceneObject player4 = null!;
    public SceneObject player5 = null!;
    public SceneObject control = null!;
    public SceneObject drvcam = null!;
    public SceneObject[] playerposition = null!;
    public SceneObject child1 = null!;
    public SceneObject child2 = null!;
    public SceneObject child3 = null!;
    public SceneObject child4 = null!;
    public SceneObject child5 = null!;
    public SceneObject doctor1 = null!;
    public SceneObject doctor2 = null!;
    public SceneObject doctor3 = null!;
    public SceneObject doctor4 = null!;
    public SceneObject police1 = null!;
    public SceneObject police2 = null!;
    public SceneObject police3 = null!;
    public SceneObject police4 = null!;
    public SceneObject banker1 = null!;
    public SceneObject banker2 = null!;
    public SceneObject carwash = null!;
    public SceneObject tree1 = null!;
    public SceneObject tree2 = null!;
    public Sound gotofuel = null!;
    public Sound gotocarwash = null!;
    public Sound city = null!;
    public Sound offraod = null!;
    public Sound pickchild1 = null!;
    public Sound pickdoctor1 = null!;
    public Sound pickperson1 = null!;
    public Sound pickcouple1 = null!;
    public Sound parkcar = null!;
    public SceneObject car1 = null!;
    public SceneObject car2 = null!;
    public SceneObject car3 = null!;
    public SceneObject car4 = null!;
    public SceneObject car5 = null!;

    public void Start()
    {
        // Pause, the result sequences and Next can leave the game frozen or silent.
        Engine.Time.TimeScale = 1f;
        Engine.Audio.MasterVolume = 1f;

        if (Levels.levelnum is < 1 or > StoredKeys.LevelCount)
        {
            // We start level 1 when the driving scene is entered with no level chosen, rather than
            // a scene with no start point, and set the number so that every later reader agrees.
            Log.Warning($"levelmanger: no level chosen (level number {Levels.levelnum}); starting level 1");
            Levels.levelnum = 1;
        }

        int level = Levels.levelnum;
        int i = level - 1;
        var start = playerposition[i];
        SceneObject[] buses = [player, player2, player3, player4, player5];
        foreach (var bus in buses)
        {
            PlaceOn(bus, start);
        }

        PlaceOn(drvcam, start);

        StartSequence(wait());

        BusSwitches.DisableSteering(buses);

        player = Scene.FindWithTag(BusTag)!;

        levels[i].SetActive(true);

        levelmanage();

        ShowSelectedBus(RotateBus.selectedCar);
    }

    private IEnumerator<WaitFor> wait()
    {
        yield return Wait(3f);

        drvcam.SetActive(true);
        control.SetActive(true);

        Controller(player).EnableSteering();
        Controller(player2).EnableSteering();
        Controller(player3).EnableSteering();

        switch (Levels.levelnum)
        {
            case 1 or 11 or 16 or 20:
                gotofuel.Play();
                break;
            case 6 or 10:
                gotocarwash.Play();
                break;
        }
    }

    /// <summary>Shows the garage's bus <paramref name="s"/> (0 to 4) on the bus and hides the
    /// other four models.</summary>
    private void ShowSelectedBus(int s) => BusSwitches.ShowOnly([car1, car2, car3, car4, car5], s);

    private static void PlaceOn(SceneObject target, SceneObject start)
    {
        target.Position = start.Position;
        target.Rotation = start.Rotation;
    }

    // A bus without a controller is a wiring fault: the null surfaces as the logged error that
    // ends the routine at this step.
    private static VehicleController Controller(SceneObject bus) => bus.GetComponent<VehicleController>()!;

    private static void Place(SceneObject figure, float x, float y, float z, float yaw)
    {
        figure.Position = new Vector3(x, y, z);
        figure.EulerAngles = new Vector3(0f, yaw, 0f);
    }
}
