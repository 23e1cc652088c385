using Kerbside.Engine.Diagnostics;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>The game's icon as shipped beside the program: the window's icon and the reminders'.</summary>
public static class AppIcon
{
    public static readonly int[] Sizes = [64, 128, 256];

    /// <summary>The PNG of one size in the program's <c>icons</c> folder.</summary>
    public static string File(int size) => Path.Combine(AppContext.BaseDirectory, "icons", $"kerbside-{size}.png");

    /// <summary>The largest PNG, for desktop notifications, or null when the build has none.</summary>
    public static string? ForNotifications() => System.IO.File.Exists(File(256)) ? File(256) : null;

    /// <summary>Reads every icon size there is as 32-bit RGBA, as window icons must be; needs no
    /// window, so start-up reads them on a worker while the window opens.</summary>
    public static Task<Image[]> ReadInBackground() => Task.Run(Read);

    /// <summary>Gives the open window every icon size read (and frees them); the window manager picks.</summary>
    public static unsafe void SetOnWindow(Task<Image[]> read, DebugLog log)
    {
        var images = read.GetAwaiter().GetResult();
        try
        {
            if (images.Length == 0)
            {
                log.Warning($"window: no icon in {Path.GetDirectoryName(File(64))}");
                return;
            }

            fixed (Image* first = images)
            {
                Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var image in images)
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    private static Image[] Read()
    {
        var images = new List<Image>();
        foreach (int size in Sizes)
        {
            if (!System.IO.File.Exists(File(size)))
            {
                continue;
            }

            var image = Raylib.LoadImage(File(size));
            if (image.Width > 0)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
        }

        return [.. images];
    }
}
