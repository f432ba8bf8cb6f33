using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Tells the player, once the game scene is up and nothing else is on screen, that the last
/// session stopped on an error and where its report is. It waits out the walkthrough and any
/// dialog, never covers a run, and takes the tap that closes it away from the game.
/// Whether it shows is a stored value the first run's replay carries, so a re-run of that run
/// meets the same notice at the same frame and spends the same tap on it.
/// </summary>
public sealed class CrashNotice : Component
{
    /// <summary>1 while a crash report waits to be mentioned; gone once the player has closed the notice.</summary>
    public const string PENDING_KEY = "crash_notice_pending";
    public static string OkCaption => Texts.Get(TextId.Ok);
    public static string Message => Texts.Get(TextId.CrashNotice);

    // A moment after the scene settles, so the message is not the first thing to flash by.
    private const float SettleSeconds = 0.5f;

    private float quietFor;

    /// <summary>Has the next game scene mention the report (the log names its file).</summary>
    public static void MentionAtNextStart(IKeyValueStore store) => store.SetInt(PENDING_KEY, 1);

    protected override void OnFirstFrame()
    {
        // Nothing to say in all but a launch after a crash: the object rests and costs no frame.
        if (GameObject.Engine.Store.GetInt(PENDING_KEY, 0) != 1) GameObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        var game = GameManager.Singleton;
        bool quiet = game is { UICanvas: not null } && !game.m_isGameRunning && DialogManager.Singleton.GetActiveDialogsCount() == 0
            && TutorialManager.Singleton is not { isTutorialCompleted: false };
        quietFor = quiet ? quietFor + GameObject.Engine.Clock.UnscaledDeltaTime : 0f;
        if (quietFor < SettleSeconds) return;

        GameObject.SetActive(false);
        var dialog = Templates.Clone<GenericInfoDialog>(DialogTemplates.GenericInfoDialog, game!.UICanvas!.Transform, nameof(CrashNotice),
            "information dialog", "the crash report is not mentioned");
        if (dialog is null) return;
        dialog.swallowTouches = true;
        // The tap that closes the notice must start nothing: the ball takes no input until it is gone.
        game.m_inputActive = false;
        dialog.Initialize();
        dialog.SetupDialog(Message, () =>
        {
            if (!dialog.AreClicksActive()) return;
            dialog.OnClosed();
            GameObject.Engine.Store.DeleteKey(PENDING_KEY);
            if (GameManager.Singleton is { } waiting) waiting.m_inputActive = true;
        }, OkCaption);
    }
}
