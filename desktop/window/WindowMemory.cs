using Plankfall.Engine;
using Plankfall.Game;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>A monitor's place and size on the desktop, in screen pixels.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Remembers the window's place and size across launches. A remembered place is only used on a
/// monitor that is there now: on the one it overlaps most, moved and shrunk to fit it, or centred
/// on the first monitor when it overlaps none (the monitor it was on has been unplugged).
/// A size given on the command line wins over the remembered one.
/// </summary>
internal sealed class WindowMemory(GameSettings settings)
{
    // Frames between looks at the window's place: moving a window emits a stream of positions.
    private const int CheckEveryFrames = 30;

    private WindowPlacement? saved = settings.Window;
    private int framesToCheck;

    /// <summary>The size to open the window at: the command line's, else the remembered one, else the default.</summary>
    public (int Width, int Height) OpeningSize(DesktopOptions options) =>
        options.WindowSizeGiven || saved is not { } s ? (options.WindowWidth, options.WindowHeight) : (s.Width, s.Height);

    /// <summary>Puts the open window where it was last time, on a monitor that is there.</summary>
    public void Restore(DesktopOptions options, int minWidth, int minHeight)
    {
        if (saved is not { } placement) return;
        var (width, height) = OpeningSize(options);
        var wanted = placement with { Width = width, Height = height };
        var placed = Clamp(wanted, Monitors(), minWidth, minHeight);
        if (placed.Width != Raylib.GetScreenWidth() || placed.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(placed.Width, placed.Height);
        Raylib.SetWindowPosition(placed.X, placed.Y);
        if (placed != wanted) Log.Info($"WindowMemory: the remembered window did not fit a monitor; placed at {placed.X},{placed.Y} {placed.Width} × {placed.Height}");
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

    /// <summary>Fits <paramref name="wanted"/> on the monitor it overlaps most, or centres it on the first when it overlaps none.</summary>
    public static WindowPlacement Clamp(WindowPlacement wanted, IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return wanted;
        MonitorArea? best = null;
        long bestOverlap = 0;
        foreach (var m in monitors)
        {
            long overlapX = Math.Min(wanted.X + wanted.Width, m.X + m.Width) - Math.Max(wanted.X, m.X);
            long overlapY = Math.Min(wanted.Y + wanted.Height, m.Y + m.Height) - Math.Max(wanted.Y, m.Y);
            long overlap = overlapX > 0 && overlapY > 0 ? overlapX * overlapY : 0;
            if (overlap > bestOverlap)
            {
                bestOverlap = overlap;
                best = m;
            }
        }
        var monitor = best ?? monitors[0];
        int width = Math.Clamp(wanted.Width, Math.Min(minWidth, monitor.Width), Math.Max(monitor.Width, 1));
        int height = Math.Clamp(wanted.Height, Math.Min(minHeight, monitor.Height), Math.Max(monitor.Height, 1));
        if (best is null)
        {
            return new WindowPlacement(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height);
        }
        int x = Math.Clamp(wanted.X, monitor.X, monitor.X + monitor.Width - width);
        int y = Math.Clamp(wanted.Y, monitor.Y, monitor.Y + monitor.Height - height);
        return new WindowPlacement(x, y, width, height);
    }

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new MonitorArea((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }
}
