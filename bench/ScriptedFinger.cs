using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Bench;

/// <summary>
/// A finger that needs no thought: it starts each run, swaps sides every <see cref="SwapFrames"/>
/// frames, and plays again from the game-over dialog. Frames played with it show what the game
/// costs without the autoplayer's planning.
/// </summary>
internal sealed class ScriptedFinger(GameEngine engine)
{
    private const int Finger = 3;
    private const int SwapFrames = 40;
    private static readonly Vec2 Left = new(TouchPoints.LeftX, 400f), Right = new(TouchPoints.RightX, 400f);

    private int frame;
    private bool down;
    private bool tapping;

    /// <summary>Puts this frame's touch events in, before the frame is stepped.</summary>
    public void Touch()
    {
        frame++;
        var touches = engine.Touches;
        if (tapping)
        {
            touches.PointerUp(Finger);
            tapping = false;
            return;
        }
        var game = GameManager.Singleton;
        if (game is null) return;
        // The dialog is looked for only between runs, so the frames of play time the game and not the finger.
        var reset = game.m_isGameRunning ? null : OpenGameOverDialog(game)?.ResetButton;
        if (reset is not null || !game.m_isGameRunning)
        {
            if (down) touches.PointerUp(Finger);
            down = false;
            if (frame % 30 != 0) return;
            touches.PointerDown(Finger, reset?.CanvasCenter ?? Left);
            tapping = true;
            return;
        }
        var side = frame / SwapFrames % 2 == 0 ? Left : Right;
        if (down) touches.PointerMove(Finger, side);
        else touches.PointerDown(Finger, side);
        down = true;
    }

    private static GameOverDialog? OpenGameOverDialog(GameManager game)
    {
        if (game.UICanvas is null) return null;
        // Indexed, as a foreach over the read-only list would allocate its enumerator every frame.
        var children = game.UICanvas.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.GetComponent<GameOverDialog>() is { IsOpen: true } dialog) return dialog;
        }
        return null;
    }
}
