using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The controls hint, shown while a run waits for its first touch, and the walkthrough for a player
/// who has not completed it: each step waits a while, halts the game, shows its text in an info
/// dialog and waits for the touch it asks for.
/// <para>
/// The walkthrough starts with the game scene while the stored flag is 0, and the flag is stored
/// as the last step ends: a player who leaves halfway meets it again at the next launch, one who
/// finished never does.
/// </para>
/// <para>
/// A waiting step stops game time and the run, so neither the physics ticks that read touches for
/// the ball nor the run that hands them on are there. The manager reads the touches itself on its
/// frame ticks, which run at any time scale, and offers each one that began this frame to
/// <see cref="HandleTouch"/>, unless it began on a button that is not the step dialog's own (the
/// top bar's sound button stays the sound button). A finger already down when the step appeared
/// never completes it.
/// </para>
/// <para>
/// A step's box opens in the half of the view away from the ball, so the ball and the planks it
/// is about to meet stay in sight; a box that speaks also stands in for the controls hint, which
/// is hidden while it shows, so two instructions never compete. A step without input shows no
/// shade over the game and closes as soon as any other dialog opens (a game over, a pause), so
/// no tutorial box is ever left behind another dialog. Space and Enter answer a step that asks
/// for a touch anywhere; the left and right steps take the steering keys, as a finger would.
/// </para>
/// <para>
/// Nothing may leave the game halted with nothing to tap: a step without input shows its text for
/// <see cref="NoInputStepSeconds"/> of real time beside the running game and then closes it; a
/// waiting step whose dialog is closed another way (its close button, Escape, the pad's B) counts as
/// shown and the game goes on with the ball where it is; and a waiting step that gets no dialog at
/// all is done at once.
/// </para>
/// <para>
/// Nor may the walkthrough hand a beginner a ball they cannot save. While it is under way the view
/// waits for the ball to roll off the start ledge, so a step answered with a key, or closed, with
/// the ball still on the ledge does not leave it to be carried up under the top bar; the view
/// scrolls from the moment the ball drops below <see cref="LedgeTopY"/> (or the walkthrough ends).
/// And a waiting step opens only with the ball at or below <see cref="StepOpensBelowY"/> in the
/// view, so the run it halts resumes with room to act before the view catches the ball.
/// </para>
/// </summary>
public sealed class TutorialManager : Component
{
    public const string IS_TUTORIAL_COMPLETED_KEY = "isTutorialCompleted";

    /// <summary>The component's default dialogue texts.</summary>
    public const string DefaultDialogueText = "Lets get you started \n(Tap to continue)";
    public const string DefaultGreetingText = "Hello";

    public static TutorialManager? Singleton => Singletons.Get<TutorialManager>();

    /// <summary>The info dialog every step shows its text in.</summary>
    public Prefab? GenericInfoDialogPrefab;

    /// <summary>The interface object the step dialogs open under.</summary>
    public Transform? UIContainer;

    /// <summary>The hint explaining the touch controls; optional.</summary>
    public GameObject? ControlsTutorialImage;

    /// <summary>The stored flag as <see cref="InitializeTutorial"/> read it, and set once the last step is done.</summary>
    internal bool isTutorialCompleted;

    /// <summary>A shown step waits for its input.</summary>
    internal bool isWaitingForUserInput;

    internal int currentStepNumber;

    /// <summary>The walkthrough, in order.</summary>
    public TutorialStep[]? _steps;

    /// <summary>Real seconds that a step without input shows its text.</summary>
    public float NoInputStepSeconds = 3f;

    /// <summary>The dialog of the step now shown, or none.</summary>
    internal GenericInfoDialog? infoDialog;

    /// <summary>Canvas heights of a step box's centre when it opens below the ball and above it.</summary>
    public float LowBoxY = 330f;
    public float HighBoxY = 1500f;

    /// <summary>World height the ball's centre drops below once it has left the start ledge; the view waits until then during the walkthrough.</summary>
    public float LedgeTopY = float.PositiveInfinity;

    /// <summary>Canvas height the ball's centre must be at or below for a waiting step to open.</summary>
    public float StepOpensBelowY = float.PositiveInfinity;

    private Func<bool>? isBlocked;
    private Func<bool>? isBallTooHigh;

    /// <summary>The view is held for the ball on the start ledge, by this manager.</summary>
    private bool isHoldingView;
    private CameraController? view;

    /// <summary>The step whose caption is up, or -1.</summary>
    private int captionStep = -1;

    private Action<Dialog>? onDialogOpening;

    protected override void OnCreated()
    {
        Singletons.Set(this);
        onDialogOpening = CloseCaptionFor;
        DialogManager.Singleton.DialogOpening += onDialogOpening;
        InitializeTutorial();
    }

    protected override void OnFrame()
    {
        OfferTouchesToStep();
        // After the step's touches, so a run that a completed step begins is held from its first frame.
        HoldViewForBallOnLedge();
        KeepCaptionOffBall();
    }

    /// <summary>
    /// A caption shows beside the running game, where the view outruns the ball and carries it up
    /// the screen: once the ball comes near the box, the box goes over to the other end of the view.
    /// </summary>
    private void KeepCaptionOffBall()
    {
        if (captionStep < 0 || infoDialog is not { IsOpen: true } box || Player.Singleton is not { } ball || Camera.Main is not { } camera) return;
        float ballY = camera.WorldToScreenPoint(ball.Transform.Position).y;
        float boxY = box.Transform.Position.y;
        float reach = TutorialDialogTemplate.PanelSize.y / 2f + CaptionClearance;
        if (MathF.Abs(ballY - boxY) > reach) return;
        var at = box.Transform.Position;
        box.Transform.Position = new Vec3(at.x, boxY > GameSceneBuilder.TopBarEdge / 2f ? LowBoxY : HighBoxY, at.z);
    }

    /// <summary>Canvas pixels kept between a caption's edge and the ball's centre: the ball's radius and a finger's width.</summary>
    public const float CaptionClearance = 90f;

    private void OfferTouchesToStep()
    {
        if (!isWaitingForUserInput) return;
        var dialog = infoDialog;
        if (dialog is null || !dialog.IsOpen)
        {
            CompleteCurrentStep(currentStepNumber);
            return;
        }
        for (int i = 0; i < Input.TouchCount && isWaitingForUserInput; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began || IsOnOtherButton(touch.Position, dialog)) continue;
            HandleTouch(touch);
        }
    }

    private bool IsWalkthroughUnderway => !isTutorialCompleted && _steps is { } steps && currentStepNumber < steps.Length;

    /// <summary>Holds the view while a walkthrough run's ball rests on the start ledge, and lets it go once the ball has dropped off.</summary>
    private void HoldViewForBallOnLedge()
    {
        bool hold = IsWalkthroughUnderway && GameManager.Singleton is { m_isGameRunning: true }
            && Player.Singleton is { } ball && ball.Transform.Position.y > LedgeTopY;
        if (hold == isHoldingView) return;
        view ??= Camera.Main?.GetComponent<CameraController>();
        if (view is null) return;
        // The view is never taken from a dash, which moves or stops it for its own ends; what is let go is only this hold.
        if (hold && (view.isFollowingTarget || !view.isCameraReady)) return;
        isHoldingView = hold;
        view.SetCameraReady(!hold);
    }

    private bool IsBallTooHighForStep()
    {
        var ball = Player.Singleton;
        var camera = Camera.Main;
        return ball is not null && camera is not null && camera.WorldToScreenPoint(ball.Transform.Position).y > StepOpensBelowY;
    }

    protected override void OnDestroyed()
    {
        if (onDialogOpening is not null) DialogManager.Singleton.DialogOpening -= onDialogOpening;
        Singletons.Release(this);
    }

    public void ShowControlsTutorialImage() => ControlsTutorialImage?.SetActive(true);

    public void HideControlsTutorialImage() => ControlsTutorialImage?.SetActive(false);

    /// <summary>Starts the walkthrough unless the store says it has been completed.</summary>
    public void InitializeTutorial()
    {
        int stored = GameObject.Engine.Store.GetInt(IS_TUTORIAL_COMPLETED_KEY, 0);
        isTutorialCompleted = stored != 0;
        if (isTutorialCompleted) return;
        if (IsRoutineRunning(nameof(StartTutorial)))
        {
            Log.Warning("TutorialManager: the walkthrough is running already; it is not started again");
            return;
        }
        StartRoutine(nameof(StartTutorial), StartTutorial());
    }

    /// <summary>Offers a touch to the shown step: it completes the step when it lies where the step asks.</summary>
    public void HandleTouch(Touch touch)
    {
        var steps = _steps;
        var dialog = infoDialog;
        if (steps is null || currentStepNumber >= steps.Length || dialog is null || !dialog.GameObject.Exists || !dialog.IsOpen) return;
        // With one switch by click, a click flips the side wherever it lands; the step hears of the side it set (AnswerSide).
        if (AskedSide != 0 && GameSettings.Current.OneSwitch == OneSwitchMode.Click) return;
        // The middle pixel column is the right half's here, while the steering takes it as left.
        int half = Screen.Width / 2;
        bool accepted = steps[currentStepNumber].TutorialStepType switch
        {
            TutorialStepType.TST_ANYWHERE_INPUT => true,
            TutorialStepType.TST_LEFT_INPUT => touch.Position.x < half,
            TutorialStepType.TST_RIGHT_INPUT => touch.Position.x >= half,
            _ => false,
        };
        if (!accepted) return;
        // A box asking for a tap is answered, not steered by it; a box asking for a side is steered by it, as it says.
        if (AskedSide == 0) Player.Singleton?.playerInputController?.AnsweredWith(touch.FingerId);
        dialog.OnClosed();
        CompleteCurrentStep(currentStepNumber);
    }

    public bool IsTutorialBlocked() => isWaitingForUserInput;

    /// <summary>The shown step waits for the ball to be steered to a side.</summary>
    public bool IsWaitingForSide => isWaitingForUserInput && AskedSide != 0;

    // -1 for a step asking for the left, +1 for the right, 0 for any other or none.
    private int AskedSide => _steps is { } steps && currentStepNumber < steps.Length
        ? steps[currentStepNumber].TutorialStepType switch
        {
            TutorialStepType.TST_LEFT_INPUT => -1,
            TutorialStepType.TST_RIGHT_INPUT => 1,
            _ => 0,
        }
        : 0;

    /// <summary>A one-switch click set the steering to <paramref name="side"/> (-1 left, +1 right): the step asking for that side is done.</summary>
    public void AnswerSide(int side)
    {
        if (!IsWaitingForSide || side != AskedSide || infoDialog is not { IsOpen: true } dialog) return;
        dialog.OnClosed();
        CompleteCurrentStep(currentStepNumber);
    }

    /// <summary>Halts the game for a step that waits for input, then opens the step's dialog.</summary>
    public void ShowNextStep(int stepNumber)
    {
        var steps = _steps;
        if (steps is null || stepNumber < 0 || stepNumber >= steps.Length) return;
        var step = steps[stepNumber];
        if (step.TutorialStepType != TutorialStepType.TST_NO_INPUT)
        {
            isWaitingForUserInput = true;
            var game = GameManager.Singleton;
            if (game is null) Log.Error($"TutorialManager: GameManager not found; step {stepNumber} does not halt the game");
            else game.HaltGame(DoesNeedToBlockUserInput(step.TutorialStepType), true, false);
        }
        if (GenericInfoDialogPrefab is null || UIContainer is null)
        {
            if (isWaitingForUserInput) EndStepWithoutDialog(stepNumber, "there is no dialog template or container");
            return;
        }
        var dialog = Templates.Clone<GenericInfoDialog>(GenericInfoDialogPrefab, UIContainer, "TutorialManager", $"dialog '{GenericInfoDialogPrefab.Name}'", $"step {stepNumber} shows no dialog");
        if (dialog is null)
        {
            if (isWaitingForUserInput) EndStepWithoutDialog(stepNumber, "its dialog template has no GenericInfoDialog");
            return;
        }
        infoDialog = dialog;
        if (step.DoesDialogSwallowTouches) dialog.swallowTouches = true;
        bool isCaption = step.TutorialStepType == TutorialStepType.TST_NO_INPUT;
        if (isCaption)
        {
            captionStep = stepNumber;
            // The game runs on under a caption: nothing dims it.
            dialog.Transform.Find("Shade")?.GameObject.SetActive(false);
        }
        if (step.TutorialStepType == TutorialStepType.TST_ANYWHERE_INPUT) dialog.DefaultButton = dialog.CloseButton;
        PlaceAwayFromBall(dialog.Transform);
        HideControlsTutorialImage();
        dialog.Initialize();
        // The step asks for a side or a tap, so the steering and start keys must reach it.
        if (dialog.Focus is { } focus) focus.PassesKeysToGame = true;
        dialog.SetupDialog(WalkthroughTexts.Shown(step), null, "");
    }

    /// <summary>Moves a step box into the half of the view the ball is not in, as far from the ball as the view allows.</summary>
    private void PlaceAwayFromBall(Transform box)
    {
        var ball = Player.Singleton;
        var camera = Camera.Main;
        if (ball is null || camera is null) return;
        float ballY = camera.WorldToScreenPoint(ball.Transform.Position).y;
        float middle = GameSceneBuilder.TopBarEdge / 2f;
        float y = ballY > middle ? LowBoxY : HighBoxY;
        var at = box.Position;
        box.Position = new Vec3(at.x, y, at.z);
    }

    /// <summary>A caption gives way to any other dialog, so no tutorial box stays up behind it.</summary>
    private void CloseCaptionFor(Dialog opening)
    {
        if (captionStep < 0 || opening == infoDialog) return;
        EndCaption();
    }

    /// <summary>True for a step that takes the ball's steering away while it waits: a touch anywhere, or a value outside the steps' kinds.</summary>
    public bool DoesNeedToBlockUserInput(TutorialStepType stepInputType) => stepInputType switch
    {
        TutorialStepType.TST_NO_INPUT or TutorialStepType.TST_LEFT_INPUT or TutorialStepType.TST_RIGHT_INPUT => false,
        _ => true,
    };

    /// <summary>Ends the shown step and lets the game go on with the run running, also when it had not been started.</summary>
    public void CompleteCurrentStep(int stepNumber)
    {
        isWaitingForUserInput = false;
        AdvanceStep();
        if (infoDialog is { IsOpen: true } open) open.OnClosed();
        infoDialog = null;
        var game = GameManager.Singleton;
        if (game is null)
        {
            Log.Error("TutorialManager: GameManager not found; the game is not resumed after the step");
            return;
        }
        // A step shown before the first touch is answered by the player's first touch, so the run it
        // lets go is begun as that touch would have begun it, with its save pending: quitting during it
        // then keeps its coins and score like any run's.
        if (game.isSaveLocalDataPending) game.ResumeGame(true);
        else game.StartGame();
    }

    private IEnumerator<Wait> StartTutorial()
    {
        isBlocked ??= IsTutorialBlocked;
        while (_steps is { } steps && currentStepNumber < steps.Length)
        {
            yield return Wait.Seconds(Math.Max(0, steps[currentStepNumber].WaitForSeconds));
            int shown = currentStepNumber;
            bool isCaption = _steps is { } now && shown < now.Length && now[shown].TutorialStepType == TutorialStepType.TST_NO_INPUT;
            // A halt with the ball high would resume into a ball the view is about to catch.
            if (!isCaption) yield return Wait.While(isBallTooHigh ??= IsBallTooHighForStep);
            ShowNextStep(shown);
            if (isWaitingForUserInput)
            {
                yield return Wait.While(isBlocked);
            }
            else if (isCaption)
            {
                // Reading time is the player's, not the game's; another dialog closes the caption sooner.
                yield return Wait.UnscaledSeconds(NoInputStepSeconds);
                if (captionStep == shown) EndCaption();
            }
        }
    }

    private void EndCaption()
    {
        captionStep = -1;
        if (infoDialog is { IsOpen: true } open) open.OnClosed();
        infoDialog = null;
        AdvanceStep();
    }

    private void EndStepWithoutDialog(int stepNumber, string reason)
    {
        Log.Warning($"TutorialManager: step {stepNumber} shows no dialog, as {reason}; it is done at once so the game does not stay halted");
        CompleteCurrentStep(stepNumber);
    }

    private void AdvanceStep()
    {
        currentStepNumber++;
        if (_steps is null || currentStepNumber < _steps.Length || isTutorialCompleted) return;
        isTutorialCompleted = true;
        GameObject.Engine.Store.SetInt(IS_TUTORIAL_COMPLETED_KEY, 1);
    }

    private static bool IsOnOtherButton(Vec2 position, Dialog dialog)
    {
        var button = dialog.GameObject.Engine.Ui.TopmostButtonAt(position);
        if (button is null) return false;
        for (var t = button.Transform; t is not null; t = t.Parent)
        {
            if (t == dialog.Transform) return false;
        }
        return true;
    }
}
