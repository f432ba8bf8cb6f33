using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plankfall.Engine;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// Sends Raylib's own messages into the game's log: warnings and errors only, since its
/// information lines (every texture, every shader) would bury the game's.
/// </summary>
internal static unsafe class RaylibLogBridge
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // An exception must never unwind into native code.
        try
        {
            if (level < (int)TraceLogLevel.Warning || level >= (int)TraceLogLevel.None) return;
            string message = Format(format, args);
            Log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, $"Raylib: {message}");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[ERROR] RaylibLogBridge: a Raylib message could not be logged: {e.Message}");
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format is null) return "(no text)";
        try
        {
            // The message is printf-style; the C runtime fills it in from the caller's arguments.
            return Logging.GetLogMessage((nint)format, (nint)args);
        }
        catch (Exception)
        {
            // Unformatted is better than lost.
            return Marshal.PtrToStringUTF8((nint)format) ?? "(unreadable text)";
        }
    }
}
