/*
 * Copies key and pad bindings between the engine's live set and its preference store. Load starts
 * from the defaults and lays the stored names over them; Save writes the whole set back. Both
 * build their entry names with KeyKey and PadKey, so the two stay in step.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;

namespace Kerbside.Game.Settings;

/// <summary>
/// The player's key and pad bindings in the store: "kerbside.settings.bind.ACTION.key1",
/// ".key2" and ".pad", each a raylib key name (W, LEFT_SHIFT) or pad button name (SOUTH), empty
/// for none. An unreadable name keeps the game's own binding.
/// </summary>
public static class BindingStore
{
    public const string Prefix = PlayerSettings.Prefix + "bind.";

    /// <summary>
    /// Slots count from 0 in code and from 1 in the store, so slot 0 is saved under ".key1".
    /// </summary>
    public static string KeyKey(GameAction action, int slot) => $"{Prefix}{InputScript.PadName(action).ToLowerInvariant()}.key{slot + 1}";

    public static string PadKey(GameAction action) => $"{Prefix}{InputScript.PadName(action).ToLowerInvariant()}.pad";

    public static void Load(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var b = engine.Bindings;
        var prefs = engine.Prefs;
        // Reset comes first so an action with nothing stored falls back to the default and not to
        // an earlier binding.
        b.Reset();
        foreach (var action in Enum.GetValues<GameAction>())
        {
            for (int slot = 0; slot < InputBindings.Slots; slot++)
            {
                if (prefs.HasKey(KeyKey(action, slot)))
                {
                    string name = prefs.GetString(KeyKey(action, slot));
                    // An empty name stands for no key at all, unlike a missing entry, which keeps
                    // the default.
                    if (name.Length == 0)
                    {
                        b.SetKey(action, slot, Key.None);
                    }
                    else if (InputScript.TryParseKey(name, out var key))
                    {
                        b.SetKey(action, slot, key);
                    }
                }
            }

            if (prefs.HasKey(PadKey(action)))
            {
                // Underscores are removed and case is ignored to match the enum's member names; an
                // empty name does not parse and gives null, no button.
                string name = prefs.GetString(PadKey(action)).Replace("_", "", StringComparison.Ordinal);
                b.SetPad(action, Enum.TryParse<GamepadButton>(name, ignoreCase: true, out var button) ? button : null);
            }
        }
    }

    /// <summary>Stores every binding as it is now.</summary>
    public static void Save(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var b = engine.Bindings;
        foreach (var action in Enum.GetValues<GameAction>())
        {
            for (int slot = 0; slot < InputBindings.Slots; slot++)
            {
                var key = b.KeyOf(action, slot);
                // Defaults are written too, so after one Save, Load finds an entry for each slot.
                engine.Prefs.SetString(KeyKey(action, slot), key == Key.None ? "" : InputScript.KeyName(key));
            }

            engine.Prefs.SetString(PadKey(action), b.PadOf(action) is { } pad ? InputScript.PadName(pad) : "");
        }

        engine.Options.Touch();
    }
}
