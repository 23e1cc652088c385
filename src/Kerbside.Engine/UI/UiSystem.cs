using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.UI;
/// <summary>The scene's widgets: hit-testing and clicks. A press and release on the same live,
/// interactable button is a click, delivered during the input phase of the frame.</summary>
public sealed partial class UiSystem
{
    private readonly Scene scene;
    private Button? pressedButton;

    internal UiSystem(Scene scene) => this.scene = scene;

    /// <summary>True when the pointer went down on a widget this frame or is held on one, so world
    /// controls (tap-to-place, the steering wheel) can ignore it.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The reference canvas every layout is written against, in reference pixels.</summary>
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>Canvas scale and offset for the current window size.</summary>
    public static (float Scale, Vector2 Offset) CanvasTransform(Vector2 screen)
    {
        float s = Math.Min(screen.X / 1280f, screen.Y / 720f);
        var offset = new Vector2((screen.X - (1280f * s)) * 0.5f, (screen.Y - (720f * s)) * 0.5f);
        return (s, offset);
    }

    public static Vector2 ScreenToCanvas(Vector2 pixel, Vector2 screen)
    {
        var (s, o) = CanvasTransform(screen);
        return (pixel - o) / s;
    }

    /// <summary>The window's own rectangle in canvas units: wider than 1280 on a wide window,
    /// taller than 720 on a tall one.</summary>
    public static Vector4 WindowOnCanvas(Vector2 screen)
    {
        var (s, o) = CanvasTransform(screen);
        return new Vector4(-o.X / s, -o.Y / s, screen.X / s, screen.Y / s);
    }

    /// <summary>Places a rectangle laid out inside a parent of <paramref name="design"/> size into
    /// the parent's actual rectangle (which is larger when the window's shape differs from the
    /// canvas's): the extra room goes before it, after it or half each side, by its anchor; a
    /// filling rectangle grows by all of it.</summary>
    public static Vector4 Place(Vector4 r, Anchor anchor, Vector2 design, Vector4 parent)
    {
        float extraX = parent.Z - design.X, extraY = parent.W - design.Y;
        bool fills = anchor == Anchor.Fill
            || (anchor == Anchor.Auto && r.X <= 0 && r.Y <= 0 && r.X + r.Z >= design.X && r.Y + r.W >= design.Y);
        if (fills)
        {
            return new Vector4(parent.X + r.X, parent.Y + r.Y, r.Z + extraX, r.W + extraY);
        }

        float fx = anchor switch
        {
            Anchor.Left or Anchor.TopLeft or Anchor.BottomLeft => 0f,
            Anchor.Right or Anchor.TopRight or Anchor.BottomRight => 1f,
            _ => 0.5f,
        };
        float fy = anchor switch
        {
            Anchor.Top or Anchor.TopLeft or Anchor.TopRight => 0f,
            Anchor.Bottom or Anchor.BottomLeft or Anchor.BottomRight => 1f,
            _ => 0.5f,
        };
        return new Vector4(parent.X + r.X + (fx * extraX), parent.Y + r.Y + (fy * extraY), r.Z, r.W);
    }

    /// <summary>The top live widget under a canvas point that takes clicks (buttons, and images
    /// and labels on a higher layer that block what is below), or null.
    /// Called during the input phase of every frame the pointer is used; allocates nothing.</summary>
    public Widget? HitTest(Vector2 canvasPoint)
    {
        // Later widgets draw on top within a layer, so the last hit of the highest layer wins.
        Widget? best = null;
        Image? modal = null;
        var widgets = scene.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!w.IsLive)
            {
                continue;
            }

            if (w is Image { Modal: true } m && (modal is null || m.Layer > modal.Layer))
            {
                modal = m;
            }

            if ((w is Button || (w.Layer > 0 && w.BlocksClicks)) && (best is null || w.Layer >= best.Layer) && w.Contains(canvasPoint))
            {
                best = w;
            }
        }

        // Below a modal panel nothing takes clicks: the panel stands in for the whole screen.
        return modal is not null && (best is null || best.Layer < modal.Layer) ? modal : best;
    }

    /// <summary>First live, interactable button, in scene order, whose object has this name, or null.</summary>
    public Button? FindButton(string objectName)
    {
        var named = scene.Index.Named(objectName);
        if (named is null)
        {
            return null;
        }

        for (int i = 0; i < named.Count; i++)
        {
            var o = named[i];
            if (o.ActiveInHierarchy && o.GetComponent<Button>() is { IsLive: true, Interactable: true } b)
            {
                return b;
            }
        }

        return null;
    }

    internal void ProcessInput(Input.InputState input)
    {
        ProcessPointer(input);
        ProcessFocus(input);
    }

    private void ProcessPointer(Input.InputState input)
    {
        var clicks = input.ScriptedClicks;
        for (int i = 0; i < clicks.Count; i++)
        {
            string name = clicks[i];
            var b = FindButton(name);
            if (b is null)
            {
                scene.Engine.Log.Warning($"click {name}: no active, interactable button with that name");
                continue;
            }

            b.Click();
        }

        if (!input.PointerPressed && !input.PointerReleased && !input.PointerDown)
        {
            PointerOverUi = false;
            return;
        }

        var point = ScreenToCanvas(input.PointerPosition, scene.Engine.ScreenSize);
        var hit = HitTest(point);
        PointerOverUi = hit is not null && (input.PointerDown || input.PointerPressed);
        if (input.PointerPressed)
        {
            pressedButton = hit as Button;
            pressedButton?.Pressed = true;
        }

        if (input.PointerReleased)
        {
            var released = pressedButton;
            pressedButton = null;
            if (released is not null)
            {
                released.Pressed = false;
                if (hit == released && released.Click())
                {
                    input.PointerClicks.Add(released.Object.Name);
                }
            }
        }

        if (input.PointerPressed && hit is Button { Focusable: true } tapped)
        {
            Focused = tapped;
        }
    }
}
