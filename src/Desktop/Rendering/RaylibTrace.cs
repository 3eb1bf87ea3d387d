using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GameHall.Engine.Logging;
using Raylib_cs;

namespace GameHall.Desktop.Rendering;

/// <summary>
/// The window library's own messages go to the app's log file instead of the terminal: they are written for
/// whoever debugs the library ("AUDIO: Failed to initialize playback device"), and the app says what a user
/// needs in its own words. Its errors stay errors.
/// </summary>
/// <remarks>
/// The library calls back from whichever thread logs (the audio thread included) with a C variable argument
/// list; the library's binding formats it. Nothing may be thrown back into native code.
/// </remarks>
internal static unsafe class RaylibTrace
{
    private static int _installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0)
            Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            Log.Write((TraceLogLevel)level >= TraceLogLevel.Error ? LogKind.Error : LogKind.Log, message, "");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A message that cannot be formatted is lost; the library goes on.
        }
    }
}
