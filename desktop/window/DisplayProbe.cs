using System.Runtime.InteropServices;

namespace Plankfall.Desktop;

/// <summary>
/// Tells whether a window can be opened at all. Raylib crashes the process when it cannot reach
/// a display, or when the display lacks GLX, so on X11 systems both are tried here first, where a
/// failure can be reported. A display that passes here and fails later inside Raylib (a GLX with
/// no usable visual, a driver that crashes) still ends the process: no probe short of opening
/// the window finds those, and a crash in native code cannot be caught.
/// <para>
/// The probe's connection stays open until the window is: a display server such as Xvfb resets
/// when its last client leaves, and a window opened during that reset fails to reach it.
/// </para>
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private readonly nint x11;
    private readonly nint connection;

    private DisplayProbe(nint x11, nint connection)
    {
        this.x11 = x11;
        this.connection = connection;
    }

    /// <summary>A probe holding its connection when a window can be opened, else none with <paramref name="reason"/>.</summary>
    public static DisplayProbe? Open(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(0, 0);

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set; start the game from a desktop session, or under Xvfb (tools/run-xvfb.sh)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            reason = "libX11.so.6 is not installed (apt-get install libx11-6)";
            return null;
        }
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        nint connection = open(0);
        if (connection == 0)
        {
            NativeLibrary.Free(x11);
            reason = $"the X display {display} cannot be opened (is its server running, and may this user use it?)";
            return null;
        }
        var probe = new DisplayProbe(x11, connection);
        // Raylib's window needs OpenGL through GLX; on a display without it InitWindow crashes the process.
        var query = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        int opcode, firstEvent, firstError;
        fixed (byte* name = "GLX\0"u8)
        {
            if (query(connection, name, &opcode, &firstEvent, &firstError) == 0)
            {
                probe.Dispose();
                reason = $"the X display {display} has no GLX extension, so OpenGL cannot draw there (start Xvfb without \"-extension GLX\", or use a display with OpenGL)";
                return null;
            }
        }
        return probe;
    }

    /// <summary>The size of the X screen (every monitor together), or none where there is no X display.</summary>
    public (int Width, int Height)? ScreenSize
    {
        get
        {
            if (x11 == 0) return null;
            int screen = ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen"))(connection);
            int width = ((delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth"))(connection, screen);
            int height = ((delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight"))(connection, screen);
            return width > 0 && height > 0 ? (width, height) : null;
        }
    }

    public void Dispose()
    {
        if (x11 == 0) return;
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        close(connection);
        NativeLibrary.Free(x11);
    }
}
