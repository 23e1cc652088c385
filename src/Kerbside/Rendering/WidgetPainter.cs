using System.Numerics;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.UI;
using Raylib_cs;
using Image = Kerbside.Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace Kerbside.Rendering;

/// <summary>
/// Draws the scene's widgets after the 3D pass: by layer, and in scene order within a layer.
/// Rectangles live on the 1280×720 reference canvas, scaled to fit the window and centred.
/// Consecutive widgets are drawn in groups, shapes first and then text and icons, wherever that
/// changes no pixel (see <see cref="DrawRuns"/>), so the program switches once a group and not
/// twice a widget.
/// </summary>
internal sealed partial class WidgetPainter(Artwork art, TextPainter text, DebugLog log)
{
    private readonly FlatShapes shapes = text.Shapes;
    private readonly List<Entry> entries = [];
    private readonly DrawRuns runs = new();
    private readonly TexturedOrder textured = new();
    private readonly List<Pending> pending = [];
    private readonly Dictionary<Image, IconEntry> icons = [];
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>Labels and button captions draw this much larger (the player's text size).</summary>
    public float TextScale { get; set; } = 1f;

    public void Begin() => entries.Clear();

    public void Add(Widget w) => entries.Add(new Entry(w, w.CanvasBox));

    public void Clear()
    {
        entries.Clear();
        icons.Clear();
    }

    /// <summary>Draws the collected widgets; <paramref name="focused"/> gets the focus ring.</summary>
    public void Draw(Vector2 screen, Button? focused = null)
    {
        SortByLayer();
        int floor = LowestShownLayer();
        int modal = ModalLayer();
        bool dimmed = false;
        var (scale, offset) = UiSystem.CanvasTransform(screen);
        var top = Hovered(UiSystem.ScreenToCanvas(Raylib.GetMousePosition(), screen), modal);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Widget.Layer < floor)
            {
                continue;
            }

            if (!dimmed && e.Widget.Layer >= modal)
            {
                // Everything drawn so far sits behind the top modal panel.
                dimmed = true;
                DrawGroup();
                shapes.Begin();
                Raylib.DrawRectangle(0, 0, (int)screen.X + 1, (int)screen.Y + 1, new RColor(0, 0, 0, 120));
            }

            var r = ScreenRect(e.Box, scale, offset);
            bool hovered = ReferenceEquals(top, e.Widget);
            float angle = MathF.Abs(e.Box.Angle) > 0.01f ? e.Box.Angle : 0f;
            var p = new Pending(e.Widget, r, Unit(e.Widget, r, scale), hovered, angle);
            if (ReferenceEquals(focused, e.Widget))
            {
                p = p with { Ring = scale };
                if (angle != 0f || !RingClearOfCaption(p))
                {
                    // The ring would go over its own caption: drawn by itself, in its own order.
                    DrawGroup();
                    DrawShapes(p with { Ring = 0f });
                    DrawTextured(p);
                    FocusRing(p, scale);
                    continue;
                }
            }

            Group(p);
        }

        DrawGroup();
        shapes.End();
    }

    /// <summary>Turned widgets draw upright about their centre under a rotated matrix; raylib
    /// turns their vertices as they are queued, so this costs no draw call.</summary>
    private static Rectangle BeginTurn(in Pending p)
    {
        var r = p.Rect;
        if (p.Angle == 0f)
        {
            return r;
        }

        Rlgl.PushMatrix();
        Rlgl.Translatef(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f), 0f);
        Rlgl.Rotatef(p.Angle, 0f, 0f, 1f);
        return new Rectangle(-r.Width * 0.5f, -r.Height * 0.5f, r.Width, r.Height);
    }

    private static void EndTurn(in Pending p)
    {
        if (p.Angle != 0f)
        {
            Rlgl.PopMatrix();
        }
    }

    /// <summary>Adds a widget to the group being gathered, drawing the group first when the
    /// widget's shapes would cover its text or icons.</summary>
    private void Group(Pending p)
    {
        var (shapeArea, texturedArea) = Areas(p);
        if (!runs.TryAdd(shapeArea, texturedArea))
        {
            DrawGroup();
            runs.TryAdd(shapeArea, texturedArea);
        }

        if (texturedArea is { } area)
        {
            textured.Add(pending.Count, TextureOf(p), area);
        }

        pending.Add(p);
    }

    /// <summary>Draws the gathered group: every shape in order, then every text and icon, those
    /// of one texture together wherever that changes no pixel (see <see cref="TexturedOrder"/>).</summary>
    private void DrawGroup()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            DrawShapes(pending[i]);
        }

        for (int i = 0; i < textured.Count; i++)
        {
            DrawTextured(pending[textured[i]]);
        }

        pending.Clear();
        runs.Clear();
        textured.Clear();
    }

    /// <summary>The top widget under the pointer that takes clicks, as in hit-testing; nothing
    /// under a modal panel answers the pointer.</summary>
    private Widget? Hovered(Vector2 pointer, int modal)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var w = entries[i].Widget;
            if ((w is Button || (w.Layer > 0 && w.BlocksClicks)) && w.Contains(pointer))
            {
                return w.Layer < modal ? null : w;
            }
        }

        return null;
    }

    /// <summary>The window rectangle of an upright box: the canvas box scaled to the window and
    /// placed on it. Turned boxes are drawn with this size about the same centre.</summary>
    internal static Rectangle ScreenRect(WidgetBox box, float scale, Vector2 offset)
    {
        var min = box.Min;
        return new Rectangle(offset.X + (min.X * scale), offset.Y + (min.Y * scale), box.Size.X * scale, box.Size.Y * scale);
    }

    /// <summary>Text and corners follow the widget's own vertical scale, so a shrunk widget stays
    /// in proportion: window pixels per reference pixel for this widget.</summary>
    private static float Unit(Widget w, Rectangle r, float scale)
    {
        float laidOut = w.LayoutSize.Y;
        return scale * (laidOut > 0f ? r.Height / (laidOut * scale) : 1f);
    }

    /// <summary>The flat shapes of a widget: panels, faces, veils and rings.</summary>
    private void DrawShapes(in Pending p)
    {
        var r = BeginTurn(p);
        switch (p.Widget)
        {
            case Image img:
                DrawImage(img, r, p.Unit, textured: false);
                break;
            case Button b:
                DrawButtonFace(b, r, p.Unit, p.Hovered);
                break;
            case ProgressRing ring:
                DrawRing(ring, r, p.Unit);
                break;
        }

        EndTurn(p);
        if (p.Ring > 0f)
        {
            FocusRing(p, p.Ring);
        }
    }

    /// <summary>The textured parts of a widget: its text or its icon.</summary>
    private void DrawTextured(in Pending p)
    {
        var r = BeginTurn(p);
        switch (p.Widget)
        {
            case Image img:
                DrawImage(img, r, p.Unit, textured: true);
                break;
            case Button b:
                DrawButtonText(b, r, p.Unit);
                break;
            case Label l:
                text.Draw(l.Text, r, l.FontSize * p.Unit * TextScale, l.Align, ToRl(l.Color), true);
                break;
        }

        EndTurn(p);
    }

    /// <summary>The layer below which nothing is drawn: that of the highest live image that hides
    /// lower layers, else the lowest there is.</summary>
    private int LowestShownLayer()
    {
        int floor = int.MinValue;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Widget is Image { HidesLowerLayers: true } img && img.Layer > floor)
            {
                floor = img.Layer;
            }
        }

        return floor;
    }

    /// <summary>The highest layer holding a live modal panel, or one above every layer when none does.</summary>
    private int ModalLayer()
    {
        int layer = int.MaxValue;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Widget is Image { Modal: true } img && (layer == int.MaxValue || img.Layer > layer))
            {
                layer = img.Layer;
            }
        }

        return layer;
    }

    private void DrawRing(ProgressRing ring, Rectangle r, float scale)
    {
        var centre = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        float outer = MathF.Min(r.Width, r.Height) * 0.5f;
        float inner = MathF.Max(0f, outer - (ring.Thickness * scale));
        var color = ToRl(ring.Color);
        shapes.Begin();
        Raylib.DrawRing(centre, inner, outer, 0f, 360f, 48, new RColor(color.R, color.G, color.B, (byte)(color.A / 4)));
        if (ring.Progress > 0f)
        {
            // Raylib's angles start at the right and turn clockwise on screen; the ring starts at the top.
            Raylib.DrawRing(centre, inner, outer, -90f, -90f + (360f * ring.Progress), 48, color);
        }
    }

    /// <summary>A stable insertion sort: the list arrives in scene order and is nearly sorted.</summary>
    private void SortByLayer()
    {
        for (int i = 1; i < entries.Count; i++)
        {
            var e = entries[i];
            int j = i - 1;
            while (j >= 0 && entries[j].Widget.Layer > e.Widget.Layer)
            {
                entries[j + 1] = entries[j];
                j--;
            }

            entries[j + 1] = e;
        }
    }

    /// <summary>An image's icon (the <paramref name="textured"/> part) or, without one, its panel.</summary>
    private void DrawImage(Image img, Rectangle r, float scale, bool textured)
    {
        var color = ToRl(img.Color);
        if (color.A == 0)
        {
            return;
        }

        if (img.Sprite.Length > 0 && Icon(img, out var tex, out var ink))
        {
            if (textured && ink.Trim(tex.Width, tex.Height, tex.Mipmaps, IconRect(r), out var source, out var dest))
            {
                shapes.Textured();
                Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0f, color);
            }

            return;
        }

        if (textured)
        {
            return;
        }

        float corner = img.Corner * scale;
        if (corner > 0.5f)
        {
            float roundness = Math.Min(1f, 2f * corner / Math.Max(1f, MathF.Min(r.Width, r.Height)));
            if (color.A > 200)
            {
                Shadow(r, roundness, scale);
            }

            shapes.Rounded(r, roundness, color);
        }
        else
        {
            shapes.Begin();
            Raylib.DrawRectangleRec(r, color);
        }
    }

    /// <summary>Icons keep their square shape, centred in the rectangle (already turned with the widget).</summary>
    private static Rectangle IconRect(Rectangle r)
    {
        float side = MathF.Min(r.Width, r.Height);
        return new Rectangle(r.X + ((r.Width - side) * 0.5f), r.Y + ((r.Height - side) * 0.5f), side, side);
    }

    /// <summary>A button's face (with its shadow and highlight), or its veil over an image face.</summary>
    private void DrawButtonFace(Button b, Rectangle r, float scale, bool hovered)
    {
        var v = FaceColour(b, hovered);
        float roundness = Math.Min(1f, 24f * scale / Math.Max(1f, MathF.Min(r.Width, r.Height)));
        bool hasImage = HasImage(b);
        var face = Face(b, r, scale);
        if (hasImage)
        {
            // The image is the button's face; show its state as a veil over it.
            if (!b.Interactable)
            {
                shapes.Rounded(r, roundness, new RColor(90, 90, 90, 120));
            }
            else if (b.Pressed)
            {
                shapes.Rounded(r, roundness, new RColor(0, 0, 0, 60));
            }
            else if (hovered)
            {
                shapes.Rounded(r, roundness, new RColor(255, 255, 255, 45));
            }
        }
        else if (v.W > 0.01f)
        {
            if (v.W > 0.8f)
            {
                Shadow(r, roundness, scale);
            }

            var fill = ToRl(new Engine.Core.Color(v.X, v.Y, v.Z, v.W));
            shapes.Rounded(face, roundness, fill);

            // A lighter upper half gives the button a little body.
            var top = new Rectangle(face.X + (2f * scale), face.Y + (2f * scale), face.Width - (4f * scale), (face.Height * 0.5f) - (2f * scale));
            shapes.Rounded(top, roundness, new RColor((byte)255, (byte)255, (byte)255, (byte)(28 * v.W)));
        }
    }

    private void DrawButtonText(Button b, Rectangle r, float scale)
    {
        if (b.Text.Length > 0)
        {
            var (inner, size, colour, shadow) = Caption(b, r, scale);
            text.Draw(b.Text, inner, size, TextAlign.Center, colour, shadow);
        }
    }

    /// <summary>Where and how a button's caption is written: dark on a light face, else white
    /// with a shadow; faded when the button takes no clicks.</summary>
    private (Rectangle Inner, float Size, RColor Colour, bool Shadow) Caption(Button b, Rectangle r, float scale)
    {
        var c = b.Color;
        float lum = (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);
        bool dark = lum > 0.62f && !HasImage(b);
        var tc = dark ? new RColor(35, 38, 45, 255) : RColor.White;
        if (!b.Interactable)
        {
            tc = new RColor(tc.R, tc.G, tc.B, (byte)150);
        }

        var face = Face(b, r, scale);
        var inner = new Rectangle(face.X + (8f * scale), face.Y, face.Width - (16f * scale), face.Height);
        return (inner, b.FontSize * scale * TextScale, tc, !dark);
    }

    private static bool HasImage(Button b) => b.Object.GetComponent<Image>() is { IsLive: true };

    /// <summary>The face sits two pixels lower while pressed.</summary>
    private static Rectangle Face(Button b, Rectangle r, float scale)
    {
        var press = b.Pressed && b.Interactable ? 2f * scale : 0f;
        return new Rectangle(r.X, r.Y + press, r.Width, r.Height);
    }

    private bool Icon(Image img, out Texture2D tex) => Icon(img, out tex, out _);

    private bool Icon(Image img, out Texture2D tex, out IconInk ink)
    {
        string name = img.Sprite;
        if (icons.TryGetValue(img, out var e) && ReferenceEquals(e.Name, name))
        {
            (tex, ink) = (e.Texture, e.Ink);
            return e.Found;
        }

        bool found = art.TryIcon(name, out tex, out ink);
        if (!found && warned.Add(name))
        {
            log.Warning($"renderer: no icon named \"{name}\" (image on '{img.Object.Name}')");
        }

        icons[img] = new IconEntry(name, tex, found, ink);
        return found;
    }

    private static RColor ToRl(Engine.Core.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private readonly record struct Entry(Widget Widget, WidgetBox Box);

    /// <summary>A widget waiting in the group: its window rectangle, window pixels per reference
    /// pixel, and whether the pointer is over it.</summary>
    private readonly record struct Pending(Widget Widget, Rectangle Rect, float Unit, bool Hovered, float Angle)
    {
        /// <summary>For the focused widget, the canvas scale its ring is drawn at; else 0.</summary>
        public float Ring { get; init; }
    }

    private readonly record struct IconEntry(string Name, Texture2D Texture, bool Found, IconInk Ink);
}
