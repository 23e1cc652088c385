using Kerbside.Engine.Core;

namespace Kerbside.Game.Settings;

/// <summary>
/// Shows or hides the on-screen steering wheel and pedals as the player's settings say; keys and
/// pad drive the bus either way. Lifecycle: Update applies the setting whenever a setting changed.
/// </summary>
public sealed class HudSettings : Script, IUpdatable
{
    private int applied = -1;

    /// <summary>The wheel and the pedals.</summary>
    public SceneObject[] Controls { get; set; } = [];

    public void Update()
    {
        if (applied == Engine.Options.Revision)
        {
            return;
        }

        applied = Engine.Options.Revision;
        foreach (var o in Controls)
        {
            o?.SetActive(Engine.Options.OnScreenControls);
        }
    }
}
