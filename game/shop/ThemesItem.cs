using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// One entry of the shop's list: a ball's picture, opaque when it is unlocked and faded under a
/// padlock while it is locked, its price while it can still be bought (in a warning colour while
/// the coins fall short of it), and a highlight while it is the current ball. A press picks an
/// unlocked ball or starts buying a locked one.
/// </summary>
public sealed class ThemesItem : Component
{
    public enum ItemType
    {
        IT_BALL,
        IT_THEME,
    }

    public const float LockedAlpha = 0.4f;
    public const float UnlockedAlpha = 1f;
    public const string SpriteNotFoundLog = "ThemesItem:: Sprite not found with path:";

    /// <summary>The highlight behind the entry, shown while it is highlighted.</summary>
    public GameObject? Background;

    public ImageWidget? ItemImage;

    /// <summary>Shows the price while the ball is locked; optional.</summary>
    public GameObject? PriceTag;

    /// <summary>"In use", shown with the highlight where an unlocked ball has no price tag; optional.</summary>
    public GameObject? CurrentTag;

    public Label? PriceText;

    /// <summary>The padlock over a locked ball's picture; optional.</summary>
    public GameObject? LockImage;

    /// <summary>The price's colour when the coins cover it, and when they fall short.</summary>
    public static readonly ColorRgba AffordableColor = Palette.Gold;
    public static readonly ColorRgba ShortColor = Palette.Coral;

    public ItemType m_itemType;
    public int m_itemIndex;
    public bool isHighlighted;

    private bool isPressConnected;

    public bool IsUnlocked => ThemeManager.Singleton?.IsItemUnlocked(m_itemType, m_itemIndex) ?? false;

    /// <summary>Shows ball <paramref name="itemIndex"/>: its picture, its lock state, its price and whether it is the current ball.</summary>
    public void SetupItem(int itemIndex)
    {
        m_itemIndex = itemIndex;
        var themes = ThemeManager.Singleton;
        if (themes is null)
        {
            Log.Error("ThemesItem: ThemeManager not found; the entry stays empty");
            return;
        }
        SetImage(themes.GetPathForThemeItem(ItemType.IT_BALL, m_itemIndex));
        UpdateItemImageAlpha();
        UpdatePriceTag();
        DoHighLighightItem(itemIndex == (int)themes.m_currentBallType);
        // Set up again after a purchase: one connection is enough, or a press would run twice.
        if (isPressConnected) return;
        var button = GetComponent<Button>();
        if (button is null)
        {
            Log.Error($"ThemesItem: no Button on '{GameObject.Name}'; the entry cannot be pressed");
            return;
        }
        button.AddListener(OnTouch);
        isPressConnected = true;
    }

    /// <summary>The picture opaque while its ball is unlocked and faded while it is locked; its colour is kept.</summary>
    public void UpdateItemImageAlpha()
    {
        if (ItemImage is null) return;
        ItemImage.Color = ItemImage.Color.WithAlpha(IsUnlocked ? UnlockedAlpha : LockedAlpha);
    }

    public void SetImage(string path)
    {
        var sprite = ThemeManager.Singleton?.LoadSprite(path);
        if (sprite is null) Log.Error(SpriteNotFoundLog + path);
        if (ItemImage is null)
        {
            Log.Error($"ThemesItem: no ItemImage on '{GameObject.Name}' to show the picture in");
            return;
        }
        ItemImage.Sprite = sprite;
    }

    public void OnTouch() => OnTouchItem(false);

    /// <summary>
    /// Picks the entry's ball when it is unlocked, or asks to buy it. Does nothing unless the shop
    /// is open and on top; <paramref name="forcedTouch"/> lets a purchase pick the bought ball
    /// while its confirmation is still above the shop.
    /// </summary>
    public void OnTouchItem(bool forcedTouch = false)
    {
        var themes = ThemeManager.Singleton;
        var shop = themes?.activeThemeSelectorDialog;
        if (themes is null || shop is null) return;
        if (!DialogManager.Singleton.IsClickValid(shop.dialogZIndex) && !forcedTouch) return;
        if (m_itemType != ItemType.IT_BALL) return;
        if (IsUnlocked) themes.OnBallSpriteChanged(m_itemIndex, MoveHighlightFrom);
        else themes.TryPurchaseItem(m_itemType, m_itemIndex);
    }

    public void DoHighLighightItem(bool isActive)
    {
        Background?.SetActive(isActive);
        CurrentTag?.SetActive(isActive);
        isHighlighted = isActive;
    }

    private void MoveHighlightFrom(int previousBallIndex)
    {
        var items = ThemeManager.Singleton?.activeThemeSelectorDialog?.activeThemeItems;
        if (items is not null && previousBallIndex >= 0 && previousBallIndex < items.Count) items[previousBallIndex].DoHighLighightItem(false);
        DoHighLighightItem(true);
    }

    /// <summary>The padlock and the price as the lock state and the coin total now stand.</summary>
    public void UpdatePriceTag()
    {
        bool locked = !IsUnlocked;
        LockImage?.SetActive(locked);
        if (PriceTag is null) return;
        PriceTag.SetActive(locked);
        if (locked && PriceText is not null)
        {
            int price = TransactionManager.Singleton.GetBallPrice(m_itemIndex);
            PriceText.Text = price.ToString(CultureInfo.InvariantCulture);
            int coins = GameManager.Singleton?.GetTotalCoinCount() ?? 0;
            PriceText.Color = coins < price ? ShortColor : AffordableColor;
        }
    }
}
