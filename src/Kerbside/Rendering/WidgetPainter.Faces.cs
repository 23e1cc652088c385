using System.Numerics;
using Kerbside.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbside.Rendering;

/// <summary>The looks of faces: a button's colour in its state, the focus ring and drop shadows.</summary>
internal sealed partial class WidgetPainter
{
    /// <summary>The face colour of a button in its state: greyed when it takes no clicks, darker
    /// while pressed, lighter under the pointer.</summary>
    private static Vector4 FaceColour(Button b, bool hovered)
    {
        var c = b.Color;
        Vector4 v = new(c.R, c.G, c.B, c.A);
        if (!b.Interactable)
        {
            return new Vector4(Vector3.Lerp(new Vector3(v.X, v.Y, v.Z), new Vector3(0.62f), 0.7f), v.W * 0.75f);
        }

        if (b.Pressed)
        {
            return new Vector4(v.X * 0.78f, v.Y * 0.78f, v.Z * 0.78f, v.W);
        }

        return hovered ? new Vector4(Vector3.Lerp(new Vector3(v.X, v.Y, v.Z), Vector3.One, 0.18f), v.W) : v;
    }

    /// <summary>A bright double outline just outside the button, visible on any panel colour.</summary>
    private void FocusRing(in Pending p, float scale)
    {
        var r = BeginTurn(p);
        shapes.Begin();
        var (outer, roundness, thick) = RingShape(r, scale);
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 8, thick + (2f * scale), new RColor(20, 24, 32, 200));
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 8, thick, new RColor(255, 214, 58, 255));
        EndTurn(p);
    }

    /// <summary>The focus ring's inner edge (the strokes go outward from it), its roundness and
    /// the yellow stroke's width.</summary>
    private static (Rectangle Outer, float Roundness, float Thick) RingShape(Rectangle r, float scale)
    {
        float gap = 4f * scale, thick = MathF.Max(2f, 4f * scale);
        var outer = new Rectangle(r.X - gap - thick, r.Y - gap - thick, r.Width + (2f * (gap + thick)), r.Height + (2f * (gap + thick)));
        float roundness = Math.Min(1f, 30f * scale / Math.Max(1f, MathF.Min(outer.Width, outer.Height)));
        return (outer, roundness, thick);
    }

    /// <summary>A soft drop shadow down and a little right of an opaque face drawn over it next.
    /// Only the band along the bottom and the sliver at the right ever show, so only those are
    /// filled: blending a whole hidden rectangle costs a software rasteriser its full area.</summary>
    private void Shadow(Rectangle r, float roundness, float scale)
    {
        float d = 3f * scale, dx = d * 0.3f;
        var shade = new RColor(0, 0, 0, 55);
        float radius = roundness * MathF.Min(r.Width, r.Height) * 0.5f;
        float band = (2f * radius) + d + 1f;
        if (band >= r.Height)
        {
            shapes.Rounded(new Rectangle(r.X + dx, r.Y + d, r.Width, r.Height), roundness, shade);
            return;
        }

        // The band keeps the corners' radius in pixels; above it the face hides all but the right edge.
        float bandRoundness = Math.Min(1f, 2f * radius / Math.Max(1f, MathF.Min(r.Width, band)));
        shapes.Rounded(new Rectangle(r.X + dx, r.Y + r.Height + d - band, r.Width, band), bandRoundness, shade);
        shapes.Rect(new Rectangle(r.X + r.Width, r.Y + d + radius, dx, r.Height - band), shade);
    }
}
