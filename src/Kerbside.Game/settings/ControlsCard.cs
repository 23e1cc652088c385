using Kerbside.Engine.Core;

namespace Kerbside.Game.Settings;

/// <summary>
/// Shows the controls card at the first level start of a player's first game and stores that it
/// was seen ("kerbside.settings.controls_card_seen"), so it never comes back by itself; the pause
/// panel's Controls button shows it again. Scripted and autoplayed runs never get it by
/// themselves (the desktop says so through <see cref="PlayerOptions.FirstStartCard"/>).
/// Lifecycle: Start decides, once per level start.
/// </summary>
public sealed class ControlsCard : Script, IStartable
{
    public const string SeenKey = PlayerSettings.Prefix + "controls_card_seen";

    /// <summary>The card's panel.</summary>
    public SceneObject? Card { get; set; }

    public void Start()
    {
        if (Card is null || !Engine.Options.FirstStartCard || Prefs.GetInt(SeenKey) == 1)
        {
            return;
        }

        Prefs.SetInt(SeenKey, 1);
        Card.SetActive(true);
    }
}
