using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game;

/// <summary>Opens the level buttons whose levels are unlocked; picks up unlocks made while the
/// menu shows (an advert reward) on the next frame.</summary>
public class UIManager : Script, IStartable, IUpdatable
{
    /// <summary>The twenty level buttons, level 1 first.</summary>
    public Button[] levelButtons = null!;

    /// <summary>The lock image over each level button, level 1 first.</summary>
    public Image[] lckedImage = null!;

    public void Start()
    {
        // The first level of each series is always open, even if the key went missing.
        Prefs.SetString(StoredKeys.Level(1), StoredKeys.Unlocked);
        Prefs.SetString(StoredKeys.Level(11), StoredKeys.Unlocked);
    }

    public void Update()
    {
        for (int n = 1; n <= StoredKeys.LevelCount; n++)
        {
            if (StoredKeys.IsUnlocked(Prefs, n))
            {
                levelButtons[n - 1].Interactable = true;
                lckedImage[n - 1].Object.SetActive(false);
            }
        }
    }
}
