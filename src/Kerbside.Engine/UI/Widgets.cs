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

    /// <summary>On a layer above 0, an image or label takes the clicks over it (a panel keeps
    /// them from what lies below). Off for writing on a button, which must stay clickable.</summary>
    public bool BlocksClicks { get; set; } = true;

    /// <summary>Which edge of its parent (the window, for a top-level widget) it keeps its distance
    /// from when the parent is laid out larger than written (see <see cref="UI.Anchor"/>).</summary>
    public Anchor Anchor { get; set; }

    /// <summary>The point of the rectangle that the object's scale and roll turn about, as a
    /// fraction of its width and height: (0.5, 0.5) is the centre, (0, 0.5) the middle of the left
    /// edge (a bar that grows to the right).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Width and height as laid out, in reference pixels: <see cref="Rect"/>'s, grown by
    /// the room the window adds when the widget fills its parent.</summary>
    public Vector2 LayoutSize => Layout().Size;

    /// <summary>Maps a point of this widget's own rectangle (0..width, 0..height, reference pixels)
    /// onto the reference canvas, through its own and every ancestor widget's offset, anchor, local
    /// scale (x and y) and roll (the object's third Euler angle; positive turns anticlockwise on
    /// screen). The canvas may reach past 0..1280 × 0..720 when the window's shape differs.</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            var parent = ParentWidget();
            var m = LocalMatrix();
            return parent is null ? m : m * parent.CanvasMatrix;
        }
    }

    /// <summary>Where the widget lands on the canvas: centre, size after scaling, and the clockwise
    /// turn on screen in degrees. This is what the painter draws.</summary>
    public WidgetBox CanvasBox => WidgetBox.From(CanvasMatrix, LayoutSize);

    /// <summary>The axis-aligned bounds on the reference canvas of the transformed rectangle.</summary>
    public Vector4 CanvasRect
    {
        get
        {
            var m = CanvasMatrix;
            var size = LayoutSize;
            var a = Vector2.Transform(Vector2.Zero, m);
            var b = Vector2.Transform(new Vector2(size.X, 0f), m);
            var c = Vector2.Transform(new Vector2(0f, size.Y), m);
            var d = Vector2.Transform(size, m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new Vector4(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>True when a canvas point falls inside the transformed rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(CanvasMatrix, out var inverse))
        {
            return false; // scaled to nothing
        }

        var p = Vector2.Transform(canvasPoint, inverse);
        var size = LayoutSize;
        return p.X >= 0f && p.X <= size.X && p.Y >= 0f && p.Y <= size.Y;
    }

    private Widget? ParentWidget()
    {
        for (var p = Object.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Widget>() is { } w)
            {
                return w;
            }
        }

        return null;
    }

    /// <summary>The offset the anchor adds to the rectangle's corner and the laid-out size. A
    /// top-level widget is placed in the window's rectangle on the canvas, a child in its
    /// parent's laid-out size.</summary>
    private (Vector2 Offset, Vector2 Size) Layout()
    {
        var parent = ParentWidget();
        var r = Rect;
        if (parent is null)
        {
            var window = UiSystem.WindowOnCanvas(Engine.ScreenSize);
            var placed = UiSystem.Place(r, Anchor, UiSystem.Reference, window);
            return (new Vector2(placed.X - r.X, placed.Y - r.Y), new Vector2(placed.Z, placed.W));
        }

        var room = parent.LayoutSize;
        var inParent = UiSystem.Place(r, Anchor, new Vector2(parent.Rect.Z, parent.Rect.W), new Vector4(0, 0, room.X, room.Y));
        return (new Vector2(inParent.X - r.X, inParent.Y - r.Y), new Vector2(inParent.Z, inParent.W));
    }

    private Matrix3x2 LocalMatrix()
    {
        var (offset, size) = Layout();
        var r = new Vector4(Rect.X + offset.X, Rect.Y + offset.Y, size.X, size.Y);
        var s = Object.LocalScale;
        var q = Object.LocalRotation;
        if (s.X == 1f && s.Y == 1f && q == Quaternion.Identity)
        {
            return Matrix3x2.CreateTranslation(r.X, r.Y);
        }

        var pivot = new Vector2(Pivot.X * r.Z, Pivot.Y * r.W);
        float roll = q == Quaternion.Identity ? 0f : Object.LocalEulerAngles.Z;

        // The canvas's y runs down, so an anticlockwise roll is a negative turn here.
        return Matrix3x2.CreateTranslation(-pivot)
            * Matrix3x2.CreateScale(s.X, s.Y)
            * Matrix3x2.CreateRotation(-roll * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(new Vector2(r.X, r.Y) + pivot);
    }
}

/// <summary>A widget's place on the reference canvas: its centre, its size after scaling (never
/// negative) and its clockwise turn on screen in degrees.</summary>
public readonly record struct WidgetBox(Vector2 Center, Vector2 Size, float Angle)
{
    /// <summary>The top-left corner when the box is not turned.</summary>
    public Vector2 Min => Center - (Size * 0.5f);

    public static WidgetBox From(Matrix3x2 m, Vector2 size)
    {
        var center = Vector2.Transform(size * 0.5f, m);
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        float angle = xAxis == Vector2.Zero ? 0f : MathF.Atan2(xAxis.Y, xAxis.X) * (180f / MathF.PI);

        // A mirrored widget (negative scale) draws as its unmirrored box: flat shapes look the same.
        return new WidgetBox(center, new Vector2(size.X * xAxis.Length(), size.Y * yAxis.Length()), angle);
    }
}

/// <summary>A plain rectangle, optionally with a generated icon ("lock", "coin", "arrow", ...).</summary>
public sealed class Image : Widget
{
    public string Sprite { get; set; } = "";

    /// <summary>While live, widgets of lower layers are not drawn: a card that owns the whole view
    /// (the rewarded video's flight) shows the world without the HUD or menus over it.</summary>
    public bool HidesLowerLayers { get; set; }

    /// <summary>While live, this panel holds the player's attention: everything on lower layers is
    /// drawn dimmed and takes no clicks (result panels, the pause panel, the rate-us prompt). Only
    /// the highest modal layer counts, so panels stacked on each other dim once.</summary>
    public bool Modal { get; set; }

    /// <summary>Rounded corners in reference pixels.</summary>
    public float Corner { get; set; }
}

/// <summary>A ring that fills clockwise from the top as <see cref="Progress"/> goes from 0 to 1,
/// drawn in the largest circle that fits the rectangle, over a faint full ring.</summary>
public sealed class ProgressRing : Widget
{
    private float progress;

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Progress
    {
        get => progress;
        set => progress = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Width of the ring in reference pixels.</summary>
    public float Thickness { get; set; } = 8f;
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

    /// <summary>Calls every listener; an exception in one is reported and the rest still run.
    /// <paramref name="source"/> is the component that raised the event (a button's click, a path
    /// mover's arrival), named in the report when a listener has no target of its own.</summary>
    public void Invoke(Component source, string what = "click")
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
                    source.Engine.ReportError(target, l.Routine ?? what, e);
                }
                else
                {
                    source.Engine.ReportError(source, $"{what} {l.Description}", e);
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
                    source.Engine.ReportError(source, $"{what} listener", e);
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
