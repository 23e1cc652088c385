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
        var inks = new IconInk[IconNames.Length];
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
                inks[i - surfaces.Length] = IconInk.Find(icon);
                ArtworkMips.Build(ref icon);
                icons[i - surfaces.Length] = icon;
            }
        });
        return new PaintedArt(Raylib.GenImageColor(4, 4, RColor.White), surfaces, icons, inks);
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

    /// <summary>The icon <paramref name="name"/> with where it holds ink (see <see cref="IconInk"/>).</summary>
    public bool TryIcon(string name, out Texture2D texture, out IconInk ink)
    {
        ink = default;
        if (!TryIcon(name, out texture))
        {
            return false;
        }

        ink = Painted.Inks[Array.IndexOf(IconNames, name)];
        return true;
    }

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
}

/// <summary>The artwork's images on the CPU, in the order of <see cref="Artwork.SurfaceNames"/>
/// and <see cref="Artwork.IconNames"/>; <see cref="Artwork"/> uploads and frees them one by one.</summary>
internal sealed class PaintedArt(Image white, Image[] surfaces, Image[] icons, IconInk[] inks)
{
    public Image White = white;

    public Image[] Surfaces { get; } = surfaces;

    public Image[] Icons { get; } = icons;

    /// <summary>Where each icon holds ink; kept after the icon's pixels are uploaded and freed.</summary>
    public IconInk[] Inks { get; } = inks;
}
