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

/// <summary>One step of the walkthrough.</summary>
/// <param name="TutorialStepType">The input that completes the step.</param>
/// <param name="DialogueText">Shown in the step's dialog.</param>
/// <param name="DoesDialogSwallowTouches">While the step's dialog is open, touches are kept from the game.</param>
/// <param name="WaitForSeconds">Game seconds before the step is shown.</param>
public readonly record struct TutorialStep(
    TutorialStepType TutorialStepType,
    string DialogueText,
    bool DoesDialogSwallowTouches,
    int WaitForSeconds);
