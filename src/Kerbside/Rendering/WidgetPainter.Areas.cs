using System.Numerics;
using Kerbside.Engine.UI;
using Raylib_cs;
using Image = Kerbside.Engine.UI.Image;

namespace Kerbside.Rendering;

/// <summary>Where a widget's shapes and its textured parts fall, for grouping (see
/// <see cref="DrawRuns"/>): generous rectangles, so a group is only ever cut short, never wrong.</summary>
internal sealed partial class WidgetPainter
{
    private (Rectangle? Shapes, Rectangle? Textured) Areas(in Pending p)
    {
        if (p.Angle == 0f)
        {
            return UprightAreas(p);
        }

        // A turned widget's areas, worked out upright about its centre, then turned with it.
        var r = p.Rect;
        var centre = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        var (s, t) = UprightAreas(p);
        return (Turn(s, centre, p.Angle), Turn(t, centre, p.Angle));
    }

    /// <summary>The box round <paramref name="area"/> turned by <paramref name="degrees"/> about
    /// <paramref name="centre"/>, either way (so it holds whichever way the matrix turns).</summary>
    internal static Rectangle? Turn(Rectangle? area, Vector2 centre, float degrees)
    {
        if (area is not { } a)
        {
            return null;
        }

        float c = MathF.Cos(degrees * MathF.PI / 180f), s = MathF.Sin(degrees * MathF.PI / 180f);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(a.X, a.Y), new(a.X + a.Width, a.Y), new(a.X, a.Y + a.Height), new(a.X + a.Width, a.Y + a.Height)])
        {
            var d = corner - centre;
            foreach (float sign in (ReadOnlySpan<float>)[1f, -1f])
            {
                var q = centre + new Vector2((d.X * c) - (sign * d.Y * s), (sign * d.X * s) + (d.Y * c));
                (minX, minY, maxX, maxY) = (MathF.Min(minX, q.X), MathF.Min(minY, q.Y), MathF.Max(maxX, q.X), MathF.Max(maxY, q.Y));
            }
        }

        return new Rectangle(minX - 1f, minY - 1f, maxX - minX + 2f, maxY - minY + 2f);
    }

    /// <summary>Whether the focused widget's caption stays clear of its ring, so the ring may be
    /// drawn with the group's shapes, before the caption.</summary>
    private bool RingClearOfCaption(in Pending p)
    {
        var (outer, roundness, _) = RingShape(p.Rect, p.Ring);
        float radius = roundness * MathF.Min(outer.Width, outer.Height) * 0.5f;
        return UprightAreas(p with { Ring = 0f }).Textured is not { } caption
            || Inside(caption, new Rectangle(outer.X + radius, outer.Y, outer.Width - (2f * radius), outer.Height))
            || Inside(caption, new Rectangle(outer.X, outer.Y + radius, outer.Width, outer.Height - (2f * radius)));
    }

    private static bool Inside(Rectangle a, Rectangle b) =>
        a.X >= b.X && a.Y >= b.Y && a.X + a.Width <= b.X + b.Width && a.Y + a.Height <= b.Y + b.Height;

    private (Rectangle? Shapes, Rectangle? Textured) UprightAreas(in Pending p)
    {
        var (shapes, textured) = WidgetAreas(p);
        if (p.Ring > 0f)
        {
            // The ring's strokes reach out from its inner edge by the dark stroke's width.
            var (outer, _, thick) = RingShape(p.Rect, p.Ring);
            var ring = Grow(outer, thick + (2f * p.Ring) + 1f);
            shapes = shapes is { } s ? Union(s, ring) : ring;
        }

        return (shapes, textured);
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rectangle(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    private (Rectangle? Shapes, Rectangle? Textured) WidgetAreas(in Pending p)
    {
        switch (p.Widget)
        {
            case Image img when img.Color.A8 == 0:
                return (null, null);
            case Image img when img.Sprite.Length > 0 && Icon(img, out _):
                return (null, Grow(IconRect(p.Rect), 2f));
            case Image:
                return (Shadowed(p.Rect, p.Unit), null);
            case Button b:
                Rectangle? face = HasFace(b, p.Hovered) ? Shadowed(p.Rect, p.Unit) : null;
                if (b.Text.Length == 0)
                {
                    return (face, null);
                }

                var (inner, size, colour, shadow) = Caption(b, p.Rect, p.Unit);
                return (face, text.Bounds(b.Text, inner, size, TextAlign.Center, colour, shadow));
            case Label l:
                return (null, text.Bounds(l.Text, p.Rect, l.FontSize * p.Unit * TextScale, l.Align, ToRl(l.Color), true));
            case ProgressRing:
                return (Grow(p.Rect, 2f), null);
            default:
                return (null, null);
        }
    }

    /// <summary>The texture a widget's textured part is drawn with: its icon, or the font bake its
    /// text is written in.</summary>
    private uint TextureOf(in Pending p)
    {
        switch (p.Widget)
        {
            case Image img when Icon(img, out var icon):
                return icon.Id;
            case Button b:
                var (_, size, _, shadow) = Caption(b, p.Rect, p.Unit);
                return text.TextureFor(size, shadow);
            case Label l:
                return text.TextureFor(l.FontSize * p.Unit * TextScale, true);
            default:
                return 0;
        }
    }

    /// <summary>Whether <see cref="DrawButtonFace"/> draws anything for the button.</summary>
    private static bool HasFace(Button b, bool hovered) =>
        HasImage(b) ? !b.Interactable || b.Pressed || hovered : FaceColour(b, hovered).W > 0.01f;

    /// <summary>A face with its shadow (three reference pixels down, one right) and its press
    /// (two down), and a pixel round it.</summary>
    private static Rectangle Shadowed(Rectangle r, float unit) =>
        new(r.X - 1f, r.Y - 1f, r.Width + unit + 2f, r.Height + (5f * unit) + 2f);

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + (2f * by), r.Height + (2f * by));
}
