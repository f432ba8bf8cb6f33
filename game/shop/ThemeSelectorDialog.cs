using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The ball shop: the five balls as entries, the coin total, and two tabs of which only the balls
/// tab lists anything. It closes only by its close button, and only while it is the topmost dialog.
/// </summary>
public sealed class ThemeSelectorDialog : Dialog
{
    private const int BallCount = (int)ThemeManager.BallType.BT_COUNT;

    public Button? BallsButton;
    public Button? ThemesButton;

    /// <summary>One entry: a <see cref="ThemesItem"/> and a <see cref="Button"/> on the same object.</summary>
    public Prefab? ThemeItemPrefab;

    /// <summary>Where the entries are placed; the entry template lays itself out in it.</summary>
    public GameObject? ListContainer;

    public Label? TotalCoinCount;

    /// <summary>The ball entries have been built.</summary>
    public bool isCurrentlyBallsShown;

    /// <summary>Gates the themes tab; there are no themes to unlock yet.</summary>
    public bool isThemesUnlocked;

    /// <summary>The entries in the order built: position i holds ball i.</summary>
    public readonly List<ThemesItem> activeThemeItems = [];

    /// <summary>Run when the shop closes.</summary>
    public readonly List<Action> OnCloseCallback = [];

    public override void Initialize()
    {
        bool opening = !WasOpened;
        base.Initialize();
        if (!opening) return;
        UpdateTotalCoinCount();
        OnBallsSelectedHandeler();
        FocusCurrentBall();
        Connect(BallsButton, nameof(BallsButton), OnBallsSelectedHandeler);
        Connect(ThemesButton, nameof(ThemesButton), OnThemesSelectedHandeler);
    }

    // The keys start on the ball in use, where a player looks first.
    private void FocusCurrentBall()
    {
        int current = (int)(ThemeManager.Singleton?.m_currentBallType ?? 0);
        if (current < 0 || current >= activeThemeItems.Count) return;
        var button = activeThemeItems[current].GetComponent<Button>();
        if (button is null || Focus is null) return;
        DefaultButton = button;
        Focus.DefaultButton = button;
        Focus.Focus(button);
    }

    /// <summary>Closes the shop while it is on top: forgets it as the open shop, runs the close callbacks, then closes as every dialog does.</summary>
    public override void OnClosed()
    {
        if (!AreClicksActive()) return;
        ForgetAsOpenShop();
        foreach (var callback in OnCloseCallback) callback();
        base.OnClosed();
    }

    /// <summary>Builds the five ball entries, once.</summary>
    public void OnBallsSelectedHandeler()
    {
        if (!AreClicksActive() || isCurrentlyBallsShown) return;
        if (ThemeItemPrefab is null || ListContainer is null)
        {
            Log.Error("ThemeSelectorDialog: no entry template or no list container; the shop lists no balls");
        }
        else
        {
            for (int i = 0; i < BallCount; i++) AddBallEntry(ThemeItemPrefab, ListContainer.Transform, i);
        }
        isCurrentlyBallsShown = true;
    }

    /// <summary>Would leave the balls tab for the themes; no theme can be unlocked, so it changes nothing.</summary>
    public void OnThemesSelectedHandeler()
    {
        if (AreClicksActive() && isCurrentlyBallsShown && isThemesUnlocked) isCurrentlyBallsShown = false;
    }

    public void UpdateTotalCoinCount()
    {
        if (TotalCoinCount is null) return;
        var game = GameManager.Singleton;
        if (game is null)
        {
            Log.Error("ThemeSelectorDialog: GameManager not found; the coin total is not shown");
            return;
        }
        TotalCoinCount.Text = game.GetTotalCoinCount().ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Gone with its scene while still open: no later purchase may reach it.
        ForgetAsOpenShop();
    }

    private void AddBallEntry(Prefab template, Transform container, int ballIndex)
    {
        var item = Templates.Clone<ThemesItem>(template, container, "ThemeSelectorDialog", $"entry {template.Name}", $"ball {ballIndex} is not listed");
        if (item is null) return;
        activeThemeItems.Add(item);
        item.SetupItem(ballIndex);
        item.m_itemType = ThemesItem.ItemType.IT_BALL;
    }

    private void ForgetAsOpenShop()
    {
        var themes = ThemeManager.Singleton;
        if (themes is not null && themes.activeThemeSelectorDialog == this) themes.activeThemeSelectorDialog = null;
    }

    private void Connect(Button? button, string name, Action handler)
    {
        if (button is null) Log.Error($"ThemeSelectorDialog: no {name} on '{GameObject.Name}'");
        else button.AddListener(handler);
    }
}
