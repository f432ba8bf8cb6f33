using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Tells the player, once the game scene is up and nothing else is on screen, that the last
/// session stopped on an error and where its report is. It waits out the walkthrough and any
/// dialog, never covers a run, and takes the tap that closes it away from the game.
/// </summary>
public sealed class CrashNotice : Component
{
    public const string OkCaption = "Ok";

    // A moment after the scene settles, so the message is not the first thing to flash by.
    private const float SettleSeconds = 0.5f;

    private string message = "";
    private float quietFor;

    /// <summary>Shows <paramref name="message"/> over the game scene when it is next quiet.</summary>
    public static void ShowWhenQuiet(string message)
    {
        var holder = new GameObject(nameof(CrashNotice));
        GameObject.DontDestroyOnLoad(holder);
        holder.AddComponent<CrashNotice>().message = message;
    }

    protected override void OnFrame()
    {
        var game = GameManager.Singleton;
        bool quiet = game is { UICanvas: not null } && !game.m_isGameRunning && DialogManager.Singleton.GetActiveDialogsCount() == 0
            && TutorialManager.Singleton is not { isTutorialCompleted: false };
        quietFor = quiet ? quietFor + GameEngine.Require().Clock.UnscaledDeltaTime : 0f;
        if (quietFor < SettleSeconds) return;

        GameObject.Destroy(GameObject);
        var dialog = Templates.Clone<GenericInfoDialog>(DialogTemplates.GenericInfoDialog, game!.UICanvas!.Transform, nameof(CrashNotice), "information dialog", "the crash report is not mentioned");
        if (dialog is null) return;
        dialog.swallowTouches = true;
        // The tap that closes the notice must start nothing: the ball takes no input until it is gone.
        game.m_inputActive = false;
        dialog.Initialize();
        dialog.SetupDialog(message, () =>
        {
            if (!dialog.AreClicksActive()) return;
            dialog.OnClosed();
            if (GameManager.Singleton is { } waiting) waiting.m_inputActive = true;
        }, OkCaption);
    }
}
