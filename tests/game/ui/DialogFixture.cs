using Plankfall.Game;

namespace Plankfall.Tests.Game.Ui;

/// <summary>
/// A bare interface scene: the UI canvas, a game manager whose dialogs open under it, the sound
/// manager with a recognisable button sound, and the tutorial the game manager reports to.
/// </summary>
internal sealed class DialogFixture : IDisposable
{
    public const string ButtonSoundName = "button_sound";
    private const string SceneName = "Dialogs";

    private static readonly string[] DialogClasses = ["Dialog", "DialogManager", "OkCancelDialog", "GenericInfoDialog", "PauseGameDialog", "GameOverDialog"];

    public DialogFixture()
    {
        Host = new HeadlessHost(registerScenes: e => e.Scenes.Register(SceneName, Build));
        Host.LoadScene(SceneName);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; private set; } = null!;
    public GameManager Game { get; private set; } = null!;

    public DialogManager Dialogs => DialogManager.Singleton;

    public int ButtonSounds => Host.Audio.Names.Count(n => n == ButtonSoundName);

    /// <summary>Clones <paramref name="template"/> under the canvas and opens it, as every creator of a dialog does.</summary>
    public T Open<T>(Prefab template, bool? swallowTouches = null) where T : Dialog
    {
        var dialog = Clone<T>(template);
        if (swallowTouches is bool swallow) dialog.swallowTouches = swallow;
        dialog.Initialize();
        return dialog;
    }

    public T Clone<T>(Prefab template) where T : Dialog =>
        GameObject.Instantiate(template, Canvas.Transform).GetComponent<T>()
        ?? throw new InvalidOperationException($"{template.Name} has no {typeof(T).Name}");

    /// <summary>Error lines written by the dialogs' own classes; other managers may complain of the bare scene.</summary>
    public IEnumerable<string> DialogErrors =>
        Host.Errors.Where(line => DialogClasses.Any(name => line.StartsWith(name + ":", StringComparison.Ordinal)));

    public void Dispose() => Host.Dispose();

    private void Build()
    {
        new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().OrthographicSize = 20f;
        Canvas = new GameObject("UICanvas").AddComponent<Canvas>();

        var sound = new GameObject("SoundManager");
        sound.AddComponent<AudioSource>();
        sound.AddComponent<SoundManager>().DefaultButtonClip = new AudioClip(ButtonSoundName, new float[64], 44100);

        new GameObject("TutorialManager").AddComponent<TutorialManager>();

        var scoreboard = Widgets.Label(Canvas.Transform, "Score", new Vec2(540, 1850), "0", 64, ColorRgba.White);
        Game = new GameObject("GameManager").AddComponent<GameManager>();
        Game.UICanvas = Canvas.GameObject;
        Game.ScoreboardText = scoreboard;
        Game.PauseGameDialogPrefab = DialogTemplates.PauseGameDialog;
        Game.GameOverDialogPrefab = DialogTemplates.GameOverDialog;
        Game.leftBoundary = new GameObject("LeftWall");
        Game.rightBoundary = new GameObject("RightWall");
    }
}
