/*
 * Draws one HUD icon per call, chosen by name, from circles, rectangles and polygons placed at
 * fixed pixel positions with y growing downwards. Icon makes a transparent canvas, hands it to a
 * Painter, runs the steps for that name (UTurn and Dial hold the longer ones) and shrinks the
 * result. Each shape replaces the pixels under it instead of blending, so the order of calls is
 * part of the drawing: outline, then face, then details. Paint calls Icon from parallel workers,
 * which works because each call has its own canvas and Painter and no state is shared.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbside.Rendering;

/// <summary>
/// The HUD's icons, painted on a large canvas with solid shapes and scaled down so their edges
/// come out smooth.
/// </summary>
internal sealed unsafe partial class Artwork
{
    /// <summary>
    /// The name must have a case in the switch. One without a case throws nothing and comes back
    /// fully transparent, so a new entry in IconNames needs its case here.
    /// </summary>
    private static Image Icon(string name)
    {
        var img = Raylib.GenImageColor(IconCanvas, IconCanvas, new RColor(0, 0, 0, 0));
        var p = new Painter(img);
        switch (name)
        {
            case "lock":
                p.Circle(256, 200, 140, new RColor(70, 70, 80, 255));
                // Cutting radius 90 out of radius 140 leaves a shackle 50 pixels thick. The body
                // is painted afterwards and hides the ring's lower part, so the cut has to come
                // first.
                p.Circle(256, 200, 90, default);
                p.RoundRect(100, 210, 312, 250, 40, new RColor(70, 70, 80, 255));
                p.RoundRect(116, 226, 280, 218, 30, new RColor(245, 195, 60, 255));
                p.Circle(256, 310, 34, new RColor(70, 60, 40, 255));
                p.Rect(242, 320, 28, 70, new RColor(70, 60, 40, 255));
                break;
            case "coin":
                p.Circle(256, 256, 240, new RColor(200, 140, 20, 255));
                p.Circle(256, 256, 215, new RColor(250, 200, 50, 255));
                p.Circle(256, 256, 165, new RColor(225, 165, 30, 255));
                p.Circle(256, 256, 145, new RColor(255, 215, 80, 255));
                p.Star(256, 256, 105, 45, new RColor(225, 165, 30, 255));
                break;
            case "arrow":
                p.Polygon([new(256, 16), new(486, 270), new(346, 270), new(346, 496), new(166, 496), new(166, 270), new(26, 270)], new RColor(40, 40, 45, 255));
                p.Polygon([new(256, 56), new(436, 250), new(326, 250), new(326, 476), new(186, 476), new(186, 250), new(76, 250)], RColor.White);
                break;
            case "wheel":
                p.Circle(256, 256, 246, new RColor(45, 45, 50, 255));
                p.Circle(256, 256, 196, default);
                p.Circle(256, 256, 236, new RColor(75, 75, 82, 255));
                // This clears everything within radius 206, leaving a light rim from 206 to 236
                // inside a dark edge out to 246. Spokes and hub must follow it or they would be
                // erased.
                p.Circle(256, 256, 206, default);
                p.Rect(56, 232, 400, 48, new RColor(55, 55, 60, 255));
                p.Rect(232, 256, 48, 200, new RColor(55, 55, 60, 255));
                p.Circle(256, 256, 70, new RColor(55, 55, 60, 255));
                p.Circle(256, 256, 40, new RColor(200, 60, 50, 255));
                break;
            case "pedal":
                p.RoundRect(116, 26, 280, 460, 60, new RColor(45, 45, 50, 255));
                p.RoundRect(136, 46, 240, 420, 45, new RColor(85, 85, 92, 255));
                for (int i = 0; i < 6; i++)
                {
                    p.RoundRect(166, 86 + (i * 62), 180, 26, 13, new RColor(50, 50, 56, 255));
                }

                break;
            case "fuel":
                p.RoundRect(96, 56, 240, 420, 36, new RColor(215, 60, 50, 255));
                p.RoundRect(126, 96, 180, 110, 16, new RColor(245, 245, 245, 255));
                p.Rect(76, 446, 280, 40, new RColor(60, 60, 66, 255));
                p.Rect(336, 150, 70, 34, new RColor(60, 60, 66, 255));
                p.Rect(386, 150, 34, 230, new RColor(60, 60, 66, 255));
                p.RoundRect(386, 360, 80, 60, 16, new RColor(60, 60, 66, 255));
                break;
            case "pause":
                p.RoundRect(126, 86, 96, 340, 40, RColor.White);
                p.RoundRect(290, 86, 96, 340, 40, RColor.White);
                break;
            case "camera":
                p.RoundRect(176, 96, 160, 80, 20, new RColor(60, 60, 66, 255));
                p.RoundRect(46, 146, 420, 290, 50, new RColor(60, 60, 66, 255));
                p.Circle(256, 290, 110, new RColor(230, 230, 235, 255));
                p.Circle(256, 290, 80, new RColor(40, 60, 90, 255));
                p.Circle(226, 260, 22, new RColor(200, 220, 240, 255));
                p.Circle(400, 200, 18, new RColor(250, 210, 80, 255));
                break;
            case "horn":
                p.Polygon([new(60, 196), new(180, 196), new(330, 76), new(330, 436), new(180, 316), new(60, 316)], RColor.White);
                p.RoundRect(360, 226, 110, 60, 30, RColor.White);
                p.Polygon([new(380, 150), new(470, 90), new(490, 120), new(400, 180)], RColor.White);
                p.Polygon([new(400, 332), new(490, 392), new(470, 422), new(380, 362)], RColor.White);
                break;
            case "star":
                p.Star(256, 266, 250, 110, new RColor(200, 140, 20, 255));
                p.Star(256, 266, 205, 88, new RColor(255, 210, 60, 255));
                break;
            case "bus":
                p.RoundRect(16, 116, 480, 270, 50, new RColor(60, 50, 30, 255));
                p.RoundRect(26, 126, 460, 250, 42, new RColor(250, 190, 40, 255));
                for (int i = 0; i < 4; i++)
                {
                    // Panes start at x = 56, 144, 232 and 320. The last ends at 392, 18 pixels
                    // short of the taller front pane at 410.
                    p.RoundRect(56 + (i * 88), 156, 72, 86, 12, new RColor(140, 200, 235, 255));
                }

                p.RoundRect(410, 156, 56, 170, 10, new RColor(140, 200, 235, 255));
                p.Rect(26, 280, 384, 22, new RColor(225, 110, 40, 255));
                p.Circle(126, 386, 62, new RColor(40, 40, 45, 255));
                p.Circle(126, 386, 26, new RColor(180, 180, 185, 255));
                p.Circle(386, 386, 62, new RColor(40, 40, 45, 255));
                p.Circle(386, 386, 26, new RColor(180, 180, 185, 255));
                break;
            case "uturn":
            case "uturn-left":
                UTurn(p, right: name == "uturn");
                break;
            case "dial":
                Dial(p);
                break;
            case "needle":
                // A tapered pointer from the middle of the icon up to its top edge, on a hub:
                // turned about the icon's centre it sweeps the dial it sits on.
                p.Polygon([new(256, 40), new(280, 256), new(232, 256)], new RColor(255, 255, 255, 255));
                // Painted after the pointer so that the hub covers its wide base.
                p.Circle(256, 256, 40, new RColor(40, 40, 45, 255));
                p.Circle(256, 256, 24, new RColor(220, 220, 225, 255));
                break;
        }

        // Image is a struct, so the painter holds its own copy pointing at the same pixels. The
        // resize replaces the pixel buffer behind img only, so the painter must not draw after
        // this point.
        img = p.Image;
        Raylib.ImageResize(ref img, IconSize, IconSize);
        return img;
    }

    /// <summary>The guidance arrow for a goal behind: up one leg, round the bend and down the other
    /// to an arrowhead, turning right (or left).</summary>
    private static void UTurn(Painter p, bool right)
    {
        var dark = new RColor(40, 40, 45, 255);
        var white = RColor.White;
        // Mirrors an x position about the canvas centre for the left turn: 290 becomes 222. The
        // circles are centred on 256 and need no mirroring.
        int X(int x) => right ? x : 512 - x;
        p.Circle(256, 230, 196, dark);
        p.Circle(256, 230, 176, white);
        p.Circle(256, 230, 104, dark);
        p.Circle(256, 230, 84, default);
        // Keeps only the upper half of the rings as the bend. It must run before the legs are
        // drawn, since it wipes the full width below y = 230.
        p.Rect(0, 231, 512, 281, default);

        // The leg the turn starts from, and the arrowhead it ends in.
        int leg = right ? 60 : 340;
        p.Rect(leg, 230, 112, 240, dark);
        // Starts four rows above the dark leg so the white runs on from the bend without a dark
        // seam.
        p.Rect(leg + 20, 226, 72, 224, white);
        p.Polygon([new(X(290), 226), new(X(496), 226), new(X(396), 440)], dark);
        p.Polygon([new(X(318), 240), new(X(468), 240), new(X(396), 404)], white);
    }

    /// <summary>A speed dial: a dark face, a ring of ticks over the 240 degrees the needle sweeps
    /// (from lower left through the top to lower right), the last ones red.</summary>
    private static void Dial(Painter p)
    {
        p.Circle(256, 256, 250, new RColor(205, 212, 222, 255));
        p.Circle(256, 256, 236, new RColor(28, 32, 40, 255));
        for (int i = 0; i <= 12; i++)
        {
            float a = (-120f + (i * 20f)) * (MathF.PI / 180f);
            // Angle 0 points up and positive angles turn clockwise, as y grows downwards. The
            // first tick, at -120 degrees, gives about (-0.87, 0.5), the lower left; i = 6 gives
            // straight up.
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var side = new Vector2(-dir.Y, dir.X);
            // Even ticks, 40 degrees apart, are longer and wider: 52 by 18 pixels against 32 by
            // 10.
            float inner = i % 2 == 0 ? 170f : 190f, outer = 222f, half = i % 2 == 0 ? 9f : 5f;
            var c = i >= 10 ? new RColor(230, 70, 50, 255) : new RColor(235, 238, 242, 255);
            var centre = new Vector2(256, 256);
            p.Polygon(
                [centre + (dir * outer) - (side * half), centre + (dir * outer) + (side * half), centre + (dir * inner) + (side * half), centre + (dir * inner) - (side * half)],
                c);
        }
    }

    /// <summary>Solid shapes on an image; colour <c>default</c> (transparent) cuts holes.</summary>
    private sealed unsafe class Painter(Image image)
    {
        /// <summary>
        /// A field rather than a property because Rect passes it to raylib by reference.
        /// </summary>
        public Image Image = image;

        /// <summary>
        /// Writes four-byte RGBA pixels straight into the buffer, clipped to the image. Both
        /// extremes are included, so radius r spans 2r + 1 pixels.
        /// </summary>
        public void Circle(int x, int y, int r, RColor c)
        {
            var px = (RColor*)Image.Data;
            int w = Image.Width, h = Image.Height;
            for (int j = Math.Max(0, y - r); j <= Math.Min(h - 1, y + r); j++)
            {
                int dy = j - y;
                // Half the row's width by Pythagoras: r = 5 and dy = 3 give 4, a row of 9 pixels.
                // The loop keeps dy within r, so the root is never taken of a negative number.
                int half = (int)MathF.Sqrt((r * r) - (dy * dy));
                for (int i = Math.Max(0, x - half); i <= Math.Min(w - 1, x + half); i++)
                {
                    px[(j * w) + i] = c;
                }
            }
        }

        public void Rect(int x, int y, int w, int h, RColor c) => Raylib.ImageDrawRectangle(ref Image, x, y, w, h, c);

        /// <summary>
        /// Two crossed rectangles leave four square corners, which the discs round off. Keep r to
        /// at most half the shorter side, or a rectangle's size turns negative.
        /// </summary>
        public void RoundRect(int x, int y, int w, int h, int r, RColor c)
        {
            Rect(x + r, y, w - (2 * r), h, c);
            Rect(x, y + r, w, h - (2 * r), c);
            Circle(x + r, y + r, r, c);
            // The extra -1 allows for the disc including its last pixel: x = 126, w = 96, r = 40
            // centres it at 181, so it ends at 221, the rectangle's last column.
            Circle(x + w - r - 1, y + r, r, c);
            Circle(x + r, y + h - r - 1, r, c);
            Circle(x + w - r - 1, y + h - r - 1, r, c);
        }

        /// <summary>Fills a polygon by the even-odd rule, scanline by scanline.</summary>
        public void Polygon(ReadOnlySpan<Vector2> pts, RColor c)
        {
            var px = (RColor*)Image.Data;
            int w = Image.Width, h = Image.Height;
            // An edge crosses a scanline at most once, so one slot per point is enough.
            Span<float> xs = stackalloc float[pts.Length];
            for (int j = 0; j < h; j++)
            {
                float sy = j + 0.5f;
                int n = 0;
                for (int k = 0; k < pts.Length; k++)
                {
                    var a = pts[k];
                    var b = pts[(k + 1) % pts.Length];
                    // Each edge includes its upper end and excludes its lower one, so a vertex
                    // where the outline passes through a row counts once and crossings come in
                    // pairs. Horizontal edges never match, which also keeps the division below
                    // from being by zero.
                    if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                    {
                        xs[n++] = a.X + ((sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                    }
                }

                // Crossings were found in point order; the fill needs them left to right to pair
                // entry with exit.
                xs[..n].Sort();
                for (int k = 0; k + 1 < n; k += 2)
                {
                    // The right end is excluded. For the needle at row 147 the crossings are about
                    // 244.06 and 267.94, so pixels 244 to 267 are filled.
                    for (int i = Math.Max(0, (int)MathF.Round(xs[k])); i < Math.Min(w, (int)MathF.Round(xs[k + 1])); i++)
                    {
                        px[(j * w) + i] = c;
                    }
                }
            }
        }

        public void Star(float cx, float cy, float outer, float inner, RColor c)
        {
            Span<Vector2> pts = stackalloc Vector2[10];
            for (int k = 0; k < 10; k++)
            {
                // Ten points 36 degrees apart, starting straight up and alternating tip and notch.
                // The coin's first tip lands at (256, 151).
                float a = (-MathF.PI / 2f) + (k * MathF.PI / 5f);
                float r = (k % 2 == 0) ? outer : inner;
                pts[k] = new Vector2(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r));
            }

            Polygon(pts, c);
        }
    }
}
