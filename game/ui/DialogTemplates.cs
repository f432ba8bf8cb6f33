using Plankfall.Engine;
using GameOverDialogComponent = Plankfall.Game.GameOverDialog;
using GenericInfoDialogComponent = Plankfall.Game.GenericInfoDialog;
using OkCancelDialogComponent = Plankfall.Game.OkCancelDialog;
using PauseGameDialogComponent = Plankfall.Game.PauseGameDialog;

namespace Plankfall.Game;

/// <summary>
/// The dialog templates, laid out on the 1080 × 1920 canvas for a parent at the canvas origin.
/// Each root sits at the canvas centre, so the pop-up grows from there, and carries a dimmer
/// large enough to cover the canvas even at the smallest pop-up size. The dimmer is a picture
/// only: buttons under it, such as the sound button, still take presses.
/// </summary>
internal static class DialogTemplates
{
    private static readonly Vec2 Center = new(Screen.Width / 2f, Screen.Height / 2f);
    /// <summary>
    /// Covers the 1080 × 1920 canvas down to a pop-up scale of about 0.58 (1920 / 3300; the width
    /// would allow 0.57). A clip that starts smaller needs a larger dimmer, or the canvas edges
    /// show.
    /// </summary>
    private static readonly Vec2 DimmerSize = new(1900f, 3300f);

    /// <summary>Longer than a player's reaction to the run's end (a quarter to half a second) and the taps already on their way.</summary>
    public const float GameOverSteeringHoldOffSeconds = 0.8f;

    public static string GameOverTitle => Texts.Get(TextId.GameOverTitle);

    // A clip is data only (each animator keeps its own place in it), so every dialog shares one.
    private static readonly AnimationClip Popup = GameClips.Popup(Dialog.PopupAnimationName);

    /// <summary>
    /// MakeButton reduces this to "Primary or not", so a further value would be drawn just like
    /// Secondary.
    /// </summary>
    private enum Look
    {
        Primary,
        Secondary,
    }

    /// <summary>
    /// Static initialisers run in textual order, so these stay below the centre, dimmer size and
    /// clip that the builders use. Every run of a builder makes a fresh object tree. The aliases at
    /// the top tell the component types from these properties of the same names.
    /// </summary>
    public static Prefab PauseGameDialog { get; } = new(nameof(PauseGameDialog), _ => BuildPauseGameDialog());
    public static Prefab GameOverDialog { get; } = new(nameof(GameOverDialog), _ => BuildGameOverDialog());
    public static Prefab OkCancelDialog { get; } = new(nameof(OkCancelDialog), _ => BuildOkCancelDialog());
    public static Prefab GenericInfoDialog { get; } = new(nameof(GenericInfoDialog), _ => BuildGenericInfoDialog());

    private static GameObject BuildPauseGameDialog()
    {
        var dialog = Root<PauseGameDialogComponent>(nameof(PauseGameDialog));
        dialog.swallowTouches = true;
        var panel = Panel(dialog.Transform, Center, new Vec2(900f, 880f));
        dialog.text = Widgets.Label(panel, "Text", new Vec2(540f, 1290f), Texts.Get(TextId.PauseMessage), 84f, Palette.Cream);
        dialog.okButton = MakeButton(panel, "ResumeButton", new Vec2(540f, 1115f), new Vec2(600f, 160f), Look.Primary, Texts.Get(TextId.Resume), 62f,
            out dialog.okButtonText);
        // Escape resumes, as it paused.
        dialog.okButton.Role = ButtonRole.Close;
        dialog.DefaultButton = dialog.okButton;
        dialog.settingsButton = MakeButton(panel, "SettingsButton", new Vec2(540f, 955f), new Vec2(600f, 110f), Look.Secondary, Texts.Get(TextId.PauseSettings), 48f,
            out _);
        dialog.quitGameButton = MakeButton(panel, "QuitButton", new Vec2(540f, 820f), new Vec2(600f, 110f), Look.Secondary, Texts.Get(TextId.Quit), 48f,
            out dialog.quitGameButtonText);
        Widgets.Label(panel, "KeysSteer", new Vec2(540f, 705f), GameControls.SteerAndStartKeys, 40f, Palette.Cream.WithAlpha(0.8f));
        Widgets.Label(panel, "KeysOther", new Vec2(540f, 645f), GameControls.OtherKeys, 40f, Palette.Cream.WithAlpha(0.8f));
        return dialog.GameObject;
    }

    private static GameObject BuildGameOverDialog()
    {
        var dialog = Root<GameOverDialogComponent>(nameof(GameOverDialog));
        dialog.swallowTouches = true;
        // It opens while the player may still be tapping the arrows: those taps must not take the focus off Play Again.
        dialog.GameObject.AddComponent<FocusScope>().SidewaysHoldOffSeconds = GameOverSteeringHoldOffSeconds;
        var panel = Panel(dialog.Transform, Center, new Vec2(900f, 1260f));
        Widgets.Label(panel, "Title", new Vec2(540f, 1450f), GameOverTitle, 104f, Palette.Cream);
        dialog.EndReasonText = Widgets.Label(panel, "EndReasonText", new Vec2(540f, 1360f), "", 44f, Palette.Cream.WithAlpha(0.85f));
        dialog.ScoreText = StatRow(panel, "Score", 1250f, DialogArt.Star, Texts.Get(TextId.StatScore));
        dialog.DistanceText = StatRow(panel, "Distance", 1135f, DialogArt.Depth, Texts.Get(TextId.StatDistance));
        dialog.CoinCountText = StatRow(panel, "Coins", 1020f, GameArt.GoldCoin, Texts.Get(TextId.StatCoins));
        dialog.BestText = Widgets.Label(panel, "BestText", new Vec2(540f, 912f), "", 48f, Palette.Gold);

        dialog.ResetButton = MakeButton(panel, "ResetButton", new Vec2(540f, 770f), new Vec2(640f, 170f), Look.Primary, Texts.Get(TextId.PlayAgain), 64f,
            out _);
        // The only way out of this dialog, so Escape takes it.
        dialog.ResetButton.Role = ButtonRole.Close;
        dialog.DefaultButton = dialog.ResetButton;
        dialog.ShopButton = MakeButton(panel, "ShopButton", new Vec2(335f, 565f), new Vec2(370f, 120f), Look.Secondary, Texts.Get(TextId.BallShop), 46f,
            out _);
        dialog.LeaderboardsButton = MakeButton(panel, "LeaderboardsButton", new Vec2(745f, 565f), new Vec2(370f, 120f), Look.Secondary,
            Texts.Get(TextId.Leaderboard), 44f, out _);
        // Under the shop rather than in the middle, so Play Again's down still leads to the shop.
        dialog.ReplaysButton = MakeButton(panel, "ReplaysButton", new Vec2(335f, 440f), new Vec2(370f, 100f), Look.Secondary, Texts.Get(TextId.Replays), 44f, out _);
        dialog.ReplaysButton.Role = ButtonRole.Replays;
        // Inside the button, right of its caption: the focus ring round the button passes clear of it.
        dialog.ShopAttractionImage = Widgets.Image(panel, "ShopAttractionImage", new Vec2(482f, 565f), new Vec2(56f, 56f), ColorRgba.White,
            DialogArt.AttentionBadge).GameObject;
        return dialog.GameObject;
    }

    private static GameObject BuildOkCancelDialog()
    {
        var dialog = Root<OkCancelDialogComponent>(nameof(OkCancelDialog));
        dialog.swallowTouches = true;
        // Wide enough for a question of about 35 characters on one line.
        var panel = Panel(dialog.Transform, Center, new Vec2(940f, 480f));
        // The picture sits left of the question, which moves over to make room for it.
        dialog.Picture = Widgets.Image(panel, "Picture", new Vec2(165f, 1055f), new Vec2(130f, 130f), ColorRgba.White);
        dialog.Picture.GameObject.SetActive(false);
        dialog.message = Widgets.Label(panel, "Message", new Vec2(540f, 1055f), Texts.Get(TextId.AreYouSure), 40f, Palette.Cream);
        dialog.cancelButton = MakeButton(panel, "CancelButton", new Vec2(320f, 850f), new Vec2(380f, 130f), Look.Secondary, Texts.Get(TextId.No), 54f, out _);
        dialog.cancelButton.Role = ButtonRole.Close;
        // A purchase is never made by a key pressed out of habit.
        dialog.DefaultButton = dialog.cancelButton;
        dialog.okButton = MakeButton(panel, "OkButton", new Vec2(760f, 850f), new Vec2(380f, 130f), Look.Primary, Texts.Get(TextId.Yes), 54f, out _);
        return dialog.GameObject;
    }

    // Does not swallow touches by itself: whoever opens it decides.
    private static GameObject BuildGenericInfoDialog()
    {
        var dialog = Root<GenericInfoDialogComponent>(nameof(GenericInfoDialog));
        var panel = Panel(dialog.Transform, Center, new Vec2(900f, 480f));
        dialog.text = Widgets.Label(panel, "Text", new Vec2(540f, 1060f), "", 50f, Palette.Cream);
        dialog.okButton = MakeButton(panel, "OkButton", new Vec2(540f, 850f), new Vec2(380f, 130f), Look.Primary, Texts.Get(TextId.Ok), 56f,
            out dialog.okButtonText);
        dialog.okButton.Role = ButtonRole.Close;
        dialog.DefaultButton = dialog.okButton;
        return dialog.GameObject;
    }

    /// <summary>
    /// The root is moved to the centre before it has children, as they are placed in canvas
    /// coordinates and would be carried along by a later move. The animator must be on this same
    /// object, where PlayPopupAnimation looks for it; without it the dialog opens with no pop-up.
    /// The dimmer comes first so that the panel is drawn over it.
    /// </summary>
    private static T Root<T>(string name) where T : Dialog, new()
    {
        var root = new GameObject(name);
        root.Transform.Position = new Vec3(Center.x, Center.y, 0f);
        var dialog = root.AddComponent<T>();
        root.AddComponent<Animator>().AddClip(Popup);
        Widgets.Image(root.Transform, "Dimmer", Center, DimmerSize, Palette.Night.WithAlpha(0.66f));
        return dialog;
    }

    /// <summary>
    /// Layers shadow, rim and face, and returns the face, so content hung on it lies above all
    /// three. The rim stands out 7 units on each side, hence its radius of 59 against the face's
    /// 52, which keeps the corners parallel. The shadow reaches only 6 units out but is dropped by
    /// 18, so it shows just below the rim, by 6 + 18 - 7 = 17 units.
    /// </summary>
    private static Transform Panel(Transform root, Vec2 center, Vec2 size)
    {
        Widgets.Rounded(root, "PanelShadow", center + new Vec2(0f, -18f), size + new Vec2(12f, 12f), ColorRgba.Black.WithAlpha(0.35f), 60f);
        Widgets.Rounded(root, "PanelRim", center, size + new Vec2(14f, 14f), Palette.PanelRim, 59f);
        return Widgets.Rounded(root, "Panel", center, size, Palette.Panel, 52f).Transform;
    }

    /// <summary>
    /// Returns the value's label alone, since the rest of the row never changes. The value is
    /// right-aligned at 885, 35 units inside the row's edge at 920, so longer numbers grow left
    /// towards the caption. Rows are 100 high and need more than that between their heights; the
    /// callers use 115.
    /// </summary>
    private static Label StatRow(Transform parent, string name, float y, Sprite icon, string caption)
    {
        Widgets.Rounded(parent, Widgets.Name(name, "Row"), new Vec2(540f, y), new Vec2(760f, 100f), Palette.Night.WithAlpha(0.6f), 30f);
        Widgets.Image(parent, Widgets.Name(name, "Icon"), new Vec2(215f, y), new Vec2(64f, 64f), ColorRgba.White, icon);
        Widgets.Label(parent, Widgets.Name(name, "Caption"), new Vec2(268f, y), caption, 46f, Palette.Cream.WithAlpha(0.8f), TextAlign.Left);
        return Widgets.Label(parent, Widgets.Name(name, "Text"), new Vec2(885f, y), "0", 62f, Palette.Gold, TextAlign.Right);
    }

    /// <summary>
    /// Gives all the dialogs' buttons the same lip and corner limit, so a change here alters every
    /// one of them.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, Vec2 center, Vec2 size, Look look, string caption, float fontSize,
        out Label captionLabel) =>
        Widgets.RaisedButton(parent, name, center, size, look == Look.Primary, caption, fontSize, lipDepth: 10f, cornerCap: 40f, out captionLabel);
}
