using System.Numerics;
using Plankfall.Engine;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// Turns the mouse and touch points into the engine's touches, and keys and the window's focus
/// into engine input events. What any of them means is the game's to decide.
/// </summary>
internal sealed class DesktopInput(GameEngine engine)
{
    private const int MouseFinger = 0;
    private const int FirstTouchFinger = 10;
    private const int MaxTouchPoints = 10;

    private static readonly (KeyboardKey Device, Key Key)[] Keys = BuildKeyTable();

    /// <summary>Raylib's key codes stop below this.</summary>
    private const int KeyCodeLimit = 512;

    // Keys pressed since the last frame by Raylib's press queue: a press released again within one
    // slow frame leaves no trace in the key states, and a tap on a loaded machine must still count.
    private readonly bool[] queuedPress = new bool[KeyCodeLimit];

    private readonly int[] heldTouchIds = new int[MaxTouchPoints];
    private readonly int[] seenTouchIds = new int[MaxTouchPoints];
    private int heldTouchCount;
    private bool mouseHeld;
    private Vector2 lastMouse;
    private bool wasFocused = true;
    private readonly GamepadInput pads = new(engine.Devices);

    /// <summary>
    /// Lets go of what the engine still holds that the devices no longer do, after the window's
    /// input went elsewhere for a while (the theatre): a key or the button released meanwhile.
    /// </summary>
    public void Resync()
    {
        foreach (var (device, key) in Keys)
        {
            if (engine.Devices.IsKeyDown(key) && !Raylib.IsKeyDown(device)) engine.Devices.KeyUp(key);
        }
        if (mouseHeld && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            engine.Touches.PointerUp(MouseFinger);
            mouseHeld = false;
        }
    }

    public void Update(in CanvasView view)
    {
        var touches = engine.Touches;
        if (view.IsUsable)
        {
            UpdateMouse(touches, view);
            UpdateTouchPoints(touches, view);
        }
        var devices = engine.Devices;
        Array.Clear(queuedPress);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (code is > 0 and < KeyCodeLimit) queuedPress[code] = true;
        }
        foreach (var (device, key) in Keys)
        {
            if (Raylib.IsKeyPressed(device)) devices.KeyDown(key);
            else if (Raylib.IsKeyReleased(device)) devices.KeyUp(key);
            else if (queuedPress[(int)device] && !Raylib.IsKeyDown(device))
            {
                devices.KeyDown(key);
                devices.KeyUp(key);
            }
        }
        // Typed characters, for text fields; the keys themselves came above.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= char.MaxValue) devices.TextTyped((char)c);
        }
        pads.Update();
        bool focused = Raylib.IsWindowFocused();
        if (focused != wasFocused) devices.FocusChanged(focused);
        wasFocused = focused;
    }

    // Filled in place: a list of these pairs would be generic code over value types, compiled
    // on the main thread just before the first frame.
    private static (KeyboardKey, Key)[] BuildKeyTable()
    {
        (KeyboardKey, Key)[] named =
        [
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        ];
        int letters = Key.Z - Key.A + 1, digits = Key.Digit9 - Key.Digit0 + 1, functions = Key.F12 - Key.F1 + 1;
        var table = new (KeyboardKey, Key)[letters + digits + functions + named.Length];
        int n = 0;
        for (var key = Key.A; key <= Key.Z; key++) table[n++] = (KeyboardKey.A + (key - Key.A), key);
        for (var key = Key.Digit0; key <= Key.Digit9; key++) table[n++] = (KeyboardKey.Zero + (key - Key.Digit0), key);
        for (var key = Key.F1; key <= Key.F12; key++) table[n++] = (KeyboardKey.F1 + (key - Key.F1), key);
        Array.Copy(named, 0, table, n, named.Length);
        return table;
    }

    private void UpdateMouse(TouchInput touches, in CanvasView view)
    {
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var position = Raylib.GetMousePosition();
        if (down && !mouseHeld) touches.PointerDown(MouseFinger, view.ToCanvas(position));
        else if (down && position != lastMouse) touches.PointerMove(MouseFinger, view.ToCanvas(position));
        else if (!down && mouseHeld) touches.PointerUp(MouseFinger);
        mouseHeld = down;
        lastMouse = position;
    }

    private void UpdateTouchPoints(TouchInput touches, in CanvasView view)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouchPoints);
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            seenTouchIds[i] = id;
            var position = view.ToCanvas(Raylib.GetTouchPosition(i));
            if (IndexOf(heldTouchIds, heldTouchCount, id) >= 0) touches.PointerMove(FirstTouchFinger + id, position);
            else touches.PointerDown(FirstTouchFinger + id, position);
        }
        for (int i = 0; i < heldTouchCount; i++)
        {
            if (IndexOf(seenTouchIds, count, heldTouchIds[i]) < 0) touches.PointerUp(FirstTouchFinger + heldTouchIds[i]);
        }
        Array.Copy(seenTouchIds, heldTouchIds, count);
        heldTouchCount = count;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == id) return i;
        }
        return -1;
    }
}
