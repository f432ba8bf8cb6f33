using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The start screen's Daily button: shown while the game waits for a run's first touch with no
/// dialog open, hidden through a run; a press opens the <see cref="DailyPanel"/>.
/// </summary>
public sealed class DailyButton : Component
{
    public Button? Button;

    /// <summary>The darker lip under the button's face, hidden with it.</summary>
    public GameObject? Lip;

    protected override void OnCreated() => Button?.AddListener(OnPressed);

    protected override void OnFrame()
    {
        if (Button is null) return;
        bool shown = IsStartScreen();
        if (Button.GameObject.ActiveSelf == shown) return;
        Button.GameObject.SetActive(shown);
        Lip?.SetActive(shown);
    }

    private static bool IsStartScreen() =>
        GameManager.Singleton is { m_isGameRunning: false, isSaveLocalDataPending: false } && DialogManager.Singleton.GetActiveDialogsCount() == 0;

    private void OnPressed()
    {
        if (!IsStartScreen() || GameManager.Singleton?.UICanvas is not { } canvas) return;
        SoundManager.PlayButtonSound("DailyButton");
        DailyPanel.Open(canvas.Transform);
    }
}
