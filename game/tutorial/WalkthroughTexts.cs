namespace Plankfall.Game;

/// <summary>
/// What the walkthrough's boxes say. Each names the touch and the keys that answer it: Space and
/// Enter answer a tap anywhere, and a side is answered by that side's steering keys, since Space
/// never steers.
/// </summary>
public static class WalkthroughTexts
{
    public const string Start = "Let's get you started\n(tap, or press Space to continue)";
    public const string Left = "Tap the left half of the screen,\nor press ← or A,\nto roll the ball left";
    public const string Right = "Now tap the right half,\nor press → or D,\nto roll it right";
    public const string Last = "Grab the coins and keep falling:\nthe view speeds up!";
}
