using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>How the game's window is asked for. Raylib fixes the framebuffer when the window
/// opens, so everything here is decided before InitWindow.</summary>
internal static class WindowSetup
{
    /// <summary>True when the window should ask for a multisampled framebuffer.</summary>
    public static bool WantsMultisampling() => true;

    /// <summary>The config flags for InitWindow: resizable, vsync unless the run steps as fast as it can.</summary>
    public static ConfigFlags Flags(bool fast, bool multisample)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisample)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (!fast)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        return flags;
    }
}
