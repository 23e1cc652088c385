using Kerbside.Engine.Storage;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>How the game's window is asked for. Raylib fixes the framebuffer when the window
/// opens, so anti-aliasing is decided before InitWindow: a CPU rasteriser pays for every sample
/// of a multisampled framebuffer and its resolve even when drawing one sample per pixel.</summary>
internal static class WindowSetup
{
    /// <summary>The anti-aliasing setting: "auto" (the default: on unless the GL rasterises on
    /// the CPU), "on" or "off".</summary>
    public const string AntiAliasingKey = "kerbside.settings.antialiasing";

    /// <summary>1 when the last window's GL rasterised on the CPU, 0 when it did not.</summary>
    public const string SoftwareGlKey = "kerbside.gl.software";

    /// <summary>True when the window should ask for a 4× multisampled framebuffer.</summary>
    /// <param name="environment">Reads an environment variable (null when unset).</param>
    /// <param name="hasGpuDevice">Whether the machine shows a GPU render device at all.</param>
    public static bool WantsMultisampling(IPreferences prefs, Func<string, string?> environment, bool hasGpuDevice)
    {
        switch (prefs.GetString(AntiAliasingKey, "auto"))
        {
            case "on":
                return true;
            case "off":
                return false;
        }

        if (prefs.GetInt(SoftwareGlKey, 0) == 1 || !hasGpuDevice)
        {
            return false;
        }

        string? forced = environment("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        return environment("GALLIUM_DRIVER")?.ToLowerInvariant() is not ("llvmpipe" or "softpipe" or "swr");
    }

    /// <summary>What this process sees: the environment, and a DRM render node under /dev/dri
    /// (Mesa falls back to its CPU rasteriser without one).</summary>
    public static bool WantsMultisampling(IPreferences prefs) =>
        WantsMultisampling(prefs, Environment.GetEnvironmentVariable, HasGpuDevice());

    /// <summary>Remembers whether this window's GL rasterises on the CPU, for the next start.</summary>
    public static void RememberRasteriser(IPreferences prefs, bool software)
    {
        int value = software ? 1 : 0;
        if (!prefs.HasKey(SoftwareGlKey) || prefs.GetInt(SoftwareGlKey, -1) != value)
        {
            prefs.SetInt(SoftwareGlKey, value);
        }
    }

    /// <summary>The config flags for InitWindow: resizable, with vsync and 4× multisampling as asked.</summary>
    public static ConfigFlags Flags(bool vsync, bool multisample)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisample)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        return flags;
    }

    private static bool HasGpuDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
