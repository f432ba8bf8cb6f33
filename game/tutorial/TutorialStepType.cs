namespace Plankfall.Game;

/// <summary>The input that completes a walkthrough step.</summary>
public enum TutorialStepType
{
    /// <summary>None: the step shows its text for a while without halting the game.</summary>
    TST_NO_INPUT,
    TST_ANYWHERE_INPUT,
    TST_LEFT_INPUT,
    TST_RIGHT_INPUT,
}
