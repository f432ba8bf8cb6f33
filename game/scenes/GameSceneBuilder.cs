using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The game scene, built in code: the templates and layout a level editor would otherwise store
/// (the values tuned by play are in <see cref="GameTuning"/>). The camera shows 40 units of height;
/// at 9:16 that is 22.5 units across.
/// </summary>
internal static class GameSceneBuilder
{
    public const float ViewHalfHeight = 20f;
    public const float BallRadius = 0.6f;

    /// <summary>High in the view, 10 units above its centre, so the first drop from the start ledge has room before the lower trigger.</summary>
    public static readonly Vec3 BallStart = new(0f, GameTuning.ViewStartY + 10f, 0f);

    /// <summary>Degrees per second at which the ball rolls without slipping at full steering speed.</summary>
    public const float BallRotationSpeed = GameTuning.BallSideSpeed / (2f * MathF.PI * BallRadius) * 360f;

    /// <summary>The top bar's lower edge on the canvas: touches above it belong to the bar.</summary>
    public const float TopBarEdge = 1720f;

    /// <summary>Builds the scene and returns (and keeps, for <see cref="GameSceneHandles.Current"/>) its handles.</summary>
    public static GameSceneHandles Build()
    {
        var camera = BuildCamera(out var upper, out var lower);
        var (leftWall, rightWall) = BuildWalls(camera.Transform);
        var ball = BuildBall();
        BuildStartLedge();

        var pool = new GameObject("ObjectPooler").AddComponent<ObjectPooler>();
        pool.GameObject.AddComponent<PlankLook>();
        var plankSize = GameTuning.PlankSize;
        pool.NormalPlankPrefab = PlankTemplate.Create("NormalPlank", GameArt.NormalPlank, plankSize);
        pool.BouncyPlankPrefab = PlankTemplate.Create("BouncyPlank", GameArt.BouncyPlank, plankSize, bounciness: GameTuning.BouncyPlankBounciness);
        pool.ExplodingPlankPrefab = VanishBurst.On(PlankTemplate.Create("ExplodingPlank", GameArt.ExplodingPlank, plankSize));
        pool.HorizontallyMovingPlankPrefab = PlankTemplate.Create("SlidingPlank", GameArt.SlidingPlank, plankSize, movementSpeed: GameTuning.SlidingPlankSpeed);

        var generator = new GameObject("LevelGenerator").AddComponent<LevelGenerator>();
        generator.PlayerObject = ball;
        generator.UpperGameoverTrigger = upper;
        generator.LowerGameoverTrigger = lower;
        // The band GameManager derives from the view's edges, so the first stretch has it whichever starts first.
        generator.xWidth = camera.HalfWidth - LevelGenerator.SpawnBandInset;
        generator.minYPlankDelta = GameTuning.MinPlankGap;
        generator.maxYPlankDelta = GameTuning.MaxPlankGap;
        generator.minPlankDensity = GameTuning.MinPlanksInGroup;
        generator.maxPlankDensity = GameTuning.MaxPlanksInGroup;
        generator.minYPowerupDelta = GameTuning.MinPowerupGap;
        generator.maxYPowerupDelta = GameTuning.MaxPowerupGap;
        generator.minYCollectableDelta = GameTuning.MinCoinGap;
        generator.maxYCollectableDelta = GameTuning.MaxCoinGap;
        generator.PlankProbabilities = KindOdds<Plank.PlankType>.Table(GameTuning.PlankOdds, (int)Plank.PlankType.Count);
        generator.PowerupProbabilities = KindOdds<PowerupType>.Table(GameTuning.PowerupOdds, Enum.GetValues<PowerupType>().Length);
        generator.CollectableItemProbabilities = KindOdds<CollectableItem.CollectableItemType>.Table(
            GameTuning.CoinOdds, (int)CollectableItem.CollectableItemType.Count);
        generator.ScoreBoostPowerupPrefab = PowerupTemplate.Create<ScoreBoostPowerup>("ScoreBoostPowerup", GameArt.ScoreBoost, PowerupType.PT_SCORE_BOOST, powerup =>
        {
            powerup.duration = GameTuning.ScoreBoostSeconds;
            powerup.m_multiplier = GameTuning.ScoreBoostMultiplier;
            powerup.CollectionAudioClip = GameSounds.Powerup;
        });
        // Drawn under the ball, so while it rides along the grown badge rings the ball like a halo.
        generator.DashPowerupPrefab = PowerupTemplate.Create<DashPowerup>("DashPowerup", GameArt.Dash, PowerupType.PT_DASH, powerup =>
        {
            powerup.duration = GameTuning.DashSeconds;
            powerup.m_multiplier = GameTuning.DashSpeed;
            powerup.CollectionAudioClip = ItemSounds.Dash;
        });
        generator.CollectableBronzeCoinPrefab = CoinTemplate.Create("BronzeCoin", GameArt.BronzeCoin, ItemSounds.BronzeCoin, GameTuning.BronzeCoinValue, 1f);
        generator.CollectableSilverCoinPrefab = CoinTemplate.Create("SilverCoin", GameArt.SilverCoin, ItemSounds.SilverCoin, GameTuning.SilverCoinValue, 1.1f);
        generator.CollectableGoldCoinPrefab = CoinTemplate.Create("GoldCoin", GameArt.GoldCoin, ItemSounds.GoldCoin, GameTuning.GoldCoinValue, 1.25f);

        var sound = new GameObject("SoundManager");
        sound.AddComponent<AudioSource>();
        var soundManager = sound.AddComponent<SoundManager>();
        soundManager.DefaultButtonClip = GameSounds.Button;
        soundManager.GameOverClip = GameSounds.GameOver;

        var hud = BuildHud(out var topBarEdge, out var controlsHint);
        ball.GetComponent<PlayerInput>()!.TopBarBoundary = topBarEdge;
        BuildTutorial(hud.Canvas.Transform, controlsHint);
        LeaderboardOverlay.Build();
        OnlineLeaderboardOverlay.Build();
        HudButtons.Build(hud.Canvas.Transform);
        var daily = new GameObject("DailyRuns");
        daily.AddComponent<DailyRuns>();
        daily.AddComponent<GhostField>();
        DailyTemplates.BuildButton(hud.Canvas.Transform);

        var themes = new GameObject("ThemeManager").AddComponent<ThemeManager>();
        themes.ThemesSelectorDialogPrefab = ShopTemplates.ThemeSelectorDialog;
        themes.OkCancelDialogPrefab = DialogTemplates.OkCancelDialog;
        themes.GenericInfoDialogPrefab = DialogTemplates.GenericInfoDialog;

        var game = new GameObject("GameManager").AddComponent<GameManager>();
        game.GameOverDialogPrefab = DialogTemplates.GameOverDialog;
        game.PauseGameDialogPrefab = DialogTemplates.PauseGameDialog;
        game.UICanvas = hud.Canvas;
        game.leftBoundary = leftWall;
        game.rightBoundary = rightWall;
        game.ScoreboardText = hud.Score;
        game.CoinCountText = hud.RunCoins;
        game.HighScoreText = hud.HighScore;
        game.TotalCoinCountText = hud.TotalCoins;
        game.CameraAcceleration = GameTuning.CameraAcceleration;
        new GameObject(nameof(CrashNotice)).AddComponent<CrashNotice>();

        var handles = new GameSceneHandles(ball, camera, upper, lower, topBarEdge, controlsHint, game);
        Singletons.Set(handles);
        return handles;
    }

    private static Camera BuildCamera(out GameObject upper, out GameObject lower)
    {
        var obj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vec3(0f, GameTuning.ViewStartY, 0f);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = Palette.Shaft;
        var cc = obj.AddComponent<CameraController>();
        cc.speedY = GameTuning.CameraStartSpeed;
        cc.timeAfterAcceleration = GameTuning.CameraStepSeconds;
        SceneEffects.AddTo(obj);

        upper = Trigger(obj.Transform, "UpperGameoverTrigger", ViewHalfHeight + 1.5f, new Vec2(40f, 1f));
        upper.Tag = Player.BoundaryTriggersTag;
        lower = Trigger(obj.Transform, "LowerGameoverTrigger", -ViewHalfHeight - 1.5f, new Vec2(40f, 1f));
        lower.Tag = Player.BoundaryTriggersTag;

        // Just below the view, so sliding planks are already moving when they scroll into sight.
        var zone = Trigger(obj.Transform, "PlankInitializerTrigger", -ViewHalfHeight - 3f, new Vec2(40f, 2f));
        zone.AddComponent<PlankInitializerTrigger>();
        return camera;
    }

    private static GameObject Trigger(Transform parent, string name, float localY, Vec2 size)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = new Vec3(0f, localY, 0f);
        var body = obj.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = true;
        return obj;
    }

    /// <summary>
    /// Walls that travel with the view. GameManager centres them on the view's edges, so each box
    /// is offset outward, its inner face <see cref="GameTuning.WallInset"/> inside the edge. A plank at the
    /// band's outer end (8.25 + 2.5) reaches 0.2 into a wall, drawn behind the pillar, so it reads as set into the wall.
    /// </summary>
    private static (GameObject Left, GameObject Right) BuildWalls(Transform camera)
    {
        const float thickness = 1f;
        float halfWidth = ViewHalfHeight * Screen.Width / Screen.Height;
        GameObject Wall(float side)
        {
            var wall = new GameObject(side < 0 ? "LeftWall" : "RightWall", camera) { Tag = Plank.BoundaryTag };
            wall.Transform.LocalPosition = new Vec3(side * halfWidth, 0f, 0f);
            var body = wall.AddComponent<Rigidbody2D>();
            body.BodyType = RigidbodyType2D.Kinematic;
            var box = wall.AddComponent<BoxCollider2D>();
            box.Size = new Vec2(thickness, ViewHalfHeight * 4f);
            box.Offset = new Vec2(side * (thickness / 2f - GameTuning.WallInset), 0f);
            box.Friction = 0f;
            return wall;
        }
        return (Wall(-1f), Wall(1f));
    }

    private static GameObject BuildBall()
    {
        var ball = new GameObject("Ball") { Tag = Player.PlayerTag };
        ball.Transform.Position = BallStart;
        var body = ball.AddComponent<Rigidbody2D>();
        body.GravityScale = GameTuning.BallGravityScale;
        body.LinearDamping = GameTuning.BallLinearDamping;
        // The roll is the view's; contacts must not spin the image as well.
        body.FixedRotation = true;
        // Discrete collision: at its top speed the ball moves well under a plank's thickness in one
        // step, and the sweeps would allocate on every step it rests on a plank.
        body.ContinuousCollision = false;
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.Radius = BallRadius;
        // The steering sets the sideways speed on every tick, so friction would only pin a ball
        // steered against the side of a plank there, held up by the push.
        circle.Friction = 0f;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.StartColor = ColorRgba.White.WithAlpha(PlayerView.TrailAlpha);
        trail.EndColor = ColorRgba.White.WithAlpha(0f);
        trail.StartWidth = BallRadius * 1.6f;
        trail.EndWidth = 0f;
        trail.Time = 0.3f;
        trail.Order = 9;
        var sprite = ball.AddComponent<SpriteRenderer>();
        sprite.Sprite = GameArt.Ball;
        sprite.Size = new Vec2(BallRadius * 2f, BallRadius * 2f);
        sprite.Order = 10;
        ball.AddComponent<PlayerInput>();
        ball.AddComponent<PlayerView>().RotationSpeed = BallRotationSpeed;
        ball.AddComponent<Player>().maxSpeedX = GameTuning.BallSideSpeed;
        return ball;
    }

    /// <summary>
    /// The ball waits on this ledge for the first touch instead of falling into the shaft before
    /// the run has begun; it is no plank of the pool, so nothing recycles it and a reset finds it again.
    /// Once a run is under way it holds a ball left on it only for a moment (<see cref="StartLedge"/>).
    /// </summary>
    private static void BuildStartLedge()
    {
        var size = new Vec2(3.6f, 0.6f);
        var ledge = new GameObject("StartLedge");
        ledge.Transform.Position = new Vec3(BallStart.x, BallStart.y - BallRadius - size.y / 2f, 0f);
        var box = ledge.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Friction = GameTuning.StartLedgeFriction;
        var renderer = ledge.AddComponent<SpriteRenderer>();
        renderer.Sprite = GameArt.NormalPlank;
        renderer.Size = size + new Vec2(0.1f, 0.1f);
        ledge.AddComponent<StartLedge>().GiveWaySeconds = GameTuning.StartLedgeHoldSeconds;
    }

    private readonly record struct Hud(GameObject Canvas, Label Score, Label RunCoins, Label HighScore, Label TotalCoins);

    /// <summary>The interface root at the canvas origin: the top bar with the run's numbers, and the controls hint.</summary>
    private static Hud BuildHud(out GameObject topBarEdge, out GameObject controlsHint)
    {
        var canvas = new GameObject("UICanvas");
        canvas.AddComponent<Canvas>();
        var root = canvas.Transform;

        const float barHeight = Screen.CanvasHeight - TopBarEdge;
        var bar = Widgets.Image(root, "TopBar", new Vec2(Screen.Width / 2f, TopBarEdge + barHeight / 2f),
            new Vec2(Screen.Width, barHeight), Palette.Night).Transform;
        Widgets.Image(bar, "TopBarRim", new Vec2(Screen.Width / 2f, TopBarEdge + 2f), new Vec2(Screen.Width, 4f), Palette.PanelRim);

        var gauge = BuildBoostGauge(bar);
        var score = Widgets.Label(bar, "ScoreboardText", new Vec2(540f, 1845f), "0", 96f, ColorRgba.White);
        var dancing = score.GameObject.AddComponent<Animator>();
        dancing.AddClip(GameClips.TextDancing(ScoreBoostPowerup.TextDancingClip));

        Widgets.Image(bar, "RunCoinIcon", new Vec2(70f, 1845f), new Vec2(60f, 60f), ColorRgba.White, GameArt.GoldCoin);
        var runCoins = Widgets.Label(bar, "CoinCountText", new Vec2(115f, 1845f), "0", 60f, Palette.Gold, TextAlign.Left);
        var highScore = Widgets.Label(bar, "HighScoreText", new Vec2(40f, 1762f), Texts.Format(TextId.HighScore, 0), 40f,
            Palette.Cream.WithAlpha(0.85f), TextAlign.Left);
        var totalCoins = Widgets.Label(bar, "TotalCoinCountText", new Vec2(1040f, 1762f), Texts.Format(TextId.TotalCoins, 0), 40f,
            Palette.Cream.WithAlpha(0.85f), TextAlign.Right);

        topBarEdge = new GameObject("TopBarBoundary", root);
        topBarEdge.Transform.Position = new Vec3(Screen.Width / 2f, TopBarEdge, 0f);

        gauge.MultiplierText = Widgets.Label(bar, "BoostMultiplierText", new Vec2(355f, 1845f), "×2", 60f,
            ColorRgba.ParseHtml("#81C784"), TextAlign.Right);
        gauge.MultiplierText.GameObject.SetActive(false);

        // The bar's figures stay readable in a short window, where the column is narrow.
        foreach (var label in new[] { score, runCoins, highScore, totalCoins, gauge.MultiplierText }) label.StaysReadable = true;

        controlsHint = BuildControlsHint(root);
        return new Hud(canvas, score, runCoins, highScore, totalCoins);
    }

    /// <summary>The boost's plate behind the score and its time bar under it, drawn before the score; all hidden until a boost runs.</summary>
    private static BoostGauge BuildBoostGauge(Transform bar)
    {
        var gauge = new GameObject("BoostGauge", bar).AddComponent<BoostGauge>();
        gauge.Plate = Widgets.Image(bar, "BoostPlate", new Vec2(540f, 1845f), new Vec2(336f, 112f), Palette.Cream.WithAlpha(0.95f));
        gauge.Plate.CornerRadius = 40f;
        gauge.BarBack = Widgets.Image(bar, "BoostBarBack", new Vec2(gauge.BarLeft + gauge.BarWidth / 2f, 1768f), new Vec2(gauge.BarWidth + 8f, 20f),
            Palette.Dusk);
        gauge.BarBack.CornerRadius = 10f;
        gauge.Bar = Widgets.Image(bar, "BoostBar", new Vec2(gauge.BarLeft + gauge.BarWidth / 2f, 1768f), new Vec2(gauge.BarWidth, 12f),
            ColorRgba.ParseHtml("#66BB6A"));
        gauge.Bar.CornerRadius = 6f;
        foreach (var part in new Component[] { gauge.Plate, gauge.BarBack, gauge.Bar }) part.GameObject.SetActive(false);
        return gauge;
    }

    /// <summary>
    /// "Tap left, tap right": a finger tapping on each half, the way the ball then rolls, how a run
    /// starts, and the keys that do the same on the desktop, all on one plate that keeps them
    /// readable over whatever planks and coins lie behind.
    /// </summary>
    private static GameObject BuildControlsHint(Transform root)
    {
        var hint = new GameObject("ControlsTutorialImage", root);
        var t = hint.Transform;
        var plate = Widgets.Image(t, "Plate", new Vec2(540f, 630f), new Vec2(1000f, 760f), Palette.Night.WithAlpha(0.92f));
        plate.CornerRadius = 48f;
        var shade = Palette.Dusk.WithAlpha(0.45f);
        var twoSided = new List<GameObject>();
        foreach (var (side, x, arrow) in new[] { ("Left", TouchPoints.LeftX, TutorialArt.ArrowLeft), ("Right", TouchPoints.RightX, TutorialArt.ArrowRight) })
        {
            var half = Widgets.Image(t, side + "Half", new Vec2(x, 770f), new Vec2(440f, 400f), shade);
            half.CornerRadius = 40f;
            twoSided.Add(half.GameObject);
            twoSided.Add(Widgets.Image(t, side + "Arrow", new Vec2(x, 900f), new Vec2(200f, 100f), ColorRgba.White, arrow).GameObject);
            twoSided.Add(Widgets.Image(t, side + "Hand", new Vec2(x, 740f), new Vec2(200f, 200f), ColorRgba.White, TutorialArt.TapHand).GameObject);
            twoSided.Add(Widgets.Label(t, side + "Caption", new Vec2(x, 610f), Texts.Get(side == "Left" ? TextId.TapLeft : TextId.TapRight), 46f, Palette.Cream).GameObject);
        }
        Widgets.Label(t, "StartCaption", new Vec2(540f, 490f), StartCaption, 64f, Palette.Gold);
        twoSided.Add(Widgets.Label(t, "KeysSteer", new Vec2(540f, 390f), GameControls.SteerAndStartKeys, 40f, Palette.Cream.WithAlpha(0.85f)).GameObject);
        Widgets.Label(t, "KeysOther", new Vec2(540f, 330f), GameControls.StartScreenKeys, 40f, Palette.Cream.WithAlpha(0.85f));

        var switchHalf = Widgets.Image(t, "SwitchHalf", new Vec2(540f, 770f), new Vec2(900f, 400f), shade);
        switchHalf.CornerRadius = 40f;
        var controls = hint.AddComponent<ControlsHint>();
        controls.TwoSided = [.. twoSided];
        controls.SwitchCaption = Widgets.Label(t, "SwitchCaption", new Vec2(540f, 650f), "", 46f, Palette.Cream);
        controls.OneSwitched =
        [
            switchHalf.GameObject,
            Widgets.Image(t, "SwitchHand", new Vec2(540f, 860f), new Vec2(200f, 200f), ColorRgba.White, TutorialArt.TapHand).GameObject,
            controls.SwitchCaption.GameObject,
        ];
        foreach (var part in controls.OneSwitched) part.SetActive(false);
        return hint;
    }

    public static string StartCaption => Texts.Get(TextId.StartCaption);

    /// <summary>The controls hint, and the walkthrough a new player is taken through in the speech box over the interface.</summary>
    private static void BuildTutorial(Transform uiContainer, GameObject controlsHint)
    {
        var tutorial = new GameObject("TutorialManager").AddComponent<TutorialManager>();
        tutorial.ControlsTutorialImage = controlsHint;
        tutorial.GenericInfoDialogPrefab = TutorialDialogTemplate.Prefab;
        tutorial.UIContainer = uiContainer;
        tutorial.LedgeTopY = BallStart.y - BallRadius;
        // The ball's height while it waits to start, with a few pixels to spare.
        tutorial.StepOpensBelowY = 1460f;
        tutorial._steps = [.. WalkthroughSteps];
    }

    /// <summary>The walkthrough's steps: what each asks for, says (in the running game's language) and waits before it shows.</summary>
    public static TutorialStep[] WalkthroughSteps =>
    [
        new(TutorialStepType.TST_ANYWHERE_INPUT, WalkthroughTexts.Start, true, 1),
        new(TutorialStepType.TST_LEFT_INPUT, WalkthroughTexts.Left, true, 1),
        new(TutorialStepType.TST_RIGHT_INPUT, WalkthroughTexts.Right, true, 2),
        new(TutorialStepType.TST_NO_INPUT, WalkthroughTexts.Last, false, 2),
    ];
}
