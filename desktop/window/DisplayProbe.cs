using System.Runtime.InteropServices;

namespace Plankfall.Desktop;

/// <summary>
/// Tells whether a window can be opened at all. Raylib crashes the process when it cannot reach
/// a display, so on X11 systems the display is tried here first, where a failure can be reported.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set; start the game from a desktop session, or under Xvfb (tools/run-xvfb.sh)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            reason = "libX11.so.6 is not installed (apt-get install libx11-6)";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            nint connection = open(0);
            if (connection == 0)
            {
                reason = $"the X display {display} cannot be opened (is its server running, and may this user use it?)";
                return false;
            }
            close(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
