namespace Plankfall.Game;

/// <summary>A monitor's place and size on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>A window's top-left corner and size, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// This placement on a monitor that is there: on the one it overlaps most, moved and shrunk to
    /// fit it, or centred on the first when it overlaps none (its monitor has been unplugged). With
    /// no monitor known it stays as it is.
    /// </summary>
    /// <remarks>An array, walked by index: a list, a span or an enumerator of these areas would be generic code the desktop compiles at launch.</remarks>
    public WindowPlacement FitOn(MonitorArea[] monitors, int minWidth, int minHeight)
    {
        if (monitors.Length == 0) return this;
        MonitorArea? best = null;
        long bestOverlap = 0;
        for (int i = 0; i < monitors.Length; i++)
        {
            var m = monitors[i];
            long overlapX = Math.Min((long)X + Width, (long)m.X + m.Width) - Math.Max(X, m.X);
            long overlapY = Math.Min((long)Y + Height, (long)m.Y + m.Height) - Math.Max(Y, m.Y);
            long overlap = overlapX > 0 && overlapY > 0 ? overlapX * overlapY : 0;
            if (overlap > bestOverlap)
            {
                bestOverlap = overlap;
                best = m;
            }
        }
        var monitor = best ?? monitors[0];
        int width = Math.Clamp(Width, Math.Min(minWidth, monitor.Width), Math.Max(monitor.Width, 1));
        int height = Math.Clamp(Height, Math.Min(minHeight, monitor.Height), Math.Max(monitor.Height, 1));
        if (best is null) return new WindowPlacement(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height);
        int x = Math.Clamp(X, monitor.X, monitor.X + monitor.Width - width);
        int y = Math.Clamp(Y, monitor.Y, monitor.Y + monitor.Height - height);
        return new WindowPlacement(x, y, width, height);
    }
}
