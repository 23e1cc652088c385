using System.Runtime.InteropServices;

namespace Kerbside.Rendering;

/// <summary>Asks the current OpenGL context what draws it. Call only on the thread that owns the
/// window's context, after the window exists.</summary>
internal static partial class GlInfo
{
    private const int GlRenderer = 0x1F01;
    private const int GlMultisample = 0x809D;
    private static bool loaded = true;

    /// <summary>The renderer string (e.g. "llvmpipe (LLVM 19.1.7, 256 bits)"), or "" when the GL
    /// library cannot be reached this way (not on Linux/GLX).</summary>
    public static string Renderer()
    {
        try
        {
            return Marshal.PtrToStringAnsi(GetString(GlRenderer)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            loaded = false;
            return "";
        }
    }

    /// <summary>True for rasterisers that run on the CPU, where every sample is paid for in pixel fill.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    /// <summary>Rasterises one sample per pixel from now on, even on a multisampled window.</summary>
    public static void DisableMultisampling()
    {
        if (loaded)
        {
            Disable(GlMultisample);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void Disable(int cap);
}
