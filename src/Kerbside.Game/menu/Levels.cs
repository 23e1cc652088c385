using Kerbside.Engine.Core;
using Kerbside.Game.State;

namespace Kerbside.Game;

/// <summary>The menu's consent gate and the level buttons' target.</summary>
public partial class Levels : IStartable
{
    /// <summary>The menu's buttons; hidden until consent is given.</summary>
    public SceneObject menuBtns = null!;

    /// <summary>The privacy-consent panel.</summary>
    public SceneObject privacy = null!;

    public void Start()
    {
        if (Prefs.GetInt(StoredKeys.PrivacyPolicy) == 1)
        {
            privacy.SetActive(false);
            menuBtns.SetActive(true);
        }
    }

    /// <summary>The consent control: stores consent once and opens the menu.</summary>
    public void waitforPolicy()
    {
        if (Prefs.GetInt(StoredKeys.PrivacyPolicy) == 0)
        {
            Prefs.SetInt(StoredKeys.PrivacyPolicy, 1);
            menuBtns.SetActive(true);
            privacy.SetActive(false);
        }
    }

    /// <summary>A level button: remembers the level and switches to the driving scene at frame end.
    /// Choosing a level counts as consent.</summary>
    public void LevelSelection(int index)
    {
        // A level already on its way (a city button's background load) is not changed under it.
        if (Engine.Scenes.IsSwitching)
        {
            return;
        }

        levelnum = index;
        Prefs.SetInt(StoredKeys.PrivacyPolicy, 1);
        Engine.Scenes.Load(SceneNames.Gameplay);
        privacy.SetActive(false);
        menuBtns.SetActive(true);
    }
}
