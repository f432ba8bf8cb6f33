using Plankfall.Game;

namespace Plankfall.Tests.Game.Tutorial;

/// <summary>
/// The tutorial with the game manager it halts and resumes, the interface its step dialogs open
/// under, a top-bar button and the sound manager, on a store that holds the completed flag or not.
/// The first frame has run when the constructor returns.
/// </summary>
internal sealed class TutorialFixture : IDisposable
{
    public const string SceneName = "Tutorial";

    public TutorialFixture(TutorialStep[]? steps, int? storedFlag = null, Prefab? dialogTemplate = null, bool withDialog = true)
    {
        Store = new MemoryStore();
        if (storedFlag is int flag) Store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, flag);
        Host = new HeadlessHost(Store, registerScenes: e => e.Scenes.Register(SceneName, () => Build(steps, dialogTemplate, withDialog)));
        Host.LoadScene(SceneName);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public MemoryStore Store { get; }
    public TutorialManager Tutorial { get; private set; } = null!;
    public GameManager Game { get; private set; } = null!;
    public GameObject Hint { get; private set; } = null!;

    /// <summary>A button in the top bar that counts its presses, as the sound button would.</summary>
    public Button BarButton { get; private set; } = null!;

    public int BarPresses { get; private set; }

    public GenericInfoDialog? Dialog => Tutorial.infoDialog;

    public bool StoredCompleted => Store.GetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY) != 0;

    /// <summary>Steps until the step dialog is open, within <paramref name="seconds"/> of game time.</summary>
    public GenericInfoDialog WaitForDialog(double seconds = 5)
    {
        Host.RunUntil(() => Dialog is { IsOpen: true }, (int)(seconds / Host.FrameSeconds) + 2);
        return Dialog!;
    }

    public void Dispose() => Host.Dispose();

    private void Build(TutorialStep[]? steps, Prefab? dialogTemplate, bool withDialog)
    {
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().OrthographicSize = 20f;
        var canvas = new GameObject("UICanvas");
        canvas.AddComponent<Canvas>();

        var sound = new GameObject("SoundManager");
        sound.AddComponent<AudioSource>();
        sound.AddComponent<SoundManager>().DefaultButtonClip = new AudioClip("button", new float[32], 44100);

        var bar = new GameObject("BarButton", canvas.Transform);
        bar.Transform.Position = new Vec3(100f, 1820f, 0f);
        BarButton = bar.AddComponent<Button>();
        BarButton.AddListener(() => BarPresses++);

        Hint = new GameObject("ControlsTutorialImage", canvas.Transform);
        Tutorial = new GameObject("TutorialManager").AddComponent<TutorialManager>();
        Tutorial.ControlsTutorialImage = Hint;
        Tutorial._steps = steps;
        if (withDialog)
        {
            Tutorial.GenericInfoDialogPrefab = dialogTemplate ?? DialogTemplates.GenericInfoDialog;
            Tutorial.UIContainer = canvas.Transform;
        }

        Game = new GameObject("GameManager").AddComponent<GameManager>();
        Game.UICanvas = canvas;
        Game.ScoreboardText = new GameObject("Score", canvas.Transform).AddComponent<Label>();
        Game.leftBoundary = new GameObject("LeftWall");
        Game.rightBoundary = new GameObject("RightWall");
    }
}
