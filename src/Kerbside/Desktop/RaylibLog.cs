using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kerbside.Engine.Diagnostics;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>Sends raylib's own messages, warnings and worse, to the game's log.</summary>
public static unsafe class RaylibLog
{
    private static DebugLog? target;

    /// <summary>Call before the first raylib call that may log (InitWindow, InitAudioDevice).</summary>
    public static void Attach(DebugLog log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var log = target;
        if (log is null || level < (int)TraceLogLevel.Warning)
        {
            return;
        }

        // Nothing may escape into native code: an exception here would end the process.
#pragma warning disable CA1031
        try
        {
            string message;
            try
            {
                // Formats the printf-style text with its arguments.
                message = Logging.GetLogMessage((nint)text, (nint)args);
            }
            catch (Exception)
            {
                message = Marshal.PtrToStringUTF8((nint)text) ?? "";
            }

            if (level >= (int)TraceLogLevel.Error)
            {
                log.Error("raylib: " + message);
            }
            else
            {
                log.Warning("raylib: " + message);
            }
        }
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    }
}
