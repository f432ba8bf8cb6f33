namespace Plankfall.Game;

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
