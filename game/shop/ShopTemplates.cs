using Plankfall.Engine;
using ThemeSelectorDialogComponent = Plankfall.Game.ThemeSelectorDialog;

namespace Plankfall.Game;

/// <summary>
/// The shop dialog and its list entry, laid out on the 1080 × 1920 canvas. The shop opens without
/// a parent, so it carries its own canvas, drawn above the game's interface; like the other
/// dialogs its root sits at the canvas centre, so the pop-up grows from there.
/// </summary>
internal static class ShopTemplates
{
    /// <summary>Above the game's interface canvas, and so above a game-over dialog the shop opens over.</summary>
    public const int CanvasSortOrder = 20;

    private static readonly Vec2 Center = new(Screen.Width / 2f, Screen.Height / 2f);
    private static readonly Vec2 DimmerSize = new(1900f, 3300f);
    private static readonly Vec2 PanelSize = new(960f, 1420f);
    private static readonly Vec2 ListCenter = new(540f, 870f);
    private static readonly Vec2 EntrySize = new(280f, 330f);

    public static string CurrentBallText => Texts.Get(TextId.InUse);

    // Three balls on the upper row and two between them on the lower one, around the list's centre.
    private static readonly Vec2[] EntryOffsets =
    [
        new(-310f, 185f), new(0f, 185f), new(310f, 185f),
        new(-155f, -185f), new(155f, -185f),
    ];

    public static Prefab ThemeSelectorDialog { get; } = new(nameof(ThemeSelectorDialog), _ => BuildShop());

    /// <summary>One entry, placed in the next free cell of the container it is cloned into.</summary>
    public static Prefab ThemeItem { get; } = new(nameof(ThemeItem), BuildEntry);

    private static GameObject BuildShop()
    {
        var root = new GameObject(nameof(ThemeSelectorDialog));
        root.Transform.Position = new Vec3(Center.x, Center.y, 0f);
        root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
        // Takes no touches from the game: whoever opens the shop has stopped the game's input already.
        var dialog = root.AddComponent<ThemeSelectorDialogComponent>();
        root.AddComponent<Animator>().AddClip(GameClips.Popup(Dialog.PopupAnimationName));
        Widgets.Image(root.Transform, "Dimmer", Center, DimmerSize, Palette.Night.WithAlpha(0.66f));

        Widgets.Rounded(root.Transform, "PanelShadow", Center + new Vec2(0f, -18f), PanelSize + new Vec2(12f, 12f), ColorRgba.Black.WithAlpha(0.35f), 60f);
        Widgets.Rounded(root.Transform, "PanelRim", Center, PanelSize + new Vec2(14f, 14f), Palette.PanelRim, 59f);
        var panel = Widgets.Rounded(root.Transform, "Panel", Center, PanelSize, Palette.Panel, 52f).Transform;

        Widgets.Label(panel, "Title", new Vec2(540f, 1580f), Texts.Get(TextId.BallShop), 84f, Palette.Cream);
        dialog.CloseButton = MakeButton(panel, "CloseButton", new Vec2(935f, 1580f), new Vec2(104f, 104f), Palette.Dusk, Palette.DuskShade);
        dialog.CloseButton.Role = ButtonRole.Close;
        dialog.DefaultButton = dialog.CloseButton;
        Widgets.Image(dialog.CloseButton.Transform, "CloseImage", new Vec2(935f, 1580f), new Vec2(56f, 56f), Palette.Cream, ShopArt.CloseCross);

        dialog.BallsButton = MakeButton(panel, "BallsButton", new Vec2(335f, 1445f), new Vec2(380f, 104f), Palette.Gold, Palette.GoldShade);
        Widgets.Label(dialog.BallsButton.Transform, "BallsButtonText", new Vec2(335f, 1445f), Texts.Get(TextId.Balls), 52f, Palette.Night);
        // No theme can be unlocked yet, so the tab stays in the background.
        dialog.ThemesButton = MakeButton(panel, "ThemesButton", new Vec2(745f, 1445f), new Vec2(380f, 104f), Palette.Dusk, Palette.DuskShade);
        Widgets.Label(dialog.ThemesButton.Transform, "ThemesButtonText", new Vec2(745f, 1445f), Texts.Get(TextId.Themes), 52f, Palette.Cream.WithAlpha(0.45f));

        Widgets.Rounded(panel, "CoinRow", new Vec2(540f, 1310f), new Vec2(620f, 96f), Palette.Night.WithAlpha(0.6f), 30f);
        Widgets.Image(panel, "CoinIcon", new Vec2(280f, 1310f), new Vec2(64f, 64f), ColorRgba.White, GameArt.GoldCoin);
        Widgets.Label(panel, "CoinCaption", new Vec2(330f, 1310f), Texts.Get(TextId.YourCoins), 44f, Palette.Cream.WithAlpha(0.8f), TextAlign.Left);
        dialog.TotalCoinCount = Widgets.Label(panel, "TotalCoinCount", new Vec2(820f, 1310f), "0", 60f, Palette.Gold, TextAlign.Right);

        var list = new GameObject("ListContainer", panel);
        list.Transform.Position = new Vec3(ListCenter.x, ListCenter.y, 0f);
        dialog.ListContainer = list;
        dialog.ThemeItemPrefab = ThemeItem;

        Widgets.Label(panel, "Hint", new Vec2(540f, 340f), Texts.Get(TextId.ShopHint), 40f, Palette.Cream.WithAlpha(0.7f));
        return root;
    }

    // Built apart and laid out around its container's origin: the clone keeps these positions
    // relative to the container, whatever the shop's pop-up scale is at the time.
    private static GameObject BuildEntry(Transform? container)
    {
        int slot = container?.Children.Count ?? 0;
        var center = EntryOffsets[slot % EntryOffsets.Length];

        var entry = new GameObject(nameof(ThemeItem));
        entry.Transform.Position = new Vec3(center.x, center.y, 0f);
        var item = entry.AddComponent<ThemesItem>();
        entry.AddComponent<Button>().Size = EntrySize;

        var t = entry.Transform;
        // Mint, not gold: the keyboard's focus ring is gold and cream, and the two often sit on neighbouring entries.
        item.Background = Widgets.Rounded(t, "Background", center, EntrySize + new Vec2(20f, 20f), Palette.Mint, 44f).GameObject;
        // Opaque, so the highlight behind shows only as a rim.
        Widgets.Rounded(t, "Face", center, EntrySize, ColorRgba.Lerp(Palette.Night, Palette.Panel, 0.4f), 36f);
        item.ItemImage = Widgets.Image(t, "ItemImage", center + new Vec2(0f, 35f), new Vec2(200f, 200f), ColorRgba.White);
        item.LockImage = Widgets.Image(t, "LockImage", center + new Vec2(0f, 35f), new Vec2(96f, 96f), ColorRgba.White, ShopArt.Padlock).GameObject;

        var tag = new GameObject("PriceTag", t);
        tag.Transform.Position = new Vec3(center.x, center.y - 115f, 0f);
        Widgets.Image(tag.Transform, "PriceCoin", center + new Vec2(-52f, -115f), new Vec2(46f, 46f), ColorRgba.White, GameArt.GoldCoin);
        item.PriceText = Widgets.Label(tag.Transform, "PriceText", center + new Vec2(-20f, -115f), "0", 46f, Palette.Gold, TextAlign.Left);
        item.PriceTag = tag;
        item.CurrentTag = Widgets.Label(t, "CurrentTag", center + new Vec2(0f, -115f), CurrentBallText, 40f, Palette.Mint).GameObject;
        return entry;
    }

    /// <summary>A rounded face over a darker lip, pressed anywhere on the face; its caption or picture goes on top.</summary>
    private static Button MakeButton(Transform parent, string name, Vec2 center, Vec2 size, ColorRgba face, ColorRgba lip)
    {
        float radius = MathF.Min(size.y / 2f, 40f);
        Widgets.Rounded(parent, name + "Lip", center + new Vec2(0f, -10f), size, lip, radius);
        var image = Widgets.Rounded(parent, name, center, size, face, radius);
        var button = image.GameObject.AddComponent<Button>();
        button.Size = size;
        return button;
    }
}
