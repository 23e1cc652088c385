using System.Numerics;
using Kerbside.Engine.Input;

namespace Kerbside.Engine.UI;

/// <summary>
/// Keyboard and pad use of the buttons: the focus lives on the top panel (the highest layer that
/// holds a focusable button), opens on its default button, moves with the arrows or the D-pad to
/// the nearest button that way, and Enter or A presses it; Esc or B presses the panel's back
/// button. A press the menus use is marked handled, so the driving shortcuts do not see it too.
/// </summary>
public sealed partial class UiSystem
{
    private readonly Dictionary<int, Button> lastFocus = [];
    private readonly List<Button> candidates = [];

    /// <summary>The button Enter presses, or null while no panel takes the keys (driving).</summary>
    public Button? Focused { get; private set; }

    /// <summary>While true the keys are left alone (the controls screen waits for a key to bind).</summary>
    public bool Suspended { get; set; }

    private void ProcessFocus(InputState input)
    {
        if (Suspended)
        {
            return;
        }

        int layer = CollectCandidates();
        if (candidates.Count == 0)
        {
            Focused = null;
            PressBack(input, layer);
            return;
        }

        if (Focused is null || !candidates.Contains(Focused))
        {
            Focused = lastFocus.TryGetValue(layer, out var earlier) && candidates.Contains(earlier) ? earlier : DefaultOf(candidates);
        }

        Navigate(input);
        lastFocus[layer] = Focused!;
        if (Pressed(input, Key.Enter, GamepadButton.South))
        {
            Focused!.Click();
            return;
        }

        PressBack(input, layer);
    }

    /// <summary>Fills <see cref="candidates"/> with the focusable buttons of the top panel and
    /// returns its layer. A panel above it without any (a loading screen) leaves none.</summary>
    private int CollectCandidates()
    {
        candidates.Clear();
        int top = int.MinValue, cover = int.MinValue;
        var widgets = scene.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!w.IsLive)
            {
                continue;
            }

            if (w is Button { Focusable: true, Interactable: true })
            {
                top = Math.Max(top, w.Layer);
            }
            else if (w.Layer > 0 && w.BlocksClicks && w is not Button)
            {
                cover = Math.Max(cover, w.Layer);
            }
        }

        if (top == int.MinValue || cover > top)
        {
            return Math.Max(top, cover);
        }

        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is Button { IsLive: true, Focusable: true, Interactable: true } b && b.Layer == top)
            {
                candidates.Add(b);
            }
        }

        return top;
    }

    /// <summary>The panel's default button, else the first in reading order that is not a back
    /// button, else the first.</summary>
    private static Button DefaultOf(List<Button> buttons)
    {
        foreach (var b in buttons)
        {
            if (b.Default)
            {
                return b;
            }
        }

        Button? best = null;
        foreach (var b in buttons)
        {
            if (!b.Back && (best is null || ReadsBefore(b.CanvasRect, best.CanvasRect)))
            {
                best = b;
            }
        }

        return best ?? buttons[0];
    }

    /// <summary>Top to bottom by rows (tops within half a row count as one row), then left to right.</summary>
    private static bool ReadsBefore(Vector4 a, Vector4 b)
    {
        float row = Math.Min(a.W, b.W) * 0.5f;
        return Math.Abs(a.Y - b.Y) > row ? a.Y < b.Y : a.X < b.X;
    }

    private void Navigate(InputState input)
    {
        Vector2 dir = Vector2.Zero;
        if (Pressed(input, Key.Up, GamepadButton.DPadUp))
        {
            dir = new Vector2(0, -1);
        }
        else if (Pressed(input, Key.Down, GamepadButton.DPadDown))
        {
            dir = new Vector2(0, 1);
        }
        else if (Pressed(input, Key.Left, GamepadButton.DPadLeft))
        {
            dir = new Vector2(-1, 0);
        }
        else if (Pressed(input, Key.Right, GamepadButton.DPadRight))
        {
            dir = new Vector2(1, 0);
        }

        if (dir == Vector2.Zero)
        {
            return;
        }

        if (dir.Y == 0 && Focused!.Adjust is { } adjust)
        {
            adjust(dir.X > 0 ? 1 : -1);
            return;
        }

        Focused = Nearest(Focused!, dir) ?? Focused;
    }

    /// <summary>The button whose centre lies that way, nearest along the way and with a sideways
    /// offset counting double, so the next button in a column beats a diagonal one.</summary>
    private Button? Nearest(Button from, Vector2 dir)
    {
        var origin = Centre(from.CanvasRect);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (ReferenceEquals(b, from))
            {
                continue;
            }

            var d = Centre(b.CanvasRect) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }

            float across = Math.Abs((d.X * dir.Y) - (d.Y * dir.X));
            float score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        return best;
    }

    private void PressBack(InputState input, int layer)
    {
        if (!input.WasPressed(Key.Escape) && !input.WasPressed(GamepadButton.East))
        {
            return;
        }

        // A back button on or above the top panel: a pop-up without focusable buttons counts too.
        Button? back = null;
        var widgets = scene.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is Button { IsLive: true, Interactable: true, Back: true } b && b.Layer >= layer && (back is null || b.Layer > back.Layer))
            {
                back = b;
            }
        }

        if (back is not null)
        {
            input.Handle(Key.Escape);
            input.Handle(GamepadButton.East);
            back.Click();
        }
    }

    private static bool Pressed(InputState input, Key key, GamepadButton button)
    {
        if (!input.WasPressed(key) && !input.WasPressed(button))
        {
            return false;
        }

        input.Handle(key);
        input.Handle(button);
        return true;
    }

    private static Vector2 Centre(Vector4 r) => new(r.X + (r.Z * 0.5f), r.Y + (r.W * 0.5f));
}
