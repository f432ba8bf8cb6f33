using Plankfall.Engine;
using Plankfall.Game;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// What acts on the window rather than the game: fullscreen (F11, Alt+Enter, or the settings),
/// vertical sync from the settings, and screenshots. A setting is applied when it changes, so a
/// fullscreen asked for on the command line holds for the launch without being stored.
/// </summary>
internal sealed class WindowControls(string screenshotFolder, TimeProvider clock, GameSettings settings)
{
    private int windowedWidth = Raylib.GetScreenWidth();
    private int windowedHeight = Raylib.GetScreenHeight();
    private bool screenshotWanted;
    private bool appliedFullscreenSetting = settings.Fullscreen;
    private bool appliedVsync = settings.Vsync;

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Reads this frame's window keys; a screenshot is taken later, once the frame is drawn.</summary>
    public void Update()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)))
        {
            ToggleFullscreen();
            // The player's own choice is remembered, as the settings' switch is.
            settings.Fullscreen = appliedFullscreenSetting = IsFullscreen;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) screenshotWanted = true;
        ApplySettings();
    }

    private void ApplySettings()
    {
        bool fullscreen = settings.Fullscreen;
        if (fullscreen != appliedFullscreenSetting)
        {
            appliedFullscreenSetting = fullscreen;
            if (fullscreen != IsFullscreen) ToggleFullscreen();
        }
        bool vsync = settings.Vsync;
        if (vsync != appliedVsync)
        {
            appliedVsync = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Log.Info($"WindowControls: vertical sync {(vsync ? "on" : "off")}");
        }
    }

    // Borderless rather than exclusive: an exclusive mode would switch the monitor to the small
    // portrait window size, and alt-tabbing out of it is slow.
    public void ToggleFullscreen()
    {
        if (IsFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
            Log.Info($"WindowControls: windowed at {windowedWidth} × {windowedHeight}");
        }
        else
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.ToggleBorderlessWindowed();
            Log.Info($"WindowControls: fullscreen at {Raylib.GetMonitorWidth(monitor)} × {Raylib.GetMonitorHeight(monitor)}");
        }
    }

    /// <summary>
    /// Saves the frame just drawn when F12 asked for it; call after drawing, before the frame is
    /// shown. Like the game's other files a screenshot is never written through a link: a link in
    /// place of the folder or the file is refused with an error line, and the session goes on.
    /// </summary>
    public void TakeScreenshotIfWanted()
    {
        if (!screenshotWanted) return;
        screenshotWanted = false;
        string path = Path.Combine(screenshotFolder, $"plankfall-{clock.GetLocalNow():yyyyMMdd-HHmmss-fff}.png");
        if (DataFolder.LinkProblem(screenshotFolder) is string folderLink)
        {
            Log.Error($"WindowControls: the screenshot is not saved: the screenshot folder {screenshotFolder} is refused: {folderLink}");
            return;
        }
        try
        {
            Directory.CreateDirectory(screenshotFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"WindowControls: cannot create the screenshot folder {screenshotFolder}: {e.Message}");
            return;
        }
        if (DataFolder.LinkProblem(path) is string fileLink)
        {
            Log.Error($"WindowControls: the screenshot is not saved: {path} is refused: {fileLink}");
            return;
        }
        byte[]? png = EncodeScreen();
        if (png is null)
        {
            Log.Error($"WindowControls: the screenshot could not be made for {path}");
            return;
        }
        try
        {
            // Made new, never opened: Raylib's own export would write through a link put in its place.
            using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"WindowControls: the screenshot could not be written to {path}: {e.Message}");
            return;
        }
        Log.Info($"WindowControls: screenshot saved to {path}");
    }

    /// <summary>The frame just drawn as PNG bytes, or none when Raylib cannot encode it.</summary>
    private static unsafe byte[]? EncodeScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data is null) return null;
            try
            {
                return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
