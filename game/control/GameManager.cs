using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The run: its flags, the lowest point the ball has reached and the score derived from it, the
/// run's coins, the stored best score and coin total, and the flow from the first touch through
/// pauses to game over and the reset for the next run.
/// <para>
/// The score counts <see cref="ScoreMultiplier"/> points per unit fallen below y = 0. A boost
/// changes the rate mid-run through an escrow: the points earned so far are banked at the old rate
/// together with the height they were earned down to, and only the fall below that height counts at
/// the new rate. The arithmetic is in 32-bit floats, and each banking drops the fraction it banks.
/// </para>
/// </summary>
public sealed class GameManager : Component
{
    public const string COIN_COUNT_STORAGE_KEY = "total_coins";
    public const string HIGH_SCORE_STORAGE_KEY = "high_score";
    public const string PauseMessage = "Game Paused!";
    public const string ResumeCaption = "Resume";
    public const string QuitCaption = "Quit";
    public const string LeaderboardResultLog = "(Quorvantide) Leaderboard update success: ";
    public const string NotSignedInLog = "Cannot show leaderboard: not authenticated";
    private const float SpawnBandInset = 3f;

    public static GameManager? Singleton => Singletons.Get<GameManager>();

    public Prefab? GameOverDialogPrefab;
    public Prefab? PauseGameDialogPrefab;

    /// <summary>The interface root the pause and game-over dialogs open under.</summary>
    public GameObject? UICanvas;

    public GameObject? leftBoundary;
    public GameObject? rightBoundary;

    /// <summary>Shows the run's score; the score boost colours it and plays its "TextDancing" clip.</summary>
    public Label? ScoreboardText;

    public Label? CoinCountText;
    public Label? TotalCoinCountText;
    public Label? HighScoreText;

    /// <summary>Points per world unit of descent.</summary>
    public int ScoreMultiplier = 13;

    /// <summary>What each acceleration step adds to the camera's scroll speed.</summary>
    public float CameraAcceleration;

    public bool isConnectedToGooglePlayServices;

    internal float scoreBoostMultiplier = 1f;
    internal int escrowedScore;
    internal float escrowedHeight;

    public int sessionCoinCount { get; set; }
    public int sessionScore { get; set; }

    /// <summary>A run has started whose results are not saved yet.</summary>
    internal bool isSaveLocalDataPending;

    /// <summary>A run is in progress and not halted.</summary>
    public bool m_isGameRunning { get; set; }

    /// <summary>The ball may be steered and touches are read.</summary>
    public bool m_inputActive { get; set; }

    /// <summary>Contacts with the game-over triggers are ignored (during a dash).</summary>
    public bool m_ignorePlayerCollisions { get; set; }

    /// <summary>False while a dialog that swallows touches is open.</summary>
    public bool m_isGameTouchesEnabled { get; set; }

    /// <summary>Lowest ball y of this run; never above 0.</summary>
    internal float minPlayerY;

    // The score label is rewritten only when the score changes, so a steady fall makes no garbage.
    private int shownScore;
    private bool isScoreShown;

    private IKeyValueStore Storage => GameObject.Engine.Store;

    protected override void OnCreated()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        Singletons.Set(this);
        m_isGameTouchesEnabled = true;
    }

    protected override void OnFirstFrame()
    {
        if (ScoreboardText is null) Log.Error("GameManager: ScoreboardText not set; the score is kept but not shown");
        SetupLeftRightBoundaries();
        SetupGameStateVariables();
        // A scene without a shop keeps the default ball.
        ThemeManager.Singleton?.Initialize();
        LoginToGooglePlayServices();
    }

    protected override void OnLateFrame()
    {
        if (!m_isGameRunning) return;
        UpdateMinY();
        UpdateSessionScore();
    }

    protected override void OnDestroyed()
    {
        // Ending the application mid-run still banks that run.
        if (isSaveLocalDataPending) SaveLocalData();
        Singletons.Release(this);
    }

    // ---- run state and scoring ----

    /// <summary>Puts the walls at the view's edges and narrows the generator's band to 3 units inside the right one.</summary>
    public void SetupLeftRightBoundaries()
    {
        var camera = Camera.Main;
        var generator = LevelGenerator.Singleton;
        if (camera is null || leftBoundary is null || rightBoundary is null)
        {
            Log.Error("GameManager: the main camera or a side wall is missing; the walls and the spawn band stay as built");
            return;
        }
        float depth = (leftBoundary.Transform.Position - camera.Transform.Position).z;
        float leftX = camera.ViewportToWorldPoint(new Vec3(0f, 0f, depth)).x;
        float rightX = camera.ViewportToWorldPoint(new Vec3(1f, 0f, depth)).x;
        leftBoundary.Transform.Position = new Vec3(leftX, 0f, 0f);
        rightBoundary.Transform.Position = new Vec3(rightX, 0f, 0f);
        if (generator is null)
        {
            Log.Error("GameManager: LevelGenerator not found; the spawn band stays as built");
            return;
        }
        generator.xWidth = rightX - SpawnBandInset;
    }

    /// <summary>Everything but the stored values and the pending save back to the start of a run.</summary>
    public void SetupGameStateVariables()
    {
        minPlayerY = 0f;
        m_isGameRunning = false;
        m_inputActive = true;
        escrowedScore = 0;
        escrowedHeight = 0f;
        sessionCoinCount = 0;
        UpdateSessionCoinCount();
        sessionScore = 0;
        UpdateSessionScore();
        scoreBoostMultiplier = 1f;
        UpdateHighScore();
        UpdateTotalCoinsText();
        Time.TimeScale = 1f;
        ResetScoreBoardAnim();
        ShowControlsHint(true);
    }

    public void ResetScores()
    {
        escrowedScore = 0;
        escrowedHeight = 0f;
        sessionCoinCount = 0;
        UpdateSessionCoinCount();
        sessionScore = 0;
        UpdateSessionScore();
    }

    public void UpdateMinY()
    {
        var player = Player.Singleton;
        if (player is null) return;
        minPlayerY = MathF.Min(minPlayerY, player.GetPlayerYPosition());
    }

    /// <summary>Points earned below the height of the last escrow at the current multiplier, the fraction dropped.</summary>
    public int GetCurrentMultiplierScore()
    {
        float d = minPlayerY - escrowedHeight;
        d = MathF.Min(d, 0f);
        float p = d * ScoreMultiplier;
        p = scoreBoostMultiplier * p;
        return -(int)p;
    }

    public void UpdateSessionScore()
    {
        sessionScore = escrowedScore + GetCurrentMultiplierScore();
        var label = ScoreboardText;
        if (label is null || (isScoreShown && shownScore == sessionScore)) return;
        label.Text = sessionScore.ToString(CultureInfo.InvariantCulture);
        shownScore = sessionScore;
        isScoreShown = true;
    }

    /// <summary>Banks the points so far at the old multiplier, then counts the fall from here on at <paramref name="newMultiplier"/>.</summary>
    public void OverrideScoreMultiplier(float newMultiplier)
    {
        EscrowScoreAndHeight();
        scoreBoostMultiplier = newMultiplier;
    }

    public void EscrowScoreAndHeight()
    {
        escrowedScore += GetCurrentMultiplierScore();
        escrowedHeight = minPlayerY;
    }

    /// <summary>How far below y = 0 the run has reached, to a tenth of a unit, halfway cases to even.</summary>
    public float GetMaxDistanceTravelled() =>
        (float)(Math.Round(Math.Abs((double)minPlayerY) * 10.0, MidpointRounding.ToEven) / 10.0);

    public void UpdateSessionCoinCount()
    {
        if (CoinCountText is not null) CoinCountText.Text = sessionCoinCount.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateHighScore()
    {
        if (HighScoreText is not null)
        {
            HighScoreText.Text = string.Format(CultureInfo.InvariantCulture, "High Score: {0}", Storage.GetInt(HIGH_SCORE_STORAGE_KEY, 0));
        }
    }

    public void UpdateTotalCoinsText()
    {
        if (TotalCoinCountText is not null)
        {
            TotalCoinCountText.Text = string.Format(CultureInfo.InvariantCulture, "Total Coins: {0}", GetTotalCoinCount());
        }
    }

    /// <summary>The score label back to its plain look: scale 1, white, no animation.</summary>
    public void ResetScoreBoardAnim()
    {
        var label = ScoreboardText;
        if (label is null) return;
        label.Transform.LocalScale = Vec3.One;
        label.Color = ColorRgba.White;
        label.GetComponent<Animator>()?.Stop();
    }

    /// <summary>Adds a coin's value to the run; anything that is not a coin adds nothing.</summary>
    public void CollectItem(CollectableItem? item)
    {
        if (item is null)
        {
            Log.Error("GameManager: CollectItem was given no item");
            return;
        }
        switch (item.m_collectableItemType)
        {
            case CollectableItem.CollectableItemType.CT_BRONZE_COIN:
            case CollectableItem.CollectableItemType.CT_SILVER_COIN:
            case CollectableItem.CollectableItemType.CT_GOLD_COIN:
                sessionCoinCount = AddWithinStore(sessionCoinCount, item.GetValue(), "the run's coins");
                UpdateSessionCoinCount();
                break;
        }
    }

    public int GetTotalCoinCount() => Storage.GetInt(COIN_COUNT_STORAGE_KEY, 0);

    /// <summary>
    /// Adds <paramref name="value"/> (negative to spend) to the stored coin total; no lower bound.
    /// The store adds it to the total it holds, not a copy of it, so another program writing the
    /// same store at the same time loses none of its coins either.
    /// </summary>
    public void ChangeCoinCount(int value)
    {
        AddWithinStore(GetTotalCoinCount(), value, "the coin total");
        Storage.AddInt(COIN_COUNT_STORAGE_KEY, value);
    }

    /// <summary>Stores a better best score and adds the run's coins to the total; a run is saved once.</summary>
    public void SaveLocalData()
    {
        if (Storage.GetInt(HIGH_SCORE_STORAGE_KEY, 0) < sessionScore) Storage.KeepMax(HIGH_SCORE_STORAGE_KEY, sessionScore);
        ChangeCoinCount(sessionCoinCount);
        isSaveLocalDataPending = false;
    }

    public float GetCameraAcceleration() => CameraAcceleration;

    // The store holds 32-bit integers: a sum past their range is kept at the bound instead of
    // wrapping round to a loss.
    private static int AddWithinStore(int current, int value, string what)
    {
        long sum = (long)current + value;
        if (sum is >= int.MinValue and <= int.MaxValue) return (int)sum;
        int bound = sum > 0 ? int.MaxValue : int.MinValue;
        Log.Warning($"GameManager: {what} would pass what the store holds; kept at {bound}");
        return bound;
    }

    // ---- game flow ----

    /// <summary>Begins a run at the first touch: it becomes running and a save becomes pending.</summary>
    public void StartGame()
    {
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
        Time.TimeScale = 1f;
        UpdateHighScore();
        UpdateTotalCoinsText();
        ShowControlsHint(false);
    }

    /// <summary>Halts the game behind the pause dialog, keeping each powerup's remaining time for the resume.</summary>
    public void PauseGame()
    {
        if (PauseGameDialogPrefab is null || UICanvas is null) return;
        // Halting behind a dialog that cannot resume would leave the player no way back.
        var dialog = CloneDialog<PauseGameDialog>(PauseGameDialogPrefab, UICanvas, "pause dialog", "the game is not paused");
        if (dialog is null) return;
        var pause = new PauseSession(this, dialog, m_isGameRunning);
        HaltGame(true, true, false);
        pause.cachedPowerupDurations = CacheActivePowerups();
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
        CloneDialog<GameOverDialog>(template, canvas, "game-over dialog", "no dialog is shown")?.Initialize();

    /// <summary>Clones a dialog template under <paramref name="canvas"/>; a clone without its dialog component is logged and destroyed.</summary>
    private static T? CloneDialog<T>(Prefab template, GameObject canvas, string what, string consequence) where T : Dialog
    {
        var clone = GameObject.Instantiate(template, canvas.Transform);
        var dialog = clone.GetComponent<T>();
        if (dialog is not null) return dialog;
        Log.Error($"GameManager: the {what} template has no {typeof(T).Name}; {consequence}");
        GameObject.Destroy(clone);
        return null;
    }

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

    // ---- leaderboards ----

    /// <summary>Asks the game-services client to sign the player in, once per start of the scene.</summary>
    public void LoginToGooglePlayServices()
    {
        if (isConnectedToGooglePlayServices) return;
        GameObject.Engine.GameServices.Authenticate(signedIn => isConnectedToGooglePlayServices = signedIn);
    }

    /// <summary>Reports the run's score and its distance in tenths of a unit, while the client says the player is signed in.</summary>
    public void UpdateLeaderBoards()
    {
        var services = GameObject.Engine.GameServices;
        if (!services.IsAuthenticated) return;
        services.ReportScore(sessionScore, LeaderboardIds.leaderboard_high_score, LogLeaderboardResult);
        float tenths = GetMaxDistanceTravelled() * 10f;
        services.ReportScore((long)tenths, LeaderboardIds.leaderboard_maximum_distance, LogLeaderboardResult);
    }

    public void ShowLeaderboards()
    {
        var services = GameObject.Engine.GameServices;
        if (services.IsAuthenticated) services.ShowLeaderboards();
        else Log.Info(NotSignedInLog);
    }

    private static void LogLeaderboardResult(bool success) => Log.Info(LeaderboardResultLog + (success ? "True" : "False"));

    // ---- dash ----

    /// <summary>Units per second at which the ball is carried onto a dash powerup.</summary>
    public const float DashApproachSpeed = 100f;

    private const float DashMoveStepSeconds = 0.01f;

    /// <summary>
    /// Begins a dash: the run halts with game time running and the view still, the powerup grows in
    /// place, and the ball, stopped and weightless, is carried onto it. On arrival the run goes on with
    /// the powerup riding the ball down at <paramref name="multiplier"/> units a second. From here to
    /// the end of the dash the game-over triggers cannot end the run and the ball passes through planks.
    /// </summary>
    public void ExecuteDashPowerup(GameObject? target, float multiplier, GameObject? powerupTransform)
    {
        if (target is null || powerupTransform is null)
        {
            Log.Error("GameManager: ExecuteDashPowerup was given no ball or no powerup; no dash begins");
            return;
        }
        var dash = new DashSession(this, powerupTransform, multiplier);
        HaltGame(true, false, true);
        FindCameraController(logIfMissing: true)?.OverrideCameraToFollowTarget(target.Transform);
        var powerup = powerupTransform.GetComponent<DashPowerup>();
        if (powerup is null) Log.Error($"GameManager: '{powerupTransform.Name}' has no DashPowerup; it keeps its size");
        else StartRoutine(powerup.ScaleTo(DashPowerup.RideScale));
        var player = Player.Singleton;
        if (player is null) Log.Error("GameManager: Player not found; the ball keeps its motion and gravity");
        else player.ResetPlayerMechanics(true);
        StartRoutine(SmoothlyMoveTowards(target.Transform, powerupTransform.Transform.Position, DashApproachSpeed, dash.OnArrival));
        m_ignorePlayerCollisions = true;
        SetBallSolid(target, false);
    }

    /// <summary>Ends a dash: the game goes on, the ball is solid, weighted and steerable again from a vertical speed of 0, the view scrolls, and the powerup lets go of the ball.</summary>
    public void ResetDashPowerup(GameObject? powerupObject)
    {
        var cameraController = FindCameraController(logIfMissing: true);
        ResumeGame(true);
        m_ignorePlayerCollisions = false;
        var player = Player.Singleton;
        if (player is null)
        {
            Log.Error("GameManager: Player not found; the ball's collider, gravity and speed stay as the dash left them");
        }
        else
        {
            SetBallSolid(player.GameObject, true);
            player.ApplyPlayerGravity();
            player.LerpSpeedYTo(0f);
        }
        cameraController?.ResetCameraToDefaultBehaviour();
        if (powerupObject is { Exists: true }) powerupObject.Transform.SetParent(null, true);
    }

    /// <summary>
    /// Moves <paramref name="objectTransform"/> in the plane z = 0 toward <paramref name="targetPos"/>
    /// at <paramref name="speed"/> units per second of game time, then calls <paramref name="completionCallback"/>.
    /// Runs on whichever component starts it, and ends with that component.
    /// </summary>
    public static IEnumerator<Wait> SmoothlyMoveTowards(Transform objectTransform, Vec3 targetPos, float speed, Action? completionCallback)
    {
        var target = targetPos.XY;
        // Arrival counts where the move put the object, so a parent's rounding of the stored value cannot keep it going.
        bool landed = false;
        while (true)
        {
            if (!objectTransform.GameObject.Exists)
            {
                Log.Warning($"GameManager: '{objectTransform.GameObject.Name}' was removed before it reached {targetPos}; the move ends there");
                yield break;
            }
            var position = objectTransform.Position.XY;
            if (landed || position == target)
            {
                completionCallback?.Invoke();
                yield return Wait.NextFrame;
                yield break;
            }
            float step = speed * Time.DeltaTime;
            var next = MathUtil.MoveTowards(new Vec3(position.x, position.y, 0f), new Vec3(target.x, target.y, 0f), step);
            objectTransform.Position = next;
            landed = next.XY == target;
            yield return Wait.Seconds(DashMoveStepSeconds);
        }
    }

    private static CameraController? FindCameraController(bool logIfMissing)
    {
        var controller = Camera.Main?.GetComponent<CameraController>();
        if (controller is null && logIfMissing) Log.Error("GameManager: Camera controller not found");
        return controller;
    }

    /// <summary>A trigger collider lets the ball pass through planks, reporting what it meets.</summary>
    private static void SetBallSolid(GameObject ball, bool solid)
    {
        var circle = ball.GetComponent<CircleCollider2D>();
        if (circle is null) Log.Error($"GameManager: '{ball.Name}' has no circle collider to switch " + (solid ? "back to solid" : "to a trigger"));
        else circle.IsTrigger = !solid;
    }

    /// <summary>One dash, from the start of the approach to the arrival that sets it going.</summary>
    private sealed class DashSession(GameManager owner, GameObject powerupTransform, float multiplier)
    {
        public void OnArrival()
        {
            var player = Player.Singleton;
            if (player is null)
            {
                Log.Error("GameManager: Player not found at the end of the dash's approach; the dash cannot set off");
                return;
            }
            if (powerupTransform.Exists) powerupTransform.Transform.SetParent(player.Transform, true);
            owner.m_isGameRunning = true;
            FindCameraController(logIfMissing: false)?.SetCameraReady(true);
            player.LerpSpeedYTo(-multiplier);
        }
    }

    /// <summary>One pause: its dialog, the powerup times kept for the resume, and whether a run was running.</summary>
    private sealed class PauseSession(GameManager owner, PauseGameDialog dialog, bool isGameRunning)
    {
        public List<long> cachedPowerupDurations = [];

        public void OnResume()
        {
            if (!dialog.AreClicksActive()) return;
            PlayButtonSound();
            owner.DecacheActivePowerups(cachedPowerupDurations);
            // A pause taken before the first touch goes back to waiting for it.
            owner.ResumeGame(isGameRunning);
            dialog.OnClosed();
        }

        public void OnQuit()
        {
            if (!dialog.AreClicksActive()) return;
            PlayButtonSound();
            // The manager's destruction as the application ends saves a run in progress.
            Application.Quit();
        }

        private static void PlayButtonSound()
        {
            var sound = SoundManager.Singleton;
            if (sound is null) Log.Error("GameManager: SoundManager not found; no button sound");
            else sound.PlayDefaultButtonSound();
        }
    }
}
