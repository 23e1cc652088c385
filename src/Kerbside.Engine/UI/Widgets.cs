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
