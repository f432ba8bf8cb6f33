using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The ball catalogue, which balls are unlocked, the ball in use, the shop dialog and the purchase
/// flow from the confirmation question to the unlock. The unlock flags and the current ball are
/// kept in the store; the first ball is free and always unlocked.
/// </summary>
public sealed class ThemeManager : Component
{
    public enum BallType
    {
        BT_BASEBALL,
        BT_TENNISBALL,
        BT_VOLLEYBALL,
        BT_BASKETBALL,
        BT_FOOTBALL,
        BT_COUNT,
    }

    /// <summary>Only one theme exists; none can be chosen, bought or unlocked.</summary>
    public enum ThemeType
    {
        TT_GRASSY,
        BT_COUNT,
    }

    public static string PurchaseQuestion => Texts.Get(TextId.PurchaseQuestion);
    public static string NotEnoughCoinsMessage => Texts.Get(TextId.NotEnoughCoins);
    public static string PurchaseFailedMessage => Texts.Get(TextId.PurchaseFailed);
    public static string InfoButtonCaption => Texts.Get(TextId.Ok);
    public const string DefaultTrailColor = "FFFFFF";
    public const string BallsFolder = "Balls/";
    private const int BallCount = (int)BallType.BT_COUNT;
    private const int LockedValue = 0;
    private const int UnlockedValue = 1;

    public static readonly string CURRENT_BALL_INDEX_KEY = "currentBallIndex";
    public static readonly string CURRENT_THEME_INDEX_KEY = "currentThemeIndex";

    /// <summary>Resource names of the ball pictures under <see cref="BallsFolder"/>, by <see cref="BallType"/>.</summary>
    public static readonly string[] BallImages = ["Baseball", "TennisBall", "Volleyball", "Basketball", "Football"];

    /// <summary>Trail colours of the balls, six hex digits RRGGBB, by <see cref="BallType"/>.</summary>
    public static readonly string[] BallTrailColors = ["BCBCBC", "C1CB6A", "F9F5B5", "EA933B", "B2B4BC"];

    // A ball's unlock flag is stored under its member name followed by "_UNLOCKED".
    private static readonly string[] UnlockKeys = BuildUnlockKeys();

    // The centre of the canvas, where the confirmation and information dialogs stand over the shop.
    private static readonly Vec3 DialogCenter = new(Screen.Width / 2f, Screen.Height / 2f, 0f);

    public static ThemeManager? Singleton => Singletons.Get<ThemeManager>();

    public Prefab? ThemesSelectorDialogPrefab;
    public Prefab? OkCancelDialogPrefab;
    public Prefab? GenericInfoDialogPrefab;

    /// <summary>The shop while it is open; the shop clears it when it closes.</summary>
    public ThemeSelectorDialog? activeThemeSelectorDialog;

    public BallType m_currentBallType;

    /// <summary>Read from the store and kept; nothing depends on it while there is only one theme.</summary>
    public ThemeType m_currentThemeType;

    /// <summary>Unlock flag per ball, mirroring the store.</summary>
    public bool[] m_ballsUnlockStatus = new bool[BallCount];

    private IKeyValueStore Storage => GameObject.Engine.Store;

    protected override void OnCreated()
    {
        Singletons.Set(this);
        // The shop marker of the top bar asks for the lock state on its first frame tick, which
        // may come before the one that initialises this manager.
        SetupBalls();
    }

    protected override void OnDestroyed() => Singletons.Release(this);

    /// <summary>Restores the stored ball and theme, puts the ball's look on the player's ball and reads the unlock flags.</summary>
    public void Initialize()
    {
        m_currentBallType = StoredBall();
        m_currentThemeType = StoredTheme();
        OnBallSpriteChanged((int)m_currentBallType);
        SetupBalls();
    }

    /// <summary>Reads every ball's unlock flag from the store (any value but 0 counts) and unlocks the first ball.</summary>
    public void SetupBalls()
    {
        m_ballsUnlockStatus = new bool[BallCount];
        for (int i = 0; i < BallCount; i++) m_ballsUnlockStatus[i] = Storage.GetInt(UnlockKeys[i], LockedValue) != LockedValue;
        UnlockBall(BallType.BT_BASEBALL);
    }

    public void SetupThemes()
    {
    }

    /// <summary>Marks a ball unlocked, in memory and, unless it is already marked there, in the store.</summary>
    public void UnlockBall(BallType ballType)
    {
        if (!IsBallIndex((int)ballType))
        {
            Log.Error($"ThemeManager: cannot unlock {ballType}: it is no ball");
            return;
        }
        m_ballsUnlockStatus[(int)ballType] = true;
        string key = UnlockKeys[(int)ballType];
        if (Storage.GetInt(key, LockedValue) == LockedValue) Storage.SetInt(key, UnlockedValue);
    }

    /// <summary>A ball's unlock flag; themes are never unlocked.</summary>
    public bool IsItemUnlocked(ThemesItem.ItemType itemType, int index)
    {
        if (itemType != ThemesItem.ItemType.IT_BALL) return false;
        if (IsBallIndex(index)) return m_ballsUnlockStatus[index];
        Log.Error($"ThemeManager: no ball has the index {index}; counted as locked");
        return false;
    }

    /// <summary>The picture at a resource path, or none when it is missing (the resource loader says why).</summary>
    public Sprite? LoadSprite(string path) => string.IsNullOrEmpty(path) ? null : Resources.LoadSprite(path);

    /// <summary>A ball's picture path, "Balls/" and its image name; empty for a theme or an index that is no ball.</summary>
    public string GetPathForThemeItem(ThemesItem.ItemType itemType, int index)
    {
        if (itemType != ThemesItem.ItemType.IT_BALL) return "";
        if (IsBallIndex(index)) return BallsFolder + BallImages[index];
        Log.Error($"ThemeManager: no ball has the index {index}; it has no picture");
        return "";
    }

    /// <summary>A ball's trail colour; white for an index outside the table.</summary>
    public string GetBallTrailColorHexCode(int ballIndex) =>
        ballIndex >= 0 && ballIndex < BallTrailColors.Length ? BallTrailColors[ballIndex] : DefaultTrailColor;

    /// <summary>
    /// Makes a ball the current one: its look goes on the player's ball and the choice is stored;
    /// <paramref name="completionCallback"/> then receives the ball that was current before.
    /// Without the ball's picture nothing changes. The unlock flag is its callers' to test.
    /// </summary>
    public void OnBallSpriteChanged(int ballIndex, Action<int>? completionCallback = null)
    {
        var sprite = LoadSprite(GetPathForThemeItem(ThemesItem.ItemType.IT_BALL, ballIndex));
        if (sprite is null) return;
        var view = Player.Singleton?.m_playerView;
        if (view is null) Log.Error("ThemeManager: the player's PlayerView not found; the ball is chosen but its look is not shown");
        else view.UpdatePlayerSprite(sprite, GetBallTrailColorHexCode(ballIndex));
        int previous = (int)m_currentBallType;
        m_currentBallType = (BallType)ballIndex;
        Storage.SetInt(CURRENT_BALL_INDEX_KEY, ballIndex);
        completionCallback?.Invoke(previous);
    }

    public void OnThemeChanged(string path)
    {
    }

    /// <summary>
    /// Opens the shop over whatever is open. With <paramref name="haltGame"/> the game stands still
    /// (input off, time stopped) until the shop closes, and then goes on waiting for a run.
    /// </summary>
    public void ShowThemesSelectorDialog(bool haltGame)
    {
        if (ThemesSelectorDialogPrefab is null) return;
        var dialog = Templates.Clone<ThemeSelectorDialog>(ThemesSelectorDialogPrefab, null, "ThemeManager", "shop", "the shop is not opened");
        if (dialog is null) return;
        activeThemeSelectorDialog = dialog;
        dialog.Initialize();
        if (!haltGame) return;
        var game = GameManager.Singleton;
        if (game is null)
        {
            Log.Error("ThemeManager: GameManager not found; the game is not halted behind the shop");
            return;
        }
        game.HaltGame(true, true, false);
        dialog.OnCloseCallback.Add(ResumeAfterShop);
    }

    /// <summary>Asks whether to buy a ball, above the open shop; a yes pays, unlocks it and makes it current.</summary>
    public void TryPurchaseItem(ThemesItem.ItemType itemType, int index)
    {
        if (itemType != ThemesItem.ItemType.IT_BALL || OkCancelDialogPrefab is null) return;
        var shop = activeThemeSelectorDialog;
        if (shop is null)
        {
            Log.Error("ThemeManager: no shop is open to buy a ball from");
            return;
        }
        if (!IsBallIndex(index))
        {
            Log.Error($"ThemeManager: no ball has the index {index}; nothing to buy");
            return;
        }
        var confirmation = OpenOver<OkCancelDialog>(OkCancelDialogPrefab, shop);
        if (confirmation is null) return;
        string question = string.Format(CultureInfo.InvariantCulture, PurchaseQuestion, TransactionManager.Singleton.GetBallPrice(index));
        confirmation.SetupDialog(question, () => OnPurchaseConfirmed(confirmation, itemType, index), () => CloseIfActive(confirmation));
        confirmation.SetPicture(LoadSprite(GetPathForThemeItem(itemType, index)));
    }

    /// <summary>True while any ball is still locked, whatever the coin total.</summary>
    public bool IsAnyItemPurchasable()
    {
        for (int i = 0; i < m_ballsUnlockStatus.Length; i++)
        {
            if (!m_ballsUnlockStatus[i]) return true;
        }
        return false;
    }

    private void OnPurchaseConfirmed(OkCancelDialog confirmation, ThemesItem.ItemType itemType, int index)
    {
        if (!confirmation.AreClicksActive()) return;
        if (TransactionManager.Singleton.TryPurchaseItem(itemType, index))
        {
            UnlockBall((BallType)index);
            if (activeThemeSelectorDialog is { } shop) ShowPurchase(shop, index);
        }
        else
        {
            TellPurchaseFailed(index);
        }
        // Closed last, so an information dialog opened above it stays the topmost one.
        confirmation.OnClosed();
    }

    // The bought ball's entry turns opaque and becomes the current, highlighted one while the
    // confirmation is still above the shop, hence the forced touch.
    private static void ShowPurchase(ThemeSelectorDialog shop, int index)
    {
        if (index < shop.activeThemeItems.Count)
        {
            var item = shop.activeThemeItems[index];
            item.SetupItem(index);
            item.OnTouchItem(true);
        }
        else
        {
            Log.Error($"ThemeManager: the shop lists no entry for ball {index}; the bought ball is not shown there");
        }
        // The coins left may no longer cover another ball's price: its price turns to the warning colour.
        for (int i = 0; i < shop.activeThemeItems.Count; i++)
        {
            if (i != index) shop.activeThemeItems[i].UpdatePriceTag();
        }
        shop.UpdateTotalCoinCount();
    }

    private void TellPurchaseFailed(int index)
    {
        var shop = activeThemeSelectorDialog;
        if (GenericInfoDialogPrefab is null || shop is null)
        {
            Log.Error("ThemeManager: no information template or no open shop; the failed purchase is not explained");
            return;
        }
        var info = OpenOver<GenericInfoDialog>(GenericInfoDialogPrefab, shop);
        if (info is null) return;
        int total = GameManager.Singleton?.GetTotalCoinCount() ?? 0;
        string message = total < TransactionManager.Singleton.GetBallPrice(index) ? NotEnoughCoinsMessage : PurchaseFailedMessage;
        info.SetupDialog(message, () => CloseIfActive(info), InfoButtonCaption);
    }

    /// <summary>Clones a dialog template above the shop, centred on the canvas, and opens it.</summary>
    private static T? OpenOver<T>(Prefab template, ThemeSelectorDialog shop) where T : Dialog
    {
        var dialog = Templates.Clone<T>(template, shop.Transform, "ThemeManager", template.Name, "it is not shown", DialogCenter);
        dialog?.Initialize();
        return dialog;
    }

    private static void CloseIfActive(Dialog dialog)
    {
        if (dialog.AreClicksActive()) dialog.OnClosed();
    }

    private static void ResumeAfterShop()
    {
        var game = GameManager.Singleton;
        if (game is null) Log.Error("ThemeManager: GameManager not found; the game is not resumed after the shop");
        else game.ResumeGame(false);
    }

    /// <summary>The stored current ball; an index that names no ball (an older build, a hand-edited store) gives the first ball.</summary>
    private BallType StoredBall()
    {
        int stored = Storage.GetInt(CURRENT_BALL_INDEX_KEY, 0);
        if (IsBallIndex(stored)) return (BallType)stored;
        Log.Warning($"ThemeManager: the stored {CURRENT_BALL_INDEX_KEY} {stored} names no ball; the first ball is used");
        return BallType.BT_BASEBALL;
    }

    private ThemeType StoredTheme()
    {
        int stored = Storage.GetInt(CURRENT_THEME_INDEX_KEY, 0);
        if (stored >= 0 && stored < (int)ThemeType.BT_COUNT) return (ThemeType)stored;
        Log.Warning($"ThemeManager: the stored {CURRENT_THEME_INDEX_KEY} {stored} names no theme; the first theme is used");
        return ThemeType.TT_GRASSY;
    }

    private static bool IsBallIndex(int index) => index >= 0 && index < BallCount;

    private static string[] BuildUnlockKeys()
    {
        var keys = new string[BallCount];
        for (int i = 0; i < BallCount; i++) keys[i] = ((BallType)i).ToString() + "_UNLOCKED";
        return keys;
    }
}
