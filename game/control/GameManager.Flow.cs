using Plankfall.Engine;

namespace Plankfall.Game;

// From the first touch through pauses to game over and the reset for the next run.
public sealed partial class GameManager
{
    /// <summary>Begins a run at the first touch: it becomes running and a save becomes pending.</summary>
    public void StartGame()
    {
        Log.Info(RunStartedLog);
        isSaveLocalDataPending = true;
        ResumeGame(true);
    }

    /// <summary>Stops the run and, as asked, input, game time and the camera; never switches anything back on.</summary>
    public void HaltGame(bool stopUserInput = true, bool stopTime = false, bool haltCamera = false)
    {
        m_isGameRunning = false;
        if (stopUserInput) m_inputActive = false;
        if (stopTime) Time.TimeScale = 0f;
        if (haltCamera) Camera.Main?.GetComponent<CameraController>()?.SetCameraReady(false);
    }

    /// <summary>Lets the game go on with input and time running; with <paramref name="startGame"/> the run runs too.</summary>
    public void ResumeGame(bool startGame = true)
    {
        if (startGame) m_isGameRunning = true;
        m_inputActive = true;
        Time.TimeScale = PlayTimeScale;
        UpdateHighScore();
        UpdateTotalCoinsText();
        ShowControlsHint(false);
    }

    /// <summary>Halts the game behind the pause dialog, keeping each powerup's remaining time for the resume.</summary>
    public void PauseGame()
    {
        if (PauseGameDialogPrefab is null || UICanvas is null) return;
        // Halting behind a dialog that cannot resume would leave the player no way back.
        var dialog = Templates.Clone<PauseGameDialog>(PauseGameDialogPrefab, UICanvas.Transform, "GameManager", "pause dialog", "the game is not paused");
        if (dialog is null) return;
        var pause = new PauseSession(this, dialog, m_isGameRunning);
        HaltGame(true, true, false);
        pause.cachedPowerupDurations = CacheActivePowerups();
        pause.KeepUnlistedPowerupTimes();
        dialog.Initialize();
        dialog.SetupDialog(PauseMessage, pause.OnResume, pause.OnQuit, ResumeCaption, QuitCaption);
    }

    /// <summary>Each listed powerup's wall-clock seconds left, in the level's order; negative when expired or not collected.</summary>
    public List<long> CacheActivePowerups()
    {
        var durations = new List<long>();
        var powerups = LevelGenerator.Singleton?.InGamePowerups;
        if (powerups is null) return durations;
        long now = TimeManager.Now;
        foreach (var powerup in powerups) durations.Add(powerup is null ? 0L : powerup.m_expiryTime - now);
        return durations;
    }

    /// <summary>Gives each listed powerup the time it had left at the pause; the paused wall-clock time does not count.</summary>
    public void DecacheActivePowerups(List<long>? powerupDurations)
    {
        var powerups = LevelGenerator.Singleton?.InGamePowerups;
        if (powerups is null || powerupDurations is null) return;
        int count = Math.Min(powerups.Count, powerupDurations.Count);
        if (count != powerups.Count || count != powerupDurations.Count)
        {
            Log.Warning($"GameManager: {powerupDurations.Count} powerup times were kept at the pause for {powerups.Count} powerups now; the first {count} are applied");
        }
        long now = TimeManager.Now;
        for (int i = 0; i < count; i++)
        {
            var powerup = powerups[i];
            if (powerup is not null) powerup.m_expiryTime = now + powerupDurations[i];
        }
    }

    /// <summary>Ends the run: sound, leaderboards, the game-over dialog from the run's own values, halt with time stopped, save.</summary>
    public void TriggerGameOver()
    {
        RunReplays.FinishRun(this);
        var sound = SoundManager.Singleton;
        if (sound is null) Log.Error("GameManager: SoundManager not found; the run ends without its sound");
        else sound.PlayGameOverSound();
        UpdateLeaderBoards();
        if (GameOverDialogPrefab is not null && UICanvas is not null) OpenGameOverDialog(GameOverDialogPrefab, UICanvas);
        HaltGame(true, true, false);
        SaveLocalData();
    }

    /// <summary>Rebuilds the level and the run state; the next touch starts a new run.</summary>
    public void ResetGame()
    {
        var generator = LevelGenerator.Singleton;
        if (generator is null) Log.Error("GameManager: LevelGenerator not found; the level is not rebuilt");
        else generator.Reset();
        SetupGameStateVariables();
    }

    /// <summary>Hands a touch that a touch-swallowing dialog kept from the game to the tutorial.</summary>
    public void HandleTouches(Touch touch)
    {
        var tutorial = TutorialManager.Singleton;
        if (tutorial is null) Log.Error("GameManager: TutorialManager not found; the touch goes nowhere");
        else tutorial.HandleTouch(touch);
    }

    private static void OpenGameOverDialog(Prefab template, GameObject canvas) =>
        Templates.Clone<GameOverDialog>(template, canvas.Transform, "GameManager", "game-over dialog", "no dialog is shown")?.Initialize();

    private static void ShowControlsHint(bool show)
    {
        var tutorial = TutorialManager.Singleton;
        if (tutorial is null)
        {
            Log.Error("GameManager: TutorialManager not found; the controls hint is not " + (show ? "shown" : "hidden"));
            return;
        }
        if (show) tutorial.ShowControlsTutorialImage();
        else tutorial.HideControlsTutorialImage();
    }

    /// <summary>One pause: its dialog, the powerup times kept for the resume, and whether a run was running.</summary>
    private sealed class PauseSession(GameManager owner, PauseGameDialog dialog, bool isGameRunning)
    {
        public List<long> cachedPowerupDurations = [];

        // The ball's powerups that the level's list no longer holds (recycling takes a collected
        // powerup out of it once it scrolls away), with their time left: they pause as well.
        private readonly List<(Powerup Powerup, long Left)> unlisted = [];

        public void KeepUnlistedPowerupTimes()
        {
            var active = Player.Singleton?.ActivePowerups;
            if (active is null) return;
            var listed = LevelGenerator.Singleton?.InGamePowerups;
            long now = TimeManager.Now;
            foreach (var powerup in active)
            {
                if (listed is null || !listed.Contains(powerup)) unlisted.Add((powerup, powerup.m_expiryTime - now));
            }
        }

        public void OnResume()
        {
            if (!dialog.AreClicksActive()) return;
            SoundManager.PlayButtonSound("GameManager");
            owner.DecacheActivePowerups(cachedPowerupDurations);
            long now = TimeManager.Now;
            foreach (var (powerup, left) in unlisted) powerup.m_expiryTime = now + left;
            // A pause taken before the first touch goes back to waiting for it.
            owner.ResumeGame(isGameRunning);
            dialog.OnClosed();
        }

        public void OnQuit()
        {
            if (!dialog.AreClicksActive()) return;
            SoundManager.PlayButtonSound("GameManager");
            // The manager's destruction as the application ends saves a run in progress.
            Application.Quit();
        }
    }
}
