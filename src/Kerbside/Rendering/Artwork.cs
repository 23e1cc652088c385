using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbside.Rendering;

/// <summary>
/// Textures and icons made in code at start-up: the world's surface textures ("road", "windows",
/// "sign", "checker", "dirt", "grass", the city's façades in Artwork.Facades.cs) and the HUD's
/// icons. Icons are painted large and scaled down so their edges come out smooth.
/// </summary>
internal sealed unsafe partial class Artwork : IDisposable
{
    private const int IconCanvas = 512;
    private const int IconSize = 128;

    private readonly Dictionary<string, Texture2D> surfaces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> icons = new(StringComparer.Ordinal);

    public static readonly string[] SurfaceNames = ["road", "windows", "sign", "checker", "dirt", "grass", "facade-grid", "facade-tall", "facade-band", "shopfront"];

    public static readonly string[] IconNames = ["lock", "coin", "arrow", "wheel", "pedal", "fuel", "pause", "camera", "horn", "star", "bus", "uturn", "uturn-left", "dial", "needle"];

    private readonly TextureFilter surfaceFilter;
    private Task<PaintedArt>? painting;
    private PaintedArt? painted;
    private Texture2D white;

    /// <summary>Paints everything now; textures go up when first asked for (needs the window then).</summary>
    /// <param name="nearestMip">Surfaces sample the nearest mipmap level instead of blending two:
    /// a software rasteriser then fetches four texels a pixel instead of eight, and the seam
    /// between levels is hard to see on these patterns.</param>
    public Artwork(bool nearestMip = false)
    {
        surfaceFilter = nearestMip ? TextureFilter.Bilinear : TextureFilter.Trilinear;
        painted = Paint();
    }

    /// <summary>Takes images being painted off the main thread (see <see cref="PaintInBackground"/>).
    /// Each texture is uploaded when something first asks for it, so a frame that needs none (the
    /// loading screen) does not wait for the painting, and the menu's first frame uploads only the
    /// few it shows.</summary>
    public Artwork(Task<PaintedArt> painting, bool nearestMip = false)
    {
        surfaceFilter = nearestMip ? TextureFilter.Bilinear : TextureFilter.Trilinear;
        this.painting = painting;
    }

    /// <summary>Paints every texture and icon on the CPU with its mipmap levels, several at a time.
    /// Needs no window and runs on any thread, so start-up can paint while the window opens; it
    /// takes a few hundred milliseconds on one core, most of it the large icon canvases.</summary>
    public static PaintedArt Paint()
    {
        var surfaces = new Image[SurfaceNames.Length];
        var icons = new Image[IconNames.Length];
        Parallel.For(0, surfaces.Length + icons.Length, i =>
        {
            if (i < surfaces.Length)
            {
                surfaces[i] = Surface(SurfaceNames[i]);
                ArtworkMips.Build(ref surfaces[i]);
            }
            else
            {
                var icon = Icon(IconNames[i - surfaces.Length]);
                ArtworkMips.Build(ref icon);
                icons[i - surfaces.Length] = icon;
            }
        });
        return new PaintedArt(Raylib.GenImageColor(4, 4, RColor.White), surfaces, icons);
    }

    /// <summary><see cref="Paint"/> on a worker thread.</summary>
    public static Task<PaintedArt> PaintInBackground() => Task.Run(Paint);

    public Texture2D White
    {
        get
        {
            if (white.Id == 0)
            {
                white = Load(ref Painted.White, false, TextureFilter.Bilinear);
            }

            return white;
        }
    }

    public bool TrySurface(string name, out Texture2D texture) =>
        TryTexture(surfaces, SurfaceNames, Painted.Surfaces, name, true, surfaceFilter, out texture);

    public bool TryIcon(string name, out Texture2D texture) =>
        TryTexture(icons, IconNames, Painted.Icons, name, false, TextureFilter.Trilinear, out texture);

    public void Dispose()
    {
        if (painting is not null && !painting.IsCompletedSuccessfully)
        {
            // Never asked for and still painting (or failed): nothing was uploaded.
            painting = null;
            return;
        }

        if (painting is not null || painted is not null)
        {
            var p = Painted;
            Free(ref p.White);
            for (int i = 0; i < p.Surfaces.Length; i++)
            {
                Free(ref p.Surfaces[i]);
            }

            for (int i = 0; i < p.Icons.Length; i++)
            {
                Free(ref p.Icons[i]);
            }
        }

        if (white.Id != 0)
        {
            Raylib.UnloadTexture(white);
        }

        foreach (var t in surfaces.Values)
        {
            Raylib.UnloadTexture(t);
        }

        foreach (var t in icons.Values)
        {
            Raylib.UnloadTexture(t);
        }

        surfaces.Clear();
        icons.Clear();
        painted = null;
    }

    /// <summary>The painted images, waiting for the painting the first time.</summary>
    private PaintedArt Painted
    {
        get
        {
            if (painting is { } p)
            {
                painting = null;
                painted = p.GetAwaiter().GetResult();
            }

            return painted!;
        }
    }

    private static void Free(ref Image image)
    {
        if (image.Data is not null)
        {
            Raylib.UnloadImage(image);
            image = default;
        }
    }

    /// <summary>The uploaded texture of <paramref name="name"/>, uploading its painted image (and
    /// freeing the CPU copy) the first time.</summary>
    private static bool TryTexture(Dictionary<string, Texture2D> uploaded, string[] names, Image[] images, string name, bool repeat, TextureFilter filter, out Texture2D texture)
    {
        if (uploaded.TryGetValue(name, out texture))
        {
            return true;
        }

        int i = Array.IndexOf(names, name);
        if (i < 0)
        {
            return false;
        }

        texture = Load(ref images[i], repeat, filter);
        uploaded[name] = texture;
        return true;
    }

    /// <summary>Uploads an image with the mipmap levels it carries and frees its pixels. With
    /// mipmaps, raylib's Bilinear filter samples the nearest level and Trilinear blends two.</summary>
    private static Texture2D Load(ref Image image, bool repeat, TextureFilter filter)
    {
        var t = Raylib.LoadTextureFromImage(image);
        Free(ref image);
        Raylib.SetTextureFilter(t, filter);
        Raylib.SetTextureWrap(t, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return t;
    }

    // ---- surfaces ---------------------------------------------------------------------------

    private static Image Surface(string name) => name switch
    {
        "road" => Road(),
        "windows" => Windows(),
        "sign" => Sign(),
        "checker" => Raylib.GenImageChecked(64, 64, 16, 16, new RColor(245, 245, 245, 255), new RColor(190, 190, 195, 255)),
        "dirt" => Noise(128, new Vector3(0.72f, 0.58f, 0.42f), 0.22f, 3),
        "grass" => Noise(128, new Vector3(0.50f, 0.78f, 0.38f), 0.18f, 7),
        "facade-grid" => FacadeGrid(),
        "facade-tall" => FacadeTall(),
        "facade-band" => FacadeBand(),
        "shopfront" => Shopfront(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such surface"),
    };

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1442695041));
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
    }

    private static unsafe Image Noise(int size, Vector3 tint, float amount, int seed)
    {
        var img = Raylib.GenImageColor(size, size, RColor.White);
        var px = (RColor*)img.Data;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Two smooth octaves for patches and a per-pixel grain; every octave wraps at the
                // edge, so the texture tiles without seams and shows no square cells.
                float broad = Smooth(x, y, size / 4, size, seed);
                float mid = Smooth(x, y, size / 32, size, seed + 2);
                float grain = Hash(x, y, seed + 1);
                float v = 1f - (amount * ((0.35f * broad) + (0.3f * mid) + (0.35f * grain)));
                px[(y * size) + x] = ToColor(tint * v);
            }
        }

        return img;
    }

    /// <summary>Value noise on a lattice of <paramref name="cells"/> per side, eased between lattice
    /// points and wrapping at <paramref name="size"/>.</summary>
    private static float Smooth(int x, int y, int cells, int size, int seed)
    {
        float step = size / (float)cells;
        float fx = x / step, fy = y / step;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = Ease(fx - x0), ty = Ease(fy - y0);
        int x1 = (x0 + 1) % cells, y1 = (y0 + 1) % cells;
        x0 %= cells;
        y0 %= cells;
        float a = Hash(x0, y0, seed) + ((Hash(x1, y0, seed) - Hash(x0, y0, seed)) * tx);
        float b = Hash(x0, y1, seed) + ((Hash(x1, y1, seed) - Hash(x0, y1, seed)) * tx);
        return a + ((b - a) * ty);
    }

    private static float Ease(float t) => t * t * (3f - (2f * t));

    private static unsafe Image Road()
    {
        const int s = 256;
        var img = Noise(s, new Vector3(0.42f, 0.43f, 0.45f), 0.22f, 11);
        var line = new RColor(235, 235, 225, 255);
        // Edge lines along the road (V runs along its length) and a dashed centre line.
        Raylib.ImageDrawRectangle(ref img, 10, 0, 6, s, line);
        Raylib.ImageDrawRectangle(ref img, s - 16, 0, 6, s, line);
        Raylib.ImageDrawRectangle(ref img, (s / 2) - 3, 0, 6, s / 2, new RColor(245, 210, 70, 255));
        return img;
    }

    private static Image Windows()
    {
        const int s = 128;
        var img = Noise(s, new Vector3(0.92f, 0.9f, 0.86f), 0.08f, 21);
        for (int gy = 0; gy < 4; gy++)
        {
            for (int gx = 0; gx < 4; gx++)
            {
                int x = (gx * 32) + 6, y = (gy * 32) + 7;
                bool lit = Hash(gx, gy, 5) > 0.7f;
                Raylib.ImageDrawRectangle(ref img, x - 1, y - 1, 22, 20, new RColor(120, 120, 125, 255));
                Raylib.ImageDrawRectangle(ref img, x, y, 20, 18, lit ? new RColor(250, 230, 160, 255) : new RColor(70, 95, 125, 255));
                Raylib.ImageDrawRectangle(ref img, x, y, 9, 8, lit ? new RColor(255, 240, 190, 255) : new RColor(110, 140, 170, 255));
            }
        }

        return img;
    }

    private static Image Sign()
    {
        const int s = 128;
        var img = Raylib.GenImageColor(s, s, new RColor(250, 250, 250, 255));
        Raylib.ImageDrawRectangleLines(ref img, new Rectangle(4, 4, s - 8, s - 8), 6, new RColor(40, 40, 45, 255));
        for (int i = 0; i < 3; i++)
        {
            Raylib.ImageDrawRectangle(ref img, 24, 30 + (i * 26), i == 1 ? 60 : 80, 12, new RColor(70, 70, 80, 255));
        }

        return img;
    }

    private static RColor ToColor(Vector3 c) =>
        new((byte)Math.Clamp(c.X * 255f, 0f, 255f), (byte)Math.Clamp(c.Y * 255f, 0f, 255f), (byte)Math.Clamp(c.Z * 255f, 0f, 255f), (byte)255);

    // ---- icons ------------------------------------------------------------------------------

    private static Image Icon(string name)
    {
        var img = Raylib.GenImageColor(IconCanvas, IconCanvas, new RColor(0, 0, 0, 0));
        var p = new Painter(img);
        switch (name)
        {
            case "lock":
                p.Circle(256, 200, 140, new RColor(70, 70, 80, 255));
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
                p.Circle(256, 256, 40, new RColor(40, 40, 45, 255));
                p.Circle(256, 256, 24, new RColor(220, 220, 225, 255));
                break;
        }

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
        int X(int x) => right ? x : 512 - x;
        p.Circle(256, 230, 196, dark);
        p.Circle(256, 230, 176, white);
        p.Circle(256, 230, 104, dark);
        p.Circle(256, 230, 84, default);
        p.Rect(0, 231, 512, 281, default);

        // The leg the turn starts from, and the arrowhead it ends in.
        int leg = right ? 60 : 340;
        p.Rect(leg, 230, 112, 240, dark);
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
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var side = new Vector2(-dir.Y, dir.X);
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
        public Image Image = image;

        public void Circle(int x, int y, int r, RColor c)
        {
            var px = (RColor*)Image.Data;
            int w = Image.Width, h = Image.Height;
            for (int j = Math.Max(0, y - r); j <= Math.Min(h - 1, y + r); j++)
            {
                int dy = j - y;
                int half = (int)MathF.Sqrt((r * r) - (dy * dy));
                for (int i = Math.Max(0, x - half); i <= Math.Min(w - 1, x + half); i++)
                {
                    px[(j * w) + i] = c;
                }
            }
        }

        public void Rect(int x, int y, int w, int h, RColor c) => Raylib.ImageDrawRectangle(ref Image, x, y, w, h, c);

        public void RoundRect(int x, int y, int w, int h, int r, RColor c)
        {
            Rect(x + r, y, w - (2 * r), h, c);
            Rect(x, y + r, w, h - (2 * r), c);
            Circle(x + r, y + r, r, c);
            Circle(x + w - r - 1, y + r, r, c);
            Circle(x + r, y + h - r - 1, r, c);
            Circle(x + w - r - 1, y + h - r - 1, r, c);
        }

        /// <summary>Fills a polygon by the even-odd rule, scanline by scanline.</summary>
        public void Polygon(ReadOnlySpan<Vector2> pts, RColor c)
        {
            var px = (RColor*)Image.Data;
            int w = Image.Width, h = Image.Height;
            Span<float> xs = stackalloc float[pts.Length];
            for (int j = 0; j < h; j++)
            {
                float sy = j + 0.5f;
                int n = 0;
                for (int k = 0; k < pts.Length; k++)
                {
                    var a = pts[k];
                    var b = pts[(k + 1) % pts.Length];
                    if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                    {
                        xs[n++] = a.X + ((sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                    }
                }

                xs[..n].Sort();
                for (int k = 0; k + 1 < n; k += 2)
                {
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
                float a = (-MathF.PI / 2f) + (k * MathF.PI / 5f);
                float r = (k % 2 == 0) ? outer : inner;
                pts[k] = new Vector2(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r));
            }

            Polygon(pts, c);
        }
    }
}

/// <summary>The artwork's images on the CPU, in the order of <see cref="Artwork.SurfaceNames"/>
/// and <see cref="Artwork.IconNames"/>; <see cref="Artwork"/> uploads and frees them one by one.</summary>
internal sealed class PaintedArt(Image white, Image[] surfaces, Image[] icons)
{
    public Image White = white;

    public Image[] Surfaces { get; } = surfaces;

    public Image[] Icons { get; } = icons;
}
