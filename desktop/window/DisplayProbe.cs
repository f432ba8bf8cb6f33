using System.Runtime.InteropServices;

namespace Plankfall.Desktop;

/// <summary>
/// Tells whether a window can be opened at all. Raylib crashes the process when it cannot reach
/// a display, or when the display lacks GLX, so on X11 systems both are tried here first, where a
/// failure can be reported. A display that passes here and fails later inside Raylib (a GLX with
/// no usable visual, a driver that crashes) still ends the process: no probe short of opening
/// the window finds those, and a crash in native code cannot be caught.
/// <para>
/// The probe's connection is held until the window is open: an X server whose last client leaves
/// resets itself (Xvfb does, unless told not to), and a window opened during the reset finds no display.
/// </para>
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>The probe's connection to the display, closed on disposal.</summary>
    public sealed class Hold : IDisposable
    {
        private readonly nint library;
        private nint connection;

        internal Hold(nint library, nint connection)
        {
            this.library = library;
            this.connection = connection;
        }

        public void Dispose()
        {
            if (connection == 0) return;
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
            close(connection);
            connection = 0;
            NativeLibrary.Free(library);
        }
    }

    /// <summary>True when a window can be opened; <paramref name="hold"/> keeps the display reached until it is disposed.</summary>
    public static bool CanOpenWindow(out string reason, out Hold? hold)
    {
        reason = "";
        hold = null;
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
        bool held = false;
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
            try
            {
                // Raylib's window needs OpenGL through GLX; on a display without it InitWindow crashes the process.
                var query = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
                int opcode, firstEvent, firstError;
                fixed (byte* name = "GLX\0"u8)
                {
                    if (query(connection, name, &opcode, &firstEvent, &firstError) == 0)
                    {
                        reason = $"the X display {display} has no GLX extension, so OpenGL cannot draw there (start Xvfb without \"-extension GLX\", or use a display with OpenGL)";
                        return false;
                    }
                }
                hold = new Hold(x11, connection);
                held = true;
                return true;
            }
            finally
            {
                if (!held) close(connection);
            }
        }
        finally
        {
            if (!held) NativeLibrary.Free(x11);
        }
    }
}
