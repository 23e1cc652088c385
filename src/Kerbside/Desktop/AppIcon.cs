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

    /// <summary>Gives the open window every icon size there is; the window manager picks.</summary>
    public static unsafe void SetOnWindow(DebugLog log)
    {
        var images = new List<Image>();
        try
        {
            foreach (int size in Sizes)
            {
                if (!System.IO.File.Exists(File(size)))
                {
                    continue;
                }

                var image = Raylib.LoadImage(File(size));
                if (image.Width > 0)
                {
                    // Window icons must be 32-bit RGBA.
                    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    images.Add(image);
                }
            }

            if (images.Count == 0)
            {
                log.Warning($"window: no icon in {Path.GetDirectoryName(File(64))}");
                return;
            }

            var array = images.ToArray();
            fixed (Image* first = array)
            {
                Raylib.SetWindowIcons(first, array.Length);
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
}
