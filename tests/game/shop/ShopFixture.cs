using Plankfall.Game;

namespace Plankfall.Tests.Game.Shop;

/// <summary>
/// The real game scene on a store seeded by the test (the walkthrough done), past its first frame,
/// with shorthands for the shop and the dialogs it opens. Button presses go through the touch path.
/// </summary>
internal sealed class ShopFixture : IDisposable
{
    // Long enough for a dialog's pop-up (a quarter of a second of real time) to settle.
    private const double PopupSeconds = 0.4;

    public ShopFixture(int coins = 0, Action<IKeyValueStore>? seed = null)
    {
        var store = new MemoryStore();
        // A player past the walkthrough, so no tutorial step opens a dialog of its own.
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        if (coins != 0) store.SetInt(GameManager.COIN_COUNT_STORAGE_KEY, coins);
        seed?.Invoke(store);
        Host = new HeadlessHost(store, registerScenes: PlankfallGame.RegisterScenes);
        Host.LoadScene(PlankfallGame.GameScene);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public IKeyValueStore Store => Host.Store;
    public ThemeManager Themes => ThemeManager.Singleton!;
    public GameManager Game => GameManager.Singleton!;
    public MenuManager Menu => MenuManager.Singleton!;
    public DialogManager Dialogs => DialogManager.Singleton;
    public ThemeSelectorDialog? Shop => Themes.activeThemeSelectorDialog;

    public SpriteRenderer BallSprite => Plankfall.Game.Player.Singleton!.GetComponent<SpriteRenderer>()!;
    public TrailRenderer BallTrail => Plankfall.Game.Player.Singleton!.GetComponent<TrailRenderer>()!;

    public int ButtonSounds => Host.Audio.Names.Count(n => n == GameSounds.Button.Name);

    /// <summary>Presses the top bar's shop button and lets the shop pop up.</summary>
    public ThemeSelectorDialog OpenShopFromHud()
    {
        Host.Press(Menu.ShopButton!);
        Settle();
        return Shop ?? throw new InvalidOperationException("The shop did not open.");
    }

    /// <summary>Presses the entry of ball <paramref name="index"/> in the open shop and lets what it opens pop up.</summary>
    public void PressEntry(int index)
    {
        Host.Press(Shop!.activeThemeItems[index].GetComponent<Button>()!);
        Settle();
    }

    public void Settle() => Host.RunSeconds(PopupSeconds);

    public T? OpenDialog<T>() where T : Dialog =>
        Host.Engine.Objects.Select(o => o.GetComponent<T>()).LastOrDefault(d => d is not null && d.IsOpen);

    public OkCancelDialog Confirmation => OpenDialog<OkCancelDialog>() ?? throw new InvalidOperationException("No confirmation is open.");

    /// <summary>Presses a button of a dialog and lets the frame's destroys take effect.</summary>
    public void Press(Button? button)
    {
        Host.Press(button ?? throw new InvalidOperationException("The button is missing."));
        Settle();
    }

    public void Dispose() => Host.Dispose();
}
