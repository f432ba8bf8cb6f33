using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Builds the replays (between runs), settings, sound, pause and shop buttons at the right end of the top bar, with their
/// pictures from <see cref="HudArt"/>, the <see cref="MenuManager"/> that handles them, and the
/// <see cref="TopBarFocus"/> that lets the keys reach them.
/// </summary>
internal static class HudButtons
{
    /// <summary>Height of the buttons' row on the canvas: the middle of the top bar's upper line.</summary>
    public const float RowY = 1845f;

    // Four faces to the right of the score, which grows to five digits in a long run.
    private const float FaceSize = 88f;
    private static readonly Vec2 ReplaysCenter = new(642f, RowY);
    private static readonly Vec2 SettingsCenter = new(738f, RowY);
    private static readonly Vec2 SoundCenter = new(834f, RowY);
    private static readonly Vec2 PauseCenter = new(930f, RowY);
    private static readonly Vec2 ShopCenter = new(1026f, RowY);

    /// <summary>Adds the buttons under <paramref name="parent"/> (drawn after what it already holds) and the menu manager on its own object.</summary>
    public static MenuManager Build(Transform canvas)
    {
        var menu = new GameObject("MenuManager").AddComponent<MenuManager>();
        var group = new GameObject("TopBarButtons", canvas);
        var focus = group.AddComponent<FocusScope>();
        group.AddComponent<TopBarFocus>();
        var parent = group.Transform;

        // Shown between runs only, while the score beside it is still short.
        menu.ReplaysButton = Face(parent, "ReplaysButton", ReplaysCenter, out var replaysLip);
        menu.ReplaysButton.Role = ButtonRole.Replays;
        Icon(menu.ReplaysButton.Transform, "ReplaysImage", ReplaysCenter, HudArt.Replays);
        menu.ReplaysFace = [replaysLip.GameObject, menu.ReplaysButton.GameObject];

        menu.SettingsButton = Face(parent, "SettingsButton", SettingsCenter);
        Icon(menu.SettingsButton.Transform, "SettingsImage", SettingsCenter, HudArt.Gear);
        // The keys come into the bar on the settings, as they do while the replays face is hidden.
        focus.DefaultButton = menu.SettingsButton;

        menu.VolumeButton = Face(parent, "VolumeButton", SoundCenter);
        menu.VolumeButton.Role = ButtonRole.Sound;
        menu.VolumeImage = Icon(menu.VolumeButton.Transform, "VolumeImage", SoundCenter, HudArt.SoundOn);
        menu.VolumeOnSprite = HudArt.SoundOn;
        menu.VolumeOffSprite = HudArt.SoundOff;

        menu.PauseButton = Face(parent, "PauseButton", PauseCenter);
        menu.PauseButton.Role = ButtonRole.Pause;
        Icon(menu.PauseButton.Transform, "PauseImage", PauseCenter, HudArt.Pause);

        menu.ShopButton = Face(parent, "ShopButton", ShopCenter);
        Icon(menu.ShopButton.Transform, "ShopImage", ShopCenter, HudArt.ShopBag);
        menu.ShopAttractionImage = Widgets.Image(menu.ShopButton.Transform, "ShopAttractionImage", ShopCenter + new Vec2(30f, 30f),
            new Vec2(40f, 40f), ColorRgba.White, DialogArt.AttentionBadge).GameObject;
        return menu;
    }

    /// <summary>A round face over a darker lip, pressed anywhere on the face.</summary>
    private static Button Face(Transform parent, string name, Vec2 center) => Face(parent, name, center, out _);

    private static Button Face(Transform parent, string name, Vec2 center, out ImageWidget lip)
    {
        lip = Widgets.Image(parent, name + "Lip", center + new Vec2(0f, -6f), new Vec2(FaceSize, FaceSize), Palette.DuskShade);
        lip.CornerRadius = FaceSize / 2f;
        var face = Widgets.Image(parent, name, center, new Vec2(FaceSize, FaceSize), Palette.Dusk);
        face.CornerRadius = FaceSize / 2f;
        var button = face.GameObject.AddComponent<Button>();
        // A little larger than the face, yet short of the next one's: a press between two belongs to neither.
        button.Size = new Vec2(FaceSize + 6f, FaceSize + 12f);
        return button;
    }

    private static ImageWidget Icon(Transform parent, string name, Vec2 center, Sprite sprite) =>
        Widgets.Image(parent, name, center, new Vec2(60f, 60f), Palette.Cream, sprite);
}
