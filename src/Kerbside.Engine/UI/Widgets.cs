using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Where a top-level widget sits when the window is wider or taller than 16:9. The reference
/// canvas is scaled to fit and centred; an anchored widget keeps its distance from the window's
/// edge instead of the canvas's, so HUD corners stay in the corners at 4:3 and 21:9 alike.
/// <see cref="Auto"/> fills the window for a rectangle that covers the whole canvas (dimmers,
/// loading screens) and centres everything else. Children follow their parent.
/// </summary>
public enum Anchor
{
    Auto,
    Center,
    Top,
    Bottom,
    Left,
    Right,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Fill,
}

/// <summary>
/// A rectangle on the 1280×720 reference canvas, relative to the nearest ancestor widget (or the
/// canvas). The canvas is scaled to fit the window and centred. Visible while its object is active
/// in the scene; drawn in scene order, later on top, within the same <see cref="Layer"/>.
/// </summary>
public abstract class Widget : Behaviour
{
    /// <summary>Left, top, width, height in reference pixels.</summary>
    public Vector4 Rect { get; set; } = new(0, 0, 100, 40);

    /// <summary>Higher layers draw above and take clicks first (advert cards, pause panel).</summary>
    public int Layer { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Which window edge a top-level widget keeps its distance from; ignored on children.</summary>
    public Anchor Anchor { get; set; }

    /// <summary>The rectangle on the reference canvas, after parents' offsets and the anchor. It may
    /// reach outside 0..1280 × 0..720 when the window's shape differs from the canvas's.</summary>
    public Vector4 CanvasRect
    {
        get
        {
            for (var p = Object.Parent; p is not null; p = p.Parent)
            {
                var w = p.GetComponent<Widget>();
                if (w is not null)
                {
                    return UiSystem.Place(Rect, Anchor, new Vector2(w.Rect.Z, w.Rect.W), w.CanvasRect);
                }
            }

            return UiSystem.Place(Rect, Anchor, UiSystem.Reference, UiSystem.WindowOnCanvas(Engine.ScreenSize));
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var r = CanvasRect;
        return canvasPoint.X >= r.X && canvasPoint.X <= r.X + r.Z && canvasPoint.Y >= r.Y && canvasPoint.Y <= r.Y + r.W;
    }
}

/// <summary>A plain rectangle, optionally with a generated icon ("lock", "coin", "arrow", ...).</summary>
public sealed class Image : Widget
{
    public string Sprite { get; set; } = "";

    /// <summary>Rounded corners in reference pixels.</summary>
    public float Corner { get; set; }
}

public sealed class Label : Widget
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>One call wired in the scene: a public routine of a component on a target object,
/// with an optional int, float or string argument, resolved once when the scene is built.</summary>
public sealed class PersistentListener(string description, Action invoke)
{
    /// <summary>A wired call of <paramref name="routine"/> on <paramref name="target"/>; an error in
    /// it is reported against that script and routine.</summary>
    public PersistentListener(Component target, string routine, Action invoke)
        : this($"{target?.GetType().Name}.{routine}", invoke)
    {
        Target = target;
        Routine = routine;
    }

    public string Description { get; } = description;

    /// <summary>The component whose routine is called, when known.</summary>
    public Component? Target { get; }

    public string? Routine { get; }

    internal Action Invoke { get; } = invoke;
}

/// <summary>A button's click listeners: the wired ones in order, then those added at run time.
/// A click runs the listeners as they were when it began: one added during a click first runs on
/// the next click, one removed during a click still runs in this one.</summary>
public sealed class ClickEvent
{
    // Replaced, never changed in place, so a click walks a snapshot without copying.
    private PersistentListener[] persistent = [];
    private Action[] runtime = [];

    public IReadOnlyList<PersistentListener> Persistent => persistent;

    public int RuntimeCount => runtime.Length;

    public void AddPersistent(PersistentListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        persistent = [.. persistent, listener];
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        runtime = [.. runtime, listener];
    }

    /// <summary>Removes the last registration of the listener, if any.</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(runtime, listener);
        if (i < 0)
        {
            return;
        }

        var next = new Action[runtime.Length - 1];
        Array.Copy(runtime, next, i);
        Array.Copy(runtime, i + 1, next, i, runtime.Length - i - 1);
        runtime = next;
    }

    public void RemoveAllListeners() => runtime = [];

    /// <summary>Calls every listener; an exception in one is reported and the rest still run.</summary>
    internal void Invoke(Button source)
    {
        var wired = persistent;
        var added = runtime;
        foreach (var l in wired)
        {
            try
            {
                l.Invoke();
            }
            catch (Exception e)
            {
                if (l.Target is { } target)
                {
                    source.Engine.ReportError(target, l.Routine ?? "click", e);
                }
                else
                {
                    source.Engine.ReportError(source, $"click {l.Description}", e);
                }
            }
        }

        foreach (var a in added)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                // A listener that is a script's routine is reported as that script's; lambdas
                // are reported against the button.
                if (a.Target is Component target)
                {
                    source.Engine.ReportError(target, a.Method.Name, e);
                }
                else
                {
                    source.Engine.ReportError(source, "click listener", e);
                }
            }
        }
    }
}

public sealed class Button : Widget
{
    public bool Interactable { get; set; } = true;

    /// <summary>Caption drawn centred on the button.</summary>
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 26f;

    public ClickEvent OnClick { get; } = new();

    /// <summary>Keyboard and pad focus can land on it. Driving controls turn it off, so the arrows
    /// keep steering while no panel is up.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Its panel opens with it focused.</summary>
    public bool Default { get; set; }

    /// <summary>Esc or the pad's B presses it while its panel is on top: close, back, cancel.</summary>
    public bool Back { get; set; }

    /// <summary>Left and right on the focused button call this with -1 or +1 instead of moving the
    /// focus (a setting's value); null when the button has no value to change.</summary>
    public Action<int>? Adjust { get; set; }

    /// <summary>True while the pointer is held down on it.</summary>
    public bool Pressed { get; internal set; }

    public bool Hovered { get; internal set; }

    /// <summary>Runs the click listeners as a tap would (if live and interactable).</summary>
    public bool Click()
    {
        if (!IsLive || !Interactable)
        {
            return false;
        }

        OnClick.Invoke(this);
        return true;
    }
}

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
        var widgets = scene.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w.IsLive && (w is Button || w.Layer > 0) && (best is null || w.Layer >= best.Layer) && w.Contains(canvasPoint))
            {
                best = w;
            }
        }

        return best;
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
            if (pressedButton is not null)
            {
                pressedButton.Pressed = true;
            }
        }

        if (input.PointerReleased)
        {
            var released = pressedButton;
            pressedButton = null;
            if (released is not null)
            {
                released.Pressed = false;
                if (hit == released)
                {
                    released.Click();
                }
            }
        }

        if (input.PointerPressed && hit is Button { Focusable: true } tapped)
        {
            Focused = tapped;
        }
    }
}
