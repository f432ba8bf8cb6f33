using System.Numerics;
using Plankfall.Engine;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// Turns the mouse, touch points and keys into the engine's touches and button presses, so every
/// way of playing goes through the same paths as a finger would.
/// </summary>
internal sealed class DesktopInput(GameEngine engine, bool pauseOnFocusLoss)
{
    private const int MouseFinger = 0;
    private const int LeftKeyFinger = 1;
    private const int RightKeyFinger = 2;
    private const int TapKeyFinger = 3;
    private const int FirstTouchFinger = 10;
    private const int MaxTouchPoints = 10;

    // Below the top bar, where a touch steers instead of pressing a bar button.
    private static readonly Vec2 LeftHalf = new(270f, 700f);
    private static readonly Vec2 RightHalf = new(810f, 700f);
    private static readonly Vec2 Centre = new(540f, 700f);

    private readonly int[] heldTouchIds = new int[MaxTouchPoints];
    private readonly int[] seenTouchIds = new int[MaxTouchPoints];
    private int heldTouchCount;
    private bool mouseHeld;
    private Vector2 lastMouse;
    private bool leftHeld;
    private bool rightHeld;
    private bool wasFocused = true;

    public void Update(in CanvasView view)
    {
        var touches = engine.Touches;
        if (view.IsUsable)
        {
            UpdateMouse(touches, view);
            UpdateTouchPoints(touches, view);
        }
        leftHeld = Hold(touches, LeftKeyFinger, LeftHalf, leftHeld, Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A));
        rightHeld = Hold(touches, RightKeyFinger, RightHalf, rightHeld, Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D));
        if (Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            // Down and up together: the engine shows the touch as begun in one frame and ended in the next.
            touches.PointerDown(TapKeyFinger, Centre);
            touches.PointerUp(TapKeyFinger);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            _ = engine.Ui.PressByRole(ButtonRole.Close) || engine.Ui.PressByRole(ButtonRole.Pause);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.M)) engine.Ui.PressByRole(ButtonRole.Sound);

        bool focused = Raylib.IsWindowFocused();
        if (wasFocused && !focused && pauseOnFocusLoss) engine.Ui.PressByRole(ButtonRole.Pause);
        wasFocused = focused;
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

    private static bool Hold(TouchInput touches, int finger, Vec2 at, bool wasHeld, bool held)
    {
        if (held && !wasHeld) touches.PointerDown(finger, at);
        else if (!held && wasHeld) touches.PointerUp(finger);
        return held;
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
