#pragma warning disable CA2211 // a process-wide value that the menu and the driving scene share by design
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game;

/// <summary>The city-level panel: ten buttons, each starting its city level in the background
/// behind the loading screen. City button N is level 10 + N and keeps that level's lock: shown
/// with a padlock and refused until the level is unlocked, as on the level panel.</summary>
public class Levelscity : Script, IUpdatable
{
    /// <summary>The city button last pressed, 1 to 10, counted as the city panel counts them (and
    /// stored as "levelcity"); the driving scene reads <see cref="Levels.levelnum"/>, which the
    /// same press sets to 10 + n.</summary>
    public static int levelnum;

    /// <summary>The city-level panel.</summary>
    public SceneObject Levelpanel = null!;

    /// <summary>The loading screen shown while the driving scene loads.</summary>
    public SceneObject load = null!;

    /// <summary>The ten city buttons, city level 1 (level 11) first.</summary>
    public Button[] cityButtons = [];

    /// <summary>The lock image over each city button, in the same order.</summary>
    public Image[] cityLocks = [];

    private const int FirstCityLevel = 11;

    /// <summary>Opens the buttons of unlocked levels, within a frame of an unlock (a video
    /// reward while the panel is up). Like the level panel, it never locks a button again.</summary>
    public void Update()
    {
        for (int i = 0; i < cityButtons.Length; i++)
        {
            if (StoredKeys.IsUnlocked(Prefs, FirstCityLevel + i))
            {
                cityButtons[i].Interactable = true;
                if (i < cityLocks.Length)
                {
                    cityLocks[i].Object.SetActive(false);
                }
            }
        }
    }

    public void PanelActive() => Levelpanel.SetActive(true);

    public void level1city() => StartCity(1);

    public void level2city() => StartCity(2);

    public void level3city() => StartCity(3);

    public void level4city() => StartCity(4);

    public void level5city() => StartCity(5);

    public void level6city() => StartCity(6);

    public void level7city() => StartCity(7);

    public void level8city() => StartCity(8);

    public void level9city() => StartCity(9);

    public void level10city() => StartCity(10);

    private void StartCity(int n)
    {
        // One level per visit: a second press while the first one loads would change the level
        // under the loading screen.
        if (Engine.Scenes.IsSwitching || !StoredKeys.IsUnlocked(Prefs, FirstCityLevel - 1 + n))
        {
            return;
        }

        load.SetActive(true);
        Time.TimeScale = 1f;
        Prefs.SetInt(StoredKeys.LevelCity, n);
        levelnum = n;

        // City button N names city level N, which is level 10 + N: without this the driving scene
        // would start whatever level was chosen last (or none at all on a fresh start).
        Levels.levelnum = 10 + n;
        Engine.Scenes.LoadInBackground(SceneNames.Gameplay);
    }
}
