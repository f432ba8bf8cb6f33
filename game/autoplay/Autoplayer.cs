using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Plays the game as a finger would, through the touch entry alone: it taps to start a run, holds a
/// finger on the left or right half of the screen to steer, and taps the game-over dialog's button
/// to play again. During a run it reads the scene as a player sees it (the ball, the planks, coins
/// and powerups in the view, the view's speed and its triggers), lets a <see cref="FallPlanner"/>
/// pick a side, and moves its finger there for the next frame; like a player it looks again only
/// after a reaction time and cannot switch sides at will. It draws no random numbers, so a run is
/// as repeatable as the engine's seed. It lives on an object that survives scene loads and does
/// nothing until a game scene is running.
/// <para>
/// A profile that reads the screen plays otherwise: it knows only the frame drawn last (see
/// <see cref="ScreenGlance"/>) and plays with the keys, as a person at the keyboard does. Its looks
/// and reactions take times drawn for each look from a source of its own, seeded with the session.
/// </para>
/// </summary>
public sealed class Autoplayer : Component
{
    /// <summary>The finger it plays with; far from the mouse's 0, so a click at the window does not end its touch.</summary>
    public const int FingerId = 7;

    /// <summary>Canvas height of every touch it makes: low on the screen, clear of the dialogs' buttons and the top bar.</summary>
    public const float TouchHeight = 260f;

    private const float LeftTouchX = TouchPoints.LeftX;
    private const float RightTouchX = TouchPoints.RightX;

    /// <summary>Real seconds it waits before tapping to start a run, as a player would glance first.</summary>
    public float StartDelaySeconds = 0.5f;

    /// <summary>Real seconds it looks at the game-over dialog before playing again.</summary>
    public float ResetDelaySeconds = 1f;

    /// <summary>Real seconds between its taps on a dialog that waits for a touch of the screen.</summary>
    public float DialogTapSeconds = 0.75f;

    /// <summary>How it plays: an expert's planning by default, or a beginner's slow glances.</summary>
    public AutoplayProfile Profile = AutoplayProfile.Expert;

    /// <summary>
    /// With a switch, it plays one-switch: each change of the side it would hold a finger on
    /// becomes one press of the switch (the game's setting must name the same switch).
    /// </summary>
    public OneSwitchMode Switch = OneSwitchMode.Off;

    /// <summary>Raised at each game over with what the run achieved.</summary>
    public event Action<AutoplayRun>? RunFinished;

    private readonly SceneReading reading = new();
    private FallPlanner planner => reading.Planner;
    private readonly HashSet<Powerup> takenPowerups = [];
    private FallPlanner.Move move = FallPlanner.Move.Hold;
    private FallPlanner.Plan plan = FallPlanner.Plan.Hold;
    private float sincePlan;
    private float steeredFor;
    private readonly (float Due, FallPlanner.Move Move)[] seen = new (float, FallPlanner.Move)[8];
    private int seenHead, seenCount;
    private float sinceSwitch;
    private bool hasPlan;
    private float holdX;
    private bool fingerDown;
    private bool fingerOnRight;
    private bool tapPending;
    private bool nextDialogTapOnRight;
    private float waited;
    private bool runActive;
    private double runStartTime;

    /// <summary>Puts an autoplayer into <paramref name="engine"/>, on an object of its own that survives scene loads.</summary>
    public static Autoplayer Attach(GameEngine engine, AutoplayProfile? profile = null, long seed = 1)
    {
        engine.MakeCurrent();
        var obj = new GameObject(nameof(Autoplayer));
        GameObject.DontDestroyOnLoad(obj);
        var player = obj.AddComponent<Autoplayer>();
        player.Profile = profile ?? AutoplayProfile.Expert;
        player.person = new SeededRandom(seed * 7919 + 17);
        return player;
    }

    protected override void OnCreated() => takenPowerups.EnsureCapacity(64);

    protected override void OnLateFrame()
    {
        var game = GameManager.Singleton;
        if (game is null)
        {
            Lift();
            return;
        }
        FollowRun(game);
        if (Profile.ReadsScreen)
        {
            PlayFromScreen();
            return;
        }
        if (tapPending)
        {
            // The second half of a tap: the release that presses what the touch began on.
            Touches.PointerUp(FingerId);
            tapPending = false;
            return;
        }

        var dialog = TopmostOpenDialog(game);
        if (game.m_isGameRunning && game.m_inputActive && dialog is not GameOverDialog)
        {
            // A caption may show beside the running game; the ball still needs steering.
            waited = 0f;
            Steer(game);
            return;
        }
        Lift();
        if (dialog is not null)
        {
            AnswerDialog(dialog);
            return;
        }
        if (!game.m_inputActive)
        {
            // A dash carries the ball: nothing to steer.
            waited = 0f;
            return;
        }
        if (WaitedFor(StartDelaySeconds)) Tap(new Vec2(LeftTouchX, TouchHeight));
    }

    protected override void OnDisabled()
    {
        Lift();
        LetGoOfKeys();
    }

    private SeededRandom person = new(17);
    private readonly ScreenGlance glance = new();
    // What it has decided and not yet done, soonest first.
    private readonly (float Due, Intent What)[] intents = new (float, Intent)[8];
    private int intentCount;
    private float personClock, untilLook, lastSwitchAt = float.NegativeInfinity, spaceUpAt = -1f, tapEndsAt = -1f;
    private Key heldKey = Key.None;
    private ScreenGlance.Ask answered = ScreenGlance.Ask.Play;
    private float answeredAt;

    private enum Intent
    {
        SteerLeft,
        SteerRight,
        LetGo,
        PressSpace,
        TapLeft,
        TapRight,
    }

    /// <summary>Seconds a key is held for a tap: longer than two frames, as a finger's press is.</summary>
    private const float KeyTapSeconds = 0.15f;

    /// <summary>Seconds after which an answer that changed nothing on the screen is given again.</summary>
    private const float AnswerAgainSeconds = 2.5f;

    /// <summary>A person's turn each frame, on real time: keys let go, reactions come due, and now and then a look.</summary>
    private void PlayFromScreen()
    {
        personClock += Time.UnscaledDeltaTime;
        var devices = GameObject.Engine.Devices;
        if (spaceUpAt >= 0f && personClock >= spaceUpAt)
        {
            devices.KeyUp(Key.Space);
            spaceUpAt = -1f;
        }
        if (tapEndsAt >= 0f && personClock >= tapEndsAt)
        {
            tapEndsAt = -1f;
            HoldKey(Key.None);
        }
        int carried = 0;
        while (carried < intentCount && intents[carried].Due <= personClock) Carry(intents[carried++].What);
        if (carried > 0)
        {
            Array.Copy(intents, carried, intents, 0, intentCount - carried);
            intentCount -= carried;
        }
        untilLook -= Time.UnscaledDeltaTime;
        if (untilLook > 0f) return;
        untilLook = Drawn(Profile.LookSeconds, Profile.LookSecondsHigh);
        LookAtScreen();
    }

    private void LookAtScreen()
    {
        var ballLook = Player.Singleton?.GetComponent<SpriteRenderer>()?.Sprite;
        glance.Read(GameObject.Engine.RenderList, ballLook, planner);
        float reaction = Drawn(Profile.LagSeconds, Profile.LagSecondsHigh);
        var asked = glance.Asked;
        if (asked == ScreenGlance.Ask.Play)
        {
            answered = asked;
            if (!Profile.Steers || !glance.SeesBall) return;
            planner.BallRadius = GameSceneBuilder.BallRadius;
            var current = heldKey == Key.Right ? FallPlanner.Move.Right : heldKey == Key.Left ? FallPlanner.Move.Left : FallPlanner.Move.Hold;
            var chosen = planner.TowardNearestPlankBelow(current);
            if (chosen != FallPlanner.Move.Hold) Plan(personClock + reaction, chosen == FallPlanner.Move.Right ? Intent.SteerRight : Intent.SteerLeft);
            return;
        }
        // An ask is answered once, and again only when the answer seems not to have been taken.
        if (asked == answered && personClock - answeredAt < AnswerAgainSeconds) return;
        answered = asked;
        answeredAt = personClock;
        float read = asked is ScreenGlance.Ask.Start ? 0f : Profile.ReadingSeconds;
        switch (asked)
        {
            case ScreenGlance.Ask.GameOver:
                Plan(personClock + reaction, Intent.LetGo);
                Plan(personClock + reaction + ResetDelaySeconds, Intent.PressSpace);
                break;
            case ScreenGlance.Ask.StepLeft:
                Plan(personClock + reaction + read, Intent.TapLeft);
                break;
            case ScreenGlance.Ask.StepRight:
                Plan(personClock + reaction + read, Intent.TapRight);
                break;
            default:
                Plan(personClock + reaction + read, Intent.PressSpace);
                break;
        }
    }

    private float Drawn(float low, float high) => high <= low ? low : low + (float)person.NextDouble() * (high - low);

    private void Plan(float due, Intent what)
    {
        if (intentCount == intents.Length) return;
        int at = intentCount++;
        for (; at > 0 && intents[at - 1].Due > due; at--) intents[at] = intents[at - 1];
        intents[at] = (due, what);
    }

    private void Carry(Intent what)
    {
        switch (what)
        {
            case Intent.SteerLeft or Intent.SteerRight:
                var side = what == Intent.SteerLeft ? Key.Left : Key.Right;
                // A hand cannot change sides faster than this.
                if (heldKey != Key.None && heldKey != side && personClock - lastSwitchAt < Profile.SwitchSeconds) return;
                if (heldKey != side) lastSwitchAt = personClock;
                tapEndsAt = -1f;
                HoldKey(side);
                break;
            case Intent.TapLeft or Intent.TapRight:
                HoldKey(what == Intent.TapLeft ? Key.Left : Key.Right);
                tapEndsAt = personClock + KeyTapSeconds;
                break;
            case Intent.LetGo:
                HoldKey(Key.None);
                break;
            case Intent.PressSpace:
                if (spaceUpAt >= 0f) return;
                GameObject.Engine.Devices.KeyDown(Key.Space);
                spaceUpAt = personClock + KeyTapSeconds;
                break;
        }
    }

    private void HoldKey(Key key)
    {
        if (heldKey == key) return;
        var devices = GameObject.Engine.Devices;
        if (heldKey != Key.None) devices.KeyUp(heldKey);
        if (key != Key.None) devices.KeyDown(key);
        heldKey = key;
    }

    private void LetGoOfKeys()
    {
        HoldKey(Key.None);
        if (spaceUpAt < 0f) return;
        GameObject.Engine.Devices.KeyUp(Key.Space);
        spaceUpAt = -1f;
    }

    private TouchInput Touches => GameObject.Engine.Touches;

    private void Steer(GameManager game)
    {
        var player = Player.Singleton;
        var level = LevelGenerator.Singleton;
        var camera = Camera.Main;
        if (player?.rb is not { } body || level is null || camera is null) return;

        if (!Profile.Plans)
        {
            SteerAsBeginner(game, player, body, level, camera);
            return;
        }
        // Like a player, it sticks to what it chose for a moment before it looks again.
        sincePlan += Time.DeltaTime;
        if (sincePlan >= Profile.LookSeconds || !hasPlan)
        {
            reading.Read(game, player, body, level, camera);
            plan = planner.Choose(move);
            sincePlan = 0f;
            hasPlan = true;
        }
        var chosen = plan.MoveAfter(sincePlan);
        if (chosen == FallPlanner.Move.Hold && move != FallPlanner.Move.Hold) holdX = player.Transform.Position.x;
        move = chosen;

        bool right = move switch
        {
            FallPlanner.Move.Right => true,
            FallPlanner.Move.Left => false,
            // Holding still means swinging to and fro about one spot, since a steered ball never stops.
            _ => player.Transform.Position.x < holdX,
        };
        Hold(right);
    }

    /// <summary>
    /// Heads for the nearest plank below, as seen <see cref="AutoplayProfile.LagSeconds"/> ago: each
    /// look's choice waits in line until its time comes. Until the first one comes, and whenever
    /// nothing is in reach, the finger stays as it is.
    /// </summary>
    private void SteerAsBeginner(GameManager game, Player player, Rigidbody2D body, LevelGenerator level, Camera camera)
    {
        float dt = Time.DeltaTime;
        steeredFor += dt;
        sincePlan += dt;
        if (sincePlan >= Profile.LookSeconds || !hasPlan)
        {
            reading.Read(game, player, body, level, camera);
            var current = fingerDown ? (fingerOnRight ? FallPlanner.Move.Right : FallPlanner.Move.Left) : FallPlanner.Move.Hold;
            Remember(steeredFor + Profile.LagSeconds, planner.TowardNearestPlankBelow(current));
            sincePlan = 0f;
            hasPlan = true;
        }
        while (seenCount > 0 && seen[seenHead].Due <= steeredFor + 1e-4f)
        {
            move = seen[seenHead].Move;
            seenHead = (seenHead + 1) % seen.Length;
            seenCount--;
        }
        if (move != FallPlanner.Move.Hold) Hold(move == FallPlanner.Move.Right);
    }

    private void Remember(float due, FallPlanner.Move chosen)
    {
        if (seenCount == seen.Length)
        {
            seenHead = (seenHead + 1) % seen.Length;
            seenCount--;
        }
        seen[(seenHead + seenCount) % seen.Length] = (due, chosen);
        seenCount++;
    }

    private Dialog? TopmostOpenDialog(GameManager game)
    {
        var canvas = game.UICanvas;
        if (canvas is null) return null;
        Dialog? top = null;
        var children = canvas.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var dialog = children[i].GameObject.GetComponent<Dialog>();
            if (dialog is null || !dialog.IsOpen || dialog.GameObject.IsDestroyPending) continue;
            if (top is null || dialog.dialogZIndex > top.dialogZIndex) top = dialog;
        }
        return top;
    }

    /// <summary>
    /// Plays again from the game-over dialog. A message that halts the game until the screen is
    /// touched (a walkthrough step) gets taps on either half in turn; any other dialog is left to
    /// the person at the window.
    /// </summary>
    private void AnswerDialog(Dialog dialog)
    {
        switch (dialog)
        {
            case GameOverDialog { ResetButton: { } reset } when dialog.AreClicksActive():
                if (WaitedFor(ResetDelaySeconds)) Tap(reset.CanvasCenter);
                break;
            case GenericInfoDialog:
                if (!WaitedFor(DialogTapSeconds)) break;
                Tap(new Vec2(nextDialogTapOnRight ? RightTouchX : LeftTouchX, TouchHeight));
                nextDialogTapOnRight = !nextDialogTapOnRight;
                break;
            default:
                waited = 0f;
                break;
        }
    }

    /// <summary>True once <paramref name="seconds"/> of real time have passed since the wait began; then it begins anew.</summary>
    private bool WaitedFor(float seconds)
    {
        waited += Time.UnscaledDeltaTime;
        if (waited < seconds) return false;
        waited = 0f;
        return true;
    }

    private void Tap(Vec2 canvasPosition)
    {
        Touches.PointerDown(FingerId, canvasPosition);
        tapPending = true;
    }

    private void Hold(bool right)
    {
        if (Switch != OneSwitchMode.Off)
        {
            PressSwitchFor(right);
            return;
        }
        sinceSwitch += Time.DeltaTime;
        if (fingerDown && fingerOnRight == right) return;
        // A finger cannot change sides faster than this.
        if (fingerDown && sinceSwitch < Profile.SwitchSeconds) return;
        sinceSwitch = 0f;
        var at = new Vec2(right ? RightTouchX : LeftTouchX, TouchHeight);
        if (fingerDown) Touches.PointerMove(FingerId, at);
        else Touches.PointerDown(FingerId, at);
        fingerDown = true;
        fingerOnRight = right;
    }

    private bool switchDown;

    // A press lasts a frame; the next frame lets go, and only then does it look whether the side is right.
    private void PressSwitchFor(bool right)
    {
        sinceSwitch += Time.DeltaTime;
        if (switchDown)
        {
            SetSwitch(false);
            return;
        }
        float steering = Player.Singleton?.GetComponent<PlayerInput>()?.GetTouchInput() ?? 0f;
        if (right ? steering > 0f : steering < 0f) return;
        if (sinceSwitch < Profile.SwitchSeconds && steering != 0f) return;
        sinceSwitch = 0f;
        SetSwitch(true);
    }

    private void SetSwitch(bool down)
    {
        switchDown = down;
        var devices = GameObject.Engine.Devices;
        switch (Switch)
        {
            case OneSwitchMode.Space when down: devices.KeyDown(Key.Space); break;
            case OneSwitchMode.Space: devices.KeyUp(Key.Space); break;
            case OneSwitchMode.PadA when down: devices.PadButtonDown(0, PadButton.FaceDown); break;
            case OneSwitchMode.PadA: devices.PadButtonUp(0, PadButton.FaceDown); break;
            case OneSwitchMode.Click when down: Touches.PointerDown(FingerId, new Vec2(TouchPoints.CentreX, TouchHeight)); break;
            case OneSwitchMode.Click: Touches.PointerUp(FingerId); break;
        }
    }

    private void Lift()
    {
        if (switchDown) SetSwitch(false);
        // What a beginner saw before a halt or a game over no longer holds after it.
        seenCount = 0;
        steeredFor = 0f;
        if (!fingerDown) return;
        Touches.PointerUp(FingerId);
        fingerDown = false;
        move = FallPlanner.Move.Hold;
        hasPlan = false;
    }

    /// <summary>A run lasts from the touch that starts it to the save at its game over; a dash in between is part of it.</summary>
    private void FollowRun(GameManager game)
    {
        if (!runActive && game.isSaveLocalDataPending && game.m_isGameRunning)
        {
            runActive = true;
            runStartTime = GameObject.Engine.Clock.GameTime;
            takenPowerups.Clear();
        }
        if (!runActive) return;
        CountTakenPowerups();
        if (game.isSaveLocalDataPending) return;
        runActive = false;
        var run = new AutoplayRun(game.sessionScore, game.GetMaxDistanceTravelled(), game.sessionCoinCount,
            GameObject.Engine.Clock.GameTime - runStartTime,
            Camera.Main?.GetComponent<CameraController>()?.speedY ?? 0f, takenPowerups.Count,
            CaughtAtTop: Player.Singleton is { } ball && Camera.Main is { } view && ball.Transform.Position.y > view.Transform.Position.y);
        RunFinished?.Invoke(run);
    }

    /// <summary>A powerup still listed by the level but used, hidden or going has been taken; recycling and resets drop theirs from the list.</summary>
    private void CountTakenPowerups()
    {
        var level = LevelGenerator.Singleton;
        if (level is null) return;
        foreach (var powerup in level.InGamePowerups)
        {
            if (powerup is null || !powerup.GameObject.Exists) continue;
            var obj = powerup.GameObject;
            if (LevelGenerator.IsParked(powerup)) continue;
            if (powerup.isUsedAlready || !obj.ActiveSelf || obj.IsDestroyPending) takenPowerups.Add(powerup);
        }
    }
}
