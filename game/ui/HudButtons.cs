using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Builds the sound, pause and shop buttons at the right end of the top bar, with their pictures from
/// <see cref="HudArt"/>, and the <see cref="MenuManager"/> that handles them.
/// </summary>
internal static class HudButtons
{
    /// <summary>Height of the buttons' row on the canvas: the middle of the top bar's upper line.</summary>
    public const float RowY = 1845f;

    private const float FaceSize = 104f;
    private static readonly Vec2 SettingsCenter = new(654f, RowY);
    private static readonly Vec2 SoundCenter = new(770f, RowY);
    private static readonly Vec2 PauseCenter = new(890f, RowY);
    private static readonly Vec2 ShopCenter = new(1010f, RowY);

    /// <summary>Adds the three buttons under <paramref name="parent"/> (drawn after what it already holds) and the menu manager on its own object.</summary>
    public static MenuManager Build(Transform parent)
    {
        var menu = new GameObject("MenuManager").AddComponent<MenuManager>();

        menu.SettingsButton = Face(parent, "SettingsButton", SettingsCenter);
        Icon(menu.SettingsButton.Transform, "SettingsImage", SettingsCenter, HudArt.Gear);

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
        menu.ShopAttractionImage = Widgets.Image(menu.ShopButton.Transform, "ShopAttractionImage", ShopCenter + new Vec2(36f, 36f),
            new Vec2(46f, 46f), ColorRgba.White, DialogArt.AttentionBadge).GameObject;
        return menu;
    }

    /// <summary>A round face over a darker lip, pressed anywhere on the face.</summary>
    private static Button Face(Transform parent, string name, Vec2 center)
    {
        var lip = Widgets.Image(parent, name + "Lip", center + new Vec2(0f, -6f), new Vec2(FaceSize, FaceSize), Palette.DuskShade);
        lip.CornerRadius = FaceSize / 2f;
        var face = Widgets.Image(parent, name, center, new Vec2(FaceSize, FaceSize), Palette.Dusk);
        face.CornerRadius = FaceSize / 2f;
        var button = face.GameObject.AddComponent<Button>();
        // Touching faces would leave a gap-free row; a press between two belongs to neither.
        button.Size = new Vec2(FaceSize + 10f, FaceSize + 12f);
        return button;
    }

    private static ImageWidget Icon(Transform parent, string name, Vec2 center, Sprite sprite) =>
        Widgets.Image(parent, name, center, new Vec2(68f, 68f), Palette.Cream, sprite);
}
