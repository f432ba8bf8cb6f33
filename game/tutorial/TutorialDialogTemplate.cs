using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The speech box the walkthrough's steps open: an info dialog whose text sits between the ball's
/// start and the controls hint, over a light shade, so both stay in sight. It has no ok
/// button (the step's touch closes it) but a small close button, which Escape presses too: it
/// skips the step.
/// </summary>
internal static class TutorialDialogTemplate
{
    public static readonly Vec2 PanelCenter = new(Screen.Width / 2f, 1130f);
    public static readonly Vec2 PanelSize = new(920f, 330f);

    public static Prefab Prefab { get; } = new("TutorialStepDialog", _ => Build());

    private static GameObject Build()
    {
        var root = new GameObject("TutorialStepDialog");
        root.Transform.Position = new Vec3(PanelCenter.x, PanelCenter.y, 0f);
        var dialog = root.AddComponent<GenericInfoDialog>();
        root.AddComponent<Animator>().AddClip(GameClips.Popup(Dialog.PopupAnimationName));
        var t = root.Transform;

        // Large enough to cover the canvas from the panel's centre even at the smallest pop-up size.
        Widgets.Image(t, "Shade", PanelCenter, new Vec2(2400f, 4400f), Palette.Night.WithAlpha(0.28f));
        Widgets.Rounded(t, "PanelShadow", PanelCenter + new Vec2(0f, -16f), PanelSize + new Vec2(12f, 12f), ColorRgba.Black.WithAlpha(0.35f), 56f);
        Widgets.Rounded(t, "PanelRim", PanelCenter, PanelSize + new Vec2(14f, 14f), Palette.Gold, 55f);
        Widgets.Rounded(t, "Panel", PanelCenter, PanelSize, Palette.Panel, 48f);
        dialog.text = Widgets.Label(t, "Text", PanelCenter, "", 54f, Palette.Cream);

        var closeAt = PanelCenter + new Vec2(PanelSize.x / 2f - 46f, PanelSize.y / 2f - 46f);
        var close = Widgets.Rounded(t, "CloseButton", closeAt, new Vec2(64f, 64f), Palette.Dusk, 32f);
        Widgets.Label(close.Transform, "CloseButtonText", closeAt, "×", 46f, Palette.Cream);
        var button = close.GameObject.AddComponent<Button>();
        button.Size = new Vec2(84f, 84f);
        button.Role = ButtonRole.Close;
        dialog.CloseButton = button;
        return root;
    }
}
