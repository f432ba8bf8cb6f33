using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// What a person takes in from one look at the drawn frame, and nothing more: the texts on the
/// screen, where their own ball is, and the planks and walls around it, read from the render list
/// by their shapes. A plank is a long, thin picture in the play area, a wall the tall strip at
/// either side; the ball is the picture the player chose in the shop. Positions come out in world
/// units from the view's centre, as the <see cref="FallPlanner"/> takes them.
/// </summary>
internal sealed class ScreenGlance
{
    /// <summary>What the screen asks of the player, read from its texts.</summary>
    public enum Ask
    {
        /// <summary>Nothing: play (or wait, with no ball in sight).</summary>
        Play,
        /// <summary>A run waits to be started.</summary>
        Start,
        /// <summary>A box waits for a tap anywhere.</summary>
        Continue,
        StepLeft,
        StepRight,
        /// <summary>The run is over.</summary>
        GameOver,
    }

    private const float PixelsPerUnit = Screen.CanvasHeight / (2f * GameSceneBuilder.ViewHalfHeight);
    private const float MinPlankAspect = 4f;
    private const float MinPlankHeight = 15f;
    private const float MaxPlankHeight = 50f;
    private const float MinWallAspect = 6f;
    private const float WallZone = 120f;

    public Ask Asked { get; private set; }
    public bool SeesBall { get; private set; }
    public float BallX { get; private set; }
    public float BallY { get; private set; }
    public float LeftWallX { get; private set; }
    public float RightWallX { get; private set; }

    /// <summary>Reads <paramref name="frame"/> into <paramref name="planner"/> (cleared first) and this glance.</summary>
    public void Read(RenderList frame, Sprite? ballLook, FallPlanner planner)
    {
        planner.Clear();
        Asked = Ask.Play;
        SeesBall = false;
        float half = Screen.CanvasWidth / 2f;
        float leftFace = 0f, rightFace = Screen.CanvasWidth;
        var commands = frame.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind == DrawKind.Text)
            {
                ReadText(c.TextChars.Span);
                continue;
            }
            if (c.Kind != DrawKind.Quad || c.Sprite is null) continue;
            float w = MathF.Abs(c.Size.x), h = MathF.Abs(c.Size.y);
            if (c.Center.y > GameSceneBuilder.TopBarEdge) continue;
            if (ReferenceEquals(c.Sprite, ballLook) && MathF.Abs(w - h) < 1f)
            {
                SeesBall = true;
                BallX = (c.Center.x - half) / PixelsPerUnit;
                BallY = (c.Center.y - Screen.CanvasHeight / 2f) / PixelsPerUnit;
            }
            else if (h >= MinPlankHeight && h <= MaxPlankHeight && w >= MinPlankAspect * h)
            {
                float x = (c.Center.x - half) / PixelsPerUnit;
                float top = (c.Center.y + h / 2f - Screen.CanvasHeight / 2f) / PixelsPerUnit;
                planner.AddPlank(x, top, top - h / PixelsPerUnit, w / 2f / PixelsPerUnit, Plank.PlankType.PT_NORMAL, 0f, 0f);
            }
            else if (h >= MinWallAspect * w)
            {
                if (c.Center.x < WallZone) leftFace = MathF.Max(leftFace, c.Center.x + w / 2f);
                else if (c.Center.x > Screen.CanvasWidth - WallZone) rightFace = MathF.Min(rightFace, c.Center.x - w / 2f);
            }
        }
        LeftWallX = (leftFace - half) / PixelsPerUnit;
        RightWallX = (rightFace - half) / PixelsPerUnit;
        planner.BallX = BallX;
        planner.BallY = BallY;
        planner.LeftWallX = LeftWallX;
        planner.RightWallX = RightWallX;
    }

    private void ReadText(ReadOnlySpan<char> text)
    {
        // A box or a dialog outranks the controls hint drawn beneath it.
        var asked = text.SequenceEqual(WalkthroughTexts.Start) ? Ask.Continue
            : text.SequenceEqual(WalkthroughTexts.Left) ? Ask.StepLeft
            : text.SequenceEqual(WalkthroughTexts.Right) ? Ask.StepRight
            : text.SequenceEqual(DialogTemplates.GameOverTitle) ? Ask.GameOver
            : text.SequenceEqual(GameSceneBuilder.StartCaption) ? Ask.Start
            : Ask.Play;
        if (asked > Asked) Asked = asked;
    }
}
