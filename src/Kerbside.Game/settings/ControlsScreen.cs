using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Settings;

/// <summary>
/// The controls screen: every action with its two keys and its pad button. Pressing one waits
/// for the next key (or pad button) and binds it; Esc cancels, Backspace clears. A key or button
/// used by two actions shows on both. Bindings are stored at once; Reset gives back the game's own.
/// Lifecycle: Start builds the rows; Update waits for a key while one is being bound.
/// </summary>
public sealed class ControlsScreen : Script, IStartable, IUpdatable
{
    private static readonly Color Normal = new(0.23f, 0.27f, 0.34f, 1f);
    private static readonly Color Clash = new(0.69f, 0.23f, 0.23f, 1f);
    private readonly List<(Button Button, GameAction Action, int Slot)> cells = [];
    private (GameAction Action, int Slot)? binding;
    private bool armed;
    private bool resuming;

    public int Layer { get; set; } = 9;

    public void Start()
    {
        var actions = Enum.GetValues<GameAction>();
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            float y = 76 + (i * 46);
            var name = Scene.CreateObject("Bind-" + action, Object).AddComponent<Label>();
            name.Rect = new Vector4(30, y, 250, 40);
            name.Align = TextAlign.Left;
            name.FontSize = 20;
            name.Layer = Layer;
            name.Text = Describe(action);
            for (int slot = 0; slot <= InputBindings.Slots; slot++)
            {
                // Slots 0 and 1 are keys, the last the pad button.
                int s = slot;
                var b = Scene.CreateObject($"Bind-{action}-{slot}", Object).AddComponent<Button>();
                b.Rect = new Vector4(290 + (slot * 215), y, 205, 40);
                b.FontSize = 18;
                b.Layer = Layer;
                b.Default = i == 0 && slot == 0;
                b.OnClick.AddListener(() => Begin(action, s));
                cells.Add((b, action, slot));
            }
        }

        Refresh();
    }

    /// <summary>Gives back the game's own bindings (the Reset button).</summary>
    public void ResetToDefaults()
    {
        Engine.Bindings.Reset();
        BindingStore.Save(Engine);
        Refresh();
    }

    public void Update()
    {
        if (resuming && !AnyDown(Engine.Input))
        {
            // The key that bound is up: the menus may read keys again.
            resuming = false;
            Scene.Ui.Suspended = false;
        }

        if (binding is not { } target)
        {
            return;
        }

        var input = Engine.Input;
        if (!armed)
        {
            // The key that opened the wait is still down: wait for everything to be let go.
            armed = !AnyDown(input);
            return;
        }

        if (input.IsDown(Key.Escape))
        {
            Finish();
            return;
        }

        if (target.Slot < InputBindings.Slots)
        {
            var key = FirstDown(input);
            if (key != Key.None)
            {
                Engine.Bindings.SetKey(target.Action, target.Slot, key is Key.Backspace or Key.Delete ? Key.None : key);
                Finish();
            }
        }
        else if (FirstPadDown(input) is { } pad)
        {
            Engine.Bindings.SetPad(target.Action, pad == GamepadButton.Select ? null : pad);
            Finish();
        }
        else if (input.IsDown(Key.Backspace))
        {
            Engine.Bindings.SetPad(target.Action, null);
            Finish();
        }
    }

    private void Begin(GameAction action, int slot)
    {
        binding = (action, slot);
        armed = false;
        Scene.Ui.Suspended = true;
        foreach (var (b, a, s) in cells)
        {
            if (a == action && s == slot)
            {
                b.Text = slot < InputBindings.Slots ? "Press a key..." : "Press a button...";
            }
        }
    }

    private void Finish()
    {
        binding = null;
        BindingStore.Save(Engine);
        Refresh();
        resuming = true;
    }

    private void Refresh()
    {
        var bindings = Engine.Bindings;
        foreach (var (b, action, slot) in cells)
        {
            GameAction? clash;
            string text;
            if (slot < InputBindings.Slots)
            {
                var key = bindings.KeyOf(action, slot);
                text = key == Key.None ? "-" : InputScript.KeyName(key);
                clash = bindings.KeyConflict(action, slot);
            }
            else
            {
                string? axis = InputBindings.AxisOf(action);
                text = bindings.PadOf(action) is { } pad ? InputScript.PadName(pad) : axis ?? "-";
                clash = bindings.PadConflict(action);
            }

            b.Text = clash is { } other ? $"{text} (also {Describe(other)})" : text;
            b.Color = clash is null ? Normal : Clash;
        }
    }

    private static Key FirstDown(InputState input)
    {
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k != Key.None && input.IsDown(k))
            {
                return k;
            }
        }

        return Key.None;
    }

    private static GamepadButton? FirstPadDown(InputState input)
    {
        foreach (var b in Enum.GetValues<GamepadButton>())
        {
            if (input.IsDown(b))
            {
                return b;
            }
        }

        return null;
    }

    private static bool AnyDown(InputState input) => FirstDown(input) != Key.None || FirstPadDown(input) is not null;

    private static string Describe(GameAction a) => a switch
    {
        GameAction.BrakeReverse => "Brake, reverse",
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.Action => "Action button",
        _ => a.ToString(),
    };
}
