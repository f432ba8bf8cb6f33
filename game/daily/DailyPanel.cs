using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The daily panel, opened from the start screen's Daily button with the game halted behind it,
/// as the shop is: today's day and the time left of it, the player's best and rank today, the
/// day's three best (a tap picks one to race as a ghost beside the own best and the leader), and
/// Start, which takes today's ticket and lays the day's shaft. Practise lays the last past day
/// the game holds, unranked. Without the service it says so and offers that past day alone.
/// </summary>
public sealed class DailyPanel : Dialog
{
    public static string Title => Texts.Get(TextId.DailyTitle);
    public static string OfflineText => Texts.Get(TextId.DailyOffline);
    public static string NoPastDayText => Texts.Get(TextId.DailyNoPastDay);
    public static string NoRunYetText => Texts.Get(TextId.DailyNoRunYet);
    public static string StartCaption => Texts.Get(TextId.DailyStart);
    public const int TopShown = 3;

    public Label? DayText;
    public Label? TimeLeftText;
    public Label? StandingText;
    public Label? StatusText;
    public Button? StartButton;
    public Button? PractiseButton;
    public Label? PractiseCaption;
    public Button[] TopButtons = [];
    public Label[] TopTexts = [];

    /// <summary>Shown while the day's best are listed.</summary>
    public GameObject? PickHint;

    private DailyToday? today;
    private DateTimeOffset todayEndsAt;
    private long shownMinutes = -1;
    private OnlineBoard? standing;
    private DailyShaft? practice;
    private GhostPick? picked;
    private bool busy;
    private bool laid;

    /// <summary>True once the service has named today's daily.</summary>
    public bool IsOnline => today is not null;

    /// <summary>The past day Practise lays, if the game holds one.</summary>
    public DailyShaft? PracticeDay => practice;

    public GhostPick? Picked => picked;

    /// <summary>Opens the panel over the start screen with the game halted; null when it cannot be built.</summary>
    public static DailyPanel? Open(Transform parent)
    {
        var panel = Templates.Clone<DailyPanel>(DailyTemplates.Panel, parent, "DailyPanel", "daily panel", "no daily is offered");
        if (panel is null) return null;
        GameManager.Singleton?.HaltGame(true, true, false);
        panel.Initialize();
        panel.Fill();
        return panel;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        StartButton?.AddListener(OnStart);
        PractiseButton?.AddListener(OnPractise);
        for (int i = 0; i < TopButtons.Length; i++)
        {
            int row = i;
            TopButtons[i].AddListener(() => OnPick(row));
        }
    }

    public override void OnClosed()
    {
        // A ticket on its way hands its seed to the next run: the panel waits for it (its request has
        // a deadline), so the shaft it names is laid, or the refusal shown.
        if (busy) return;
        base.OnClosed();
        // Closed without laying a shaft: the start screen is back as the shop leaves it.
        if (!laid) GameManager.Singleton?.ResumeGame(false);
    }

    private void Fill()
    {
        var archive = DailyArchive.Of(GameObject.Engine);
        practice = archive?.Latest;
        ShowOffline();
        if (GameObject.Engine.GameServices is not OnlineGameServices { IsAuthenticated: true } online) return;
        SetText(StatusText, Texts.Get(TextId.DailyAsking));
        online.FetchDaily((day, problem) =>
        {
            if (!GameObject.Exists) return;
            if (day is null)
            {
                Log.Warning($"DailyPanel: today's daily cannot be had: {problem}");
                ShowOffline();
                return;
            }
            today = day;
            todayEndsAt = GameObject.Engine.WallClock.GetUtcNow() + day.EndsIn;
            ShowToday();
            // A slower game's runs rank on their own speed's board of the day: that is the player's standing.
            online.FetchStanding(LeaderboardIds.AtSpeed(day.BoardId, GameSettings.Current.GameSpeed), TopShown, board =>
            {
                if (!GameObject.Exists) return;
                standing = board;
                ShowToday();
            });
            // The day before is public by now: kept, so it can be practised and raced offline.
            string yesterday = DateOnly.ParseExact(day.Day, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            if (archive?.ShaftOf(yesterday) is not { Reveal: not null })
            {
                online.FetchPastDaily(yesterday, (shaft, why) =>
                {
                    if (shaft is null)
                    {
                        Log.Warning($"DailyPanel: the shaft of {yesterday} cannot be had: {why}");
                        return;
                    }
                    archive?.Remember(shaft);
                    if (!GameObject.Exists) return;
                    practice = shaft;
                    ShowPractice();
                });
            }
        });
    }

    protected override void OnFrame()
    {
        if (today is null) return;
        var left = todayEndsAt - GameObject.Engine.WallClock.GetUtcNow();
        long minutes = Math.Max(0, (long)Math.Ceiling(left.TotalMinutes));
        if (minutes == shownMinutes) return;
        shownMinutes = minutes;
        SetText(TimeLeftText, minutes == 0 ? Texts.Get(TextId.DailyOver)
            : string.Format(CultureInfo.InvariantCulture, Texts.Get(TextId.DailyTimeLeft), minutes / 60, minutes % 60));
    }

    private void ShowOffline()
    {
        SetText(DayText, OfflineText);
        SetText(TimeLeftText, "");
        SetText(StandingText, "");
        SetText(StatusText, practice is null ? NoPastDayText : Texts.Format(TextId.DailyLastHeld, practice.Day));
        StartButton?.GameObject.SetActive(false);
        foreach (var row in TopButtons) row.GameObject.SetActive(false);
        PickHint?.SetActive(false);
        ShowPractice();
    }

    private void ShowToday()
    {
        SetText(DayText, Texts.Format(TextId.DailyToday, today!.Day));
        SetText(StatusText, "");
        StartButton?.GameObject.SetActive(true);
        if (standing is null) SetText(StandingText, Texts.Get(TextId.DailyLoading));
        else if (standing.State != BoardLoad.Ready) SetText(StandingText, Texts.Get(TextId.DailyBoardUnreadable));
        else if (standing.Own is { } own && standing.Around.FirstOrDefault(e => e.IsLocalPlayer) is { IsLocalPlayer: true } mine)
            SetText(StandingText, string.Format(CultureInfo.InvariantCulture, Texts.Get(TextId.DailyStanding), mine.Value, own.Rank, own.Total));
        else SetText(StandingText, NoRunYetText);
        var top = standing?.Top ?? [];
        PickHint?.SetActive(top.Count > 0);
        for (int i = 0; i < TopButtons.Length; i++)
        {
            bool shown = i < top.Count;
            TopButtons[i].GameObject.SetActive(shown);
            if (!shown) continue;
            var e = top[i];
            bool chosen = picked?.PlayerId == e.PlayerId;
            SetText(TopTexts[i], string.Create(CultureInfo.InvariantCulture,
                $"{e.Rank}. {e.Player}   {e.Value}{(chosen ? "   \u2713 " + Texts.Get(TextId.DailyGhost) : i == 0 ? "   " + Texts.Get(TextId.DailyGhost) : "")}"));
        }
        ShowPractice();
    }

    private void ShowPractice()
    {
        PractiseButton?.GameObject.SetActive(practice is not null);
        if (practice is not null) SetText(PractiseCaption, Texts.Format(TextId.DailyPractiseDay, practice.Day));
    }

    private void OnPick(int row)
    {
        if (!AreClicksActive() || standing is null || row >= standing.Top.Count) return;
        var e = standing.Top[row];
        if (e.PlayerId is not { } id) return;
        SoundManager.PlayButtonSound("DailyPanel");
        picked = picked?.PlayerId == id ? null : new GhostPick(id, e.Player);
        ShowToday();
    }

    private GhostPick? Leader() => standing?.Top.FirstOrDefault() is { PlayerId: { } id } first ? new GhostPick(id, first.Player) : null;

    private void OnStart()
    {
        if (!AreClicksActive() || busy || today is not { } day || GameObject.Engine.GameServices is not OnlineGameServices online) return;
        SoundManager.PlayButtonSound("DailyPanel");
        busy = true;
        SetText(StatusText, "Taking today's ticket…");
        online.TakeDailyTicket(day, (seed, _) =>
        {
            busy = false;
            if (!GameObject.Exists || !IsOpen) return;
            if (seed is not int s)
            {
                // The log has the service's reason; the panel keeps to a line that fits.
                SetText(StatusText, "Today's run cannot start right now");
                return;
            }
            Lay(new DailyChoice(day.Day, s, day.BoardId, Ranked: true, Leader(), picked));
        });
    }

    private void OnPractise()
    {
        if (!AreClicksActive() || busy || practice is not { } past) return;
        SoundManager.PlayButtonSound("DailyPanel");
        if (GameObject.Engine.GameServices is not OnlineGameServices { IsAuthenticated: true } online)
        {
            Lay(DailyChoice.PracticeOf(past));
            return;
        }
        // Online the day's leader races too, the leader at the player's own speed: its replay is public now.
        busy = true;
        online.FetchStanding(LeaderboardIds.AtSpeed(past.BoardId, GameSettings.Current.GameSpeed), 1, board =>
        {
            busy = false;
            if (!GameObject.Exists || !IsOpen) return;
            var first = board.Top.FirstOrDefault();
            Lay(DailyChoice.PracticeOf(past, board.Top.Count > 0 && first.PlayerId is { } id ? new GhostPick(id, first.Player) : null));
        });
    }

    private void Lay(DailyChoice choice)
    {
        if (DailyRuns.Singleton is not { } runs)
        {
            Log.Error("DailyPanel: DailyRuns not found; the daily is not laid");
            return;
        }
        laid = true;
        runs.Lay(choice);
        OnClosed();
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }
}
