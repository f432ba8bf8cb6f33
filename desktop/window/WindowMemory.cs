using Plankfall.Engine;
using Plankfall.Game;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// Remembers the window's place and size across launches. A remembered place is only used on a
/// monitor that is there now (<see cref="WindowPlacement.FitOn"/>), and a remembered size only
/// within what a window can be: the store is a file anyone may have edited, and a window asked
/// for at a size of nothing (or of more than any screen) stops the program inside the window
/// system. A size given on the command line wins over the remembered one.
/// </summary>
internal sealed class WindowMemory(GameSettings settings)
{
    public const int MinWidth = 180;
    public const int MinHeight = 320;
    // As far as the command line's --window goes, and more than any screen is wide.
    private const int MaxSide = 16384;

    // Frames between looks at the window's place: moving a window emits a stream of positions.
    private const int CheckEveryFrames = 30;

    private WindowPlacement? saved = settings.Window;
    private int framesToCheck;

    /// <summary>The size to open the window at: the command line's, else the remembered one, else the default.</summary>
    public (int Width, int Height) OpeningSize(DesktopOptions options) => OpeningSize(options, saved);

    /// <summary>
    /// The same for a remembered place read elsewhere than from the settings. A remembered size of
    /// nothing or less gives the default, one below the smallest window the smallest, one beyond any
    /// screen the largest the window system takes; the monitor narrows it once the window is open.
    /// </summary>
    public static (int Width, int Height) OpeningSize(DesktopOptions options, WindowPlacement? saved)
    {
        if (options.WindowSizeGiven || saved is not { } s || s.Width <= 0 || s.Height <= 0) return (options.WindowWidth, options.WindowHeight);
        return (Math.Clamp(s.Width, MinWidth, MaxSide), Math.Clamp(s.Height, MinHeight, MaxSide));
    }

    /// <summary>Puts the open window where it was last time, on a monitor that is there.</summary>
    public void Restore(DesktopOptions options)
    {
        if (saved is not { } placement) return;
        var (width, height) = OpeningSize(options);
        var wanted = options.WindowSizeGiven ? placement with { Width = width, Height = height } : placement;
        var placed = (wanted with { Width = width, Height = height }).FitOn(Monitors(), MinWidth, MinHeight);
        if (placed.Width != Raylib.GetScreenWidth() || placed.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(placed.Width, placed.Height);
        Raylib.SetWindowPosition(placed.X, placed.Y);
        if (placed != wanted)
        {
            Log.Info($"WindowMemory: the remembered window ({wanted.X},{wanted.Y} {wanted.Width} × {wanted.Height}) did not fit a monitor; placed at {placed.X},{placed.Y} {placed.Width} × {placed.Height}");
        }
    }

    /// <summary>Stores the windowed place and size when they change; fullscreen keeps the windowed ones.</summary>
    public void Track(bool fullscreen, bool force = false)
    {
        if (!force && --framesToCheck > 0) return;
        framesToCheck = CheckEveryFrames;
        if (fullscreen || Raylib.IsWindowMinimized()) return;
        var position = Raylib.GetWindowPosition();
        var now = new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (now == saved || now.Width <= 0 || now.Height <= 0) return;
        saved = now;
        settings.Window = now;
    }

    private static MonitorArea[] Monitors()
    {
        var areas = new MonitorArea[Math.Max(Raylib.GetMonitorCount(), 0)];
        int found = 0;
        for (int i = 0; i < areas.Length; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) areas[found++] = new MonitorArea((int)at.X, (int)at.Y, w, h);
        }
        if (found == areas.Length) return areas;
        var usable = new MonitorArea[found];
        Array.Copy(areas, usable, found);
        return usable;
    }
}
