/*
 * Builds the theatre's widgets once and from then on copies the theatre's state into them. Build
 * makes a list, a fetching and a stage group up front; Sync shows the group that matches the
 * theatre's mode and refreshes that one. Control runs the other way: buttons, rows and the seek
 * bar call methods on the Theatre, and what those change reaches the widgets at the next Sync. The
 * shown fields remember what the labels were last written from, so unchanged text is left alone.
 * BarSpan is shared between the drawn bar and SeekBar's touch test, which keeps the two lined up.
 */
using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The theatre's screen, in the game's colours and type: the list of kept runs with what can be
/// done to the one chosen; the plate of a run on its way; and, under a run on the stage, a panel
/// with whose run it is, when it was played, its score and distance as it goes, the seek bar and
/// the controls. It follows the theatre once a frame, after input, and rewrites a label only when
/// what it shows has changed.
/// </summary>
public sealed class TheatreScreen : Component
{
    /// <summary>
    /// Looked up at each read. The title and the empty text are copied into their labels once, in
    /// BuildList, while the play and pause captions and EndedText are read again as SyncStage runs.
    /// </summary>
    public static string ListTitle => Texts.Get(TextId.TheatreListTitle);
    public static string EmptyText => Texts.Get(TextId.TheatreEmpty);
    public static string PlayCaption => Texts.Get(TextId.TheatrePlay);
    public static string PauseCaption => Texts.Get(TextId.TheatrePause);
    public static string EndedText => Texts.Get(TextId.TheatreEnded);

    /// <summary>
    /// Heights grow upwards on this canvas, so rows go down by subtraction: row 0 is centred at
    /// 1560, row 2 at 1560 - 2 × 150 = 1260.
    /// </summary>
    private const float RowTop = 1560f;
    /// <summary>
    /// A row's rim is 138 high, so a step of 150 leaves a gap of 12 between neighbours.
    /// </summary>
    private const float RowStep = 150f;
    /// <summary>The canvas height of the control panel's top edge; the run plays whole in the part above it.</summary>
    public const float PanelTop = 510f;

    /// <summary>
    /// Build sets this before it makes any group, because the groups bind the theatre's methods as
    /// button listeners while they are being made.
    /// </summary>
    private Theatre theatre = null!;
    private GameObject list = null!, fetching = null!, stage = null!;
    private readonly Row[] rows = new Row[Theatre.RowsShown];
    private Label listCount = null!, empty = null!, listNotice = null!;
    private GameObject race = null!;
    private Label fetchTitle = null!, fetchState = null!;
    private Label who = null!, score = null!, clock = null!, state = null!, playCaption = null!, ending = null!;
    private GameObject endCard = null!;
    private ImageWidget barFill = null!, barKnob = null!;
    private readonly ImageWidget[] speedFaces = new ImageWidget[TheatreReel.Speeds.Length];
    private SeekBar bar = null!;
    /// <summary>
    /// Index in the theatre's entries of the top row. SyncList sets it and OnRow reads it, so a
    /// press is resolved against the rows as they were last laid out.
    /// </summary>
    private int firstRow;
    /// <summary>
    /// They start at -1 so that a run standing at 0 points, 0 metres and 0 seconds still differs
    /// and gets its labels written the first time.
    /// </summary>
    private long shownScore = -1, shownTenths = -1, shownSecond = -1;
    private TheatreReel? shownReel;
    /// <summary>
    /// Matched to TheatreReel.Speeds by index. The format drops an empty decimal, giving 0.5× but
    /// 1×, and the invariant culture keeps the point a point.
    /// </summary>
    private static readonly string[] SpeedTexts = Array.ConvertAll(TheatreReel.Speeds, s => s.ToString("0.#", CultureInfo.InvariantCulture) + "\u00D7");
    /// <summary>
    /// Compared by reference: a list changed in place would go unnoticed, so a change to the
    /// entries has to arrive as another list object.
    /// </summary>
    private IReadOnlyList<ShelfEntry>? shownEntries;
    private int shownSelected = -1, shownFirst = -1;
    private bool shownDeleteAsked;

    public Button WatchButton { get; private set; } = null!;
    public Button StarButton { get; private set; } = null!;
    public Button ExportButton { get; private set; } = null!;
    public Button DeleteButton { get; private set; } = null!;
    public Button PlayButton { get; private set; } = null!;
    public Button RestartButton { get; private set; } = null!;
    public Button StepBackButton { get; private set; } = null!;
    public Button StepButton { get; private set; } = null!;
    public Button CloseButton { get; private set; } = null!;
    public Button RaceButton { get; private set; } = null!;
    public Button ListCloseButton { get; private set; } = null!;
    public Button[] SpeedButtons { get; } = new Button[TheatreReel.Speeds.Length];
    /// <summary>
    /// Maps the rows into a new array at each read, and needs BuildList to have filled them first.
    /// </summary>
    public IReadOnlyList<Button> RowButtons => Array.ConvertAll(rows, r => r.Button);

    /// <summary>Where the seek bar lies on the canvas, left end to right end, at its height.</summary>
    public static readonly (float Left, float Right, float Y) BarSpan = (80f, 1000f, 350f);

    /// <summary>
    /// Walks the engine's objects and returns the first screen found, or null when there is none.
    /// </summary>
    public static TheatreScreen? Of(GameEngine engine)
    {
        foreach (var obj in engine.Objects)
        {
            if (obj.GetComponent<TheatreScreen>() is { } screen) return screen;
        }
        return null;
    }

    /// <summary>
    /// The order matters: the component must exist and hold its theatre before the group builders
    /// run, since they read that field.
    /// </summary>
    internal static void Build(Theatre theatre)
    {
        var root = new GameObject("TheatreCanvas");
        root.AddComponent<Canvas>();
        var screen = root.AddComponent<TheatreScreen>();
        screen.theatre = theatre;
        var t = root.Transform;
        screen.BuildList(t);
        screen.BuildFetching(t);
        screen.BuildStage(t);
    }

    /// <summary>
    /// Makes a fixed set of rows that SyncList refills as the selection moves; no row is created or
    /// removed later. The count and the notice start empty and are written there too.
    /// </summary>
    private void BuildList(Transform root)
    {
        list = new GameObject("List", root);
        var t = list.Transform;
        Widgets.Image(t, "Backdrop", new Vec2(540f, 960f), new Vec2(1080f, 1920f), Palette.Shaft);
        Widgets.Label(t, "Title", new Vec2(540f, 1800f), ListTitle, 84f, Palette.Gold);
        listCount = Widgets.Label(t, "Count", new Vec2(540f, 1715f), "", 36f, Palette.Cream.WithAlpha(0.75f));
        empty = Widgets.Label(t, "Empty", new Vec2(540f, 1200f), EmptyText, 48f, Palette.Cream.WithAlpha(0.8f));
        for (int i = 0; i < rows.Length; i++)
        {
            // A copy for the listener to capture. The loop variable itself is shared by the
            // closures, and each row would report rows.Length once the loop had ended.
            int index = i;
            rows[i] = Row.Build(t, i, RowTop - i * RowStep);
            rows[i].Button.AddListener(() => OnRow(index));
        }
        listNotice = Widgets.Label(t, "Notice", new Vec2(540f, 470f), "", 34f, Palette.Cream);
        // Five buttons 170 wide stand 200 apart, which leaves gaps of 30 and spans 55 to 1025 of
        // the 1080 canvas.
        const float y = 370f;
        WatchButton = Action(t, "Watch", new Vec2(140f, y), true, Texts.Get(TextId.Watch), theatre.WatchSelected);
        StarButton = Action(t, "Star", new Vec2(340f, y), false, Texts.Get(TextId.TheatreStar), theatre.ToggleStarSelected);
        ExportButton = Action(t, "Export", new Vec2(540f, y), false, Texts.Get(TextId.TheatreExport), theatre.ExportSelected);
        DeleteButton = Action(t, "Delete", new Vec2(740f, y), false, Texts.Get(TextId.TheatreDelete), theatre.DeleteSelected);
        ListCloseButton = Action(t, "Close", new Vec2(940f, y), false, Texts.Get(TextId.TheatreClose), theatre.Back);
        // Paging moves the selection by a screenful through the same method the arrow keys call
        // with one; the rows follow because SyncList places them around the selection.
        Action(t, "PageUp", new Vec2(440f, 230f), false, "\u2191", () => theatre.MoveSelection(-Theatre.RowsShown));
        Action(t, "PageDown", new Vec2(640f, 230f), false, "\u2193", () => theatre.MoveSelection(Theatre.RowsShown));
        Widgets.Label(t, "Keys", new Vec2(540f, 110f), TheatreControls.ListKeys, 30f, Palette.Cream.WithAlpha(0.7f));
    }

    private void BuildFetching(Transform root)
    {
        fetching = new GameObject("Fetching", root);
        var t = fetching.Transform;
        Widgets.Image(t, "Backdrop", new Vec2(540f, 960f), new Vec2(1080f, 1920f), Palette.Shaft);
        Widgets.Rounded(t, "Plate", new Vec2(540f, 1000f), new Vec2(960f, 520f), Palette.Panel, 48f);
        fetchTitle = Widgets.Label(t, "Title", new Vec2(540f, 1150f), "", 56f, Palette.Gold);
        fetchState = Widgets.Label(t, "State", new Vec2(540f, 1010f), "", 40f, Palette.Cream);
        Action(t, "Close", new Vec2(540f, 840f), false, Texts.Get(TextId.TheatreClose), theatre.Back);
    }

    /// <summary>
    /// Unlike the other two groups this one has no backdrop, so the run stays visible above the
    /// panel.
    /// </summary>
    private void BuildStage(Transform root)
    {
        stage = new GameObject("Stage", root);
        var t = stage.Transform;
        // Over the run's last frame, whose dialog only looks pressable: a veil, and what the run came to.
        endCard = new GameObject("EndCard", t);
        // Fills the canvas from the panel's top to its upper edge: 510 to 1920, so 1410 high and
        // centred at 1215.
        Widgets.Image(endCard.Transform, "Veil", new Vec2(540f, (1920f + PanelTop) / 2f), new Vec2(1080f, 1920f - PanelTop), Palette.Night.WithAlpha(0.55f));
        // Over the run's top bar, which says nothing at its end, and clear of the dialog the run ended on
        // (the run is drawn whole above the panel, so its canvas heights shrink towards the panel's top).
        float cardY = PanelTop + (Screen.CanvasHeight + GameSceneBuilder.TopBarEdge) / 2f * (Screen.CanvasHeight - PanelTop) / Screen.CanvasHeight;
        // The card's height is worked out in the run's own canvas first, midway between TopBarEdge
        // and the canvas top, then scaled by the share of the height the run is given and lifted
        // by PanelTop.
        Widgets.Rounded(endCard.Transform, "Card", new Vec2(540f, cardY), new Vec2(960f, 140f), Palette.Panel, 36f);
        ending = Widgets.Label(endCard.Transform, "Ending", new Vec2(540f, cardY), "", 40f, Palette.Cream);

        // All of it in one panel under the run, which keeps the shaft above it clear to watch.
        Widgets.Image(t, "Panel", new Vec2(540f, PanelTop / 2f), new Vec2(1080f, PanelTop), Palette.Night.WithAlpha(0.92f));
        Widgets.Image(t, "PanelRim", new Vec2(540f, PanelTop), new Vec2(1080f, 4f), Palette.PanelRim);
        who = Widgets.Label(t, "Who", new Vec2(60f, 470f), "", 34f, Palette.Cream, TextAlign.Left);
        score = Widgets.Label(t, "Score", new Vec2(60f, 420f), "", 40f, Palette.Gold, TextAlign.Left);
        state = Widgets.Label(t, "State", new Vec2(1020f, 445f), "", 40f, Palette.Cream, TextAlign.Right);
        var (left, right, y) = BarSpan;
        Widgets.Rounded(t, "BarTrack", new Vec2((left + right) / 2f, y), new Vec2(right - left, 20f), Palette.Dusk, 10f);
        // Starts with no width at the left end. Widgets are placed by their centre, so SyncStage
        // has to set both the size and the position to make it grow rightwards.
        barFill = Widgets.Rounded(t, "BarFill", new Vec2(left, y), new Vec2(0f, 20f), Palette.Gold, 10f);
        barKnob = Widgets.Rounded(t, "BarKnob", new Vec2(left, y), new Vec2(44f, 44f), Palette.Cream, 22f);
        bar = new GameObject("SeekBar", t).AddComponent<SeekBar>();
        bar.Theatre = theatre;
        clock = Widgets.Label(t, "Clock", new Vec2(540f, 300f), "", 34f, Palette.Cream.WithAlpha(0.85f));

        const float row = 215f;
        RestartButton = Action(t, "Restart", new Vec2(120f, row), false, Texts.Get(TextId.TheatreRestart), theatre.Restart);
        StepBackButton = Action(t, "StepBack", new Vec2(300f, row), false, Texts.Get(TextId.TheatreFrameBack), theatre.StepBack);
        // Its label is kept because the caption switches between play and pause; the other buttons
        // keep the caption they are built with.
        PlayButton = Action(t, "Play", new Vec2(540f, row), true, PauseCaption, theatre.PlayPause, out playCaption);
        StepButton = Action(t, "Step", new Vec2(780f, row), false, Texts.Get(TextId.TheatreFrameForward), theatre.StepForward);
        CloseButton = Action(t, "Close", new Vec2(960f, row), false, Texts.Get(TextId.TheatreClose), theatre.Back);
        for (int i = 0; i < TheatreReel.Speeds.Length; i++)
        {
            // Declared inside the loop so each listener keeps its own speed. Capturing the loop
            // variable would index past the end of Speeds when pressed.
            float speed = TheatreReel.Speeds[i];
            // Four speeds land at 330, 470, 610 and 750; at 120 wide they are 20 apart and end at
            // 810, clear of the race button, which begins at 875.
            var center = new Vec2(330f + i * 140f, 100f);
            SpeedButtons[i] = Action(t, "Speed" + i, center, false, SpeedTexts[i], () => theatre.SetSpeed(speed), out _, new Vec2(120f, 64f));
            speedFaces[i] = SpeedButtons[i].GetComponent<ImageWidget>()!;
        }
        // Face and lip under one object, shown only where a game waits to race the run in.
        race = new GameObject("Race", t);
        RaceButton = Action(race.Transform, "Race", new Vec2(955f, 100f), false, Texts.Get(TextId.TheatreRaceIt), theatre.RaceStage, out _, new Vec2(160f, 64f));
        Widgets.Label(t, "Keys", new Vec2(540f, 30f), TheatreControls.StageKeys, 26f, Palette.Cream.WithAlpha(0.65f));
    }

    private static Button Action(Transform parent, string name, Vec2 center, bool primary, string caption, Action act) =>
        Action(parent, name, center, primary, caption, act, out _);

    /// <summary>
    /// Common maker of the screen's captioned buttons: 170 by 96 unless a size is given. The label
    /// is handed out for callers that rewrite the caption later.
    /// </summary>
    private static Button Action(Transform parent, string name, Vec2 center, bool primary, string caption, Action act, out Label label, Vec2? size = null)
    {
        var button = Widgets.RaisedButton(parent, name + "Button", center, size ?? new Vec2(170f, 96f), primary, caption, 36f, 8f, 28f, out label);
        button.AddListener(act);
        return button;
    }

    /// <summary>
    /// Turns a row on screen into an entry: with firstRow at 3, the row at index 2 stands for entry
    /// 5. A press on another row chooses it, and a press on the chosen one watches it. Rows past
    /// the end of the list do nothing.
    /// </summary>
    private void OnRow(int shown)
    {
        int index = firstRow + shown;
        if (index >= theatre.Entries.Count) return;
        if (index == theatre.Selected) theatre.WatchSelected();
        else theatre.Select(index);
    }

    protected override void OnLateFrame() => Sync();

    /// <summary>
    /// Sync only copies state into widgets, so running it here as well as in the late frame changes
    /// nothing further.
    /// </summary>
    protected override void OnFirstFrame() => Sync();

    /// <summary>
    /// Refreshes just the group in view; the others keep their remembered values until their mode
    /// comes round again.
    /// </summary>
    private void Sync()
    {
        var mode = theatre.Mode;
        list.SetActive(mode == TheatreMode.List);
        fetching.SetActive(mode == TheatreMode.Fetching);
        stage.SetActive(mode == TheatreMode.Watching);
        switch (mode)
        {
            case TheatreMode.List: SyncList(); break;
            case TheatreMode.Fetching: SyncFetching(); break;
            case TheatreMode.Watching: SyncStage(); break;
        }
    }

    private void SyncList()
    {
        // Written ahead of the early return below, because the notice can change while the entries
        // and the selection stay the same.
        listNotice.Text = theatre.Notice;
        var entries = theatre.Entries;
        int selected = theatre.Selected;
        // Keeps the chosen entry near the middle, stopping at both ends. With 7 rows and 20
        // entries, selection 10 gives 7, selection 1 gives 0 and selection 19 gives 13. The inner
        // Max matters for short lists: Math.Clamp throws when its upper bound is below its lower
        // one.
        firstRow = Math.Clamp(selected - Theatre.RowsShown / 2, 0, Math.Max(0, entries.Count - Theatre.RowsShown));
        // Whatever the rows or buttons below come to depend on must join this test, or they will
        // go on showing the old state.
        if (ReferenceEquals(entries, shownEntries) && selected == shownSelected && firstRow == shownFirst && shownDeleteAsked == theatre.DeleteAsked) return;
        shownEntries = entries;
        shownSelected = selected;
        shownFirst = firstRow;
        shownDeleteAsked = theatre.DeleteAsked;
        listCount.Text = entries.Count == 0 ? "" : Texts.Format(TextId.TheatreKeptCount, entries.Count);
        empty.GameObject.SetActive(entries.Count == 0);
        for (int i = 0; i < rows.Length; i++)
        {
            int index = firstRow + i;
            rows[i].Show(index < entries.Count ? entries[index] : null, index == selected);
        }
        var current = theatre.SelectedEntry;
        // An entry without a header can be chosen and deleted, but not watched, starred or
        // exported. This governs the buttons alone: TheatreControls calls the theatre's methods
        // directly.
        bool readable = current?.Header is not null;
        WatchButton.Interactable = readable;
        StarButton.Interactable = readable;
        ExportButton.Interactable = readable;
        DeleteButton.Interactable = current is not null;
    }

    private void SyncFetching()
    {
        fetchTitle.Text = Texts.Format(TextId.TheatreWhoseRun, theatre.Who);
        // A problem takes the place of the progress. Dividing by 102.4 turns bytes into tenths of
        // 1024 bytes: 51,200 bytes become 500 tenths, which is 50 KB.
        fetchState.Text = theatre.FetchProblem is { } problem
            ? Texts.Format(TextId.TheatreCannotFetch, Shorten(problem, 48))
            : Texts.Format(TextId.TheatreFetching, Texts.Tenths((long)Math.Round(theatre.FetchedBytes / 102.4)));
        fetchState.Color = theatre.FetchProblem is null ? Palette.Cream : Palette.Coral;
    }

    private void SyncStage()
    {
        if (theatre.Reel is not { } reel) return;
        // These depend on the run and not on its position, so they are written once for each reel
        // put on the stage.
        if (reel != shownReel)
        {
            shownReel = reel;
            who.Text = $"{theatre.Who}  \u2022  {Theatre.DateOf(reel.Header)}";
            // Only a run this build plays the same way can fall beside the ball.
            race.SetActive(theatre.CanRace);
            // No reason against verifying means the run can be raced; otherwise the button, where
            // shown, cannot be pressed.
            RaceButton.Interactable = ReplayVerifier.WhyNotVerifiableHere(reel.Header) is null;
        }
        // Compared at the precision displayed: 12.34 m is 123 tenths, and moving on to 12.31 m or
        // 12.33 m rewrites nothing.
        long tenths = (long)Math.Round(reel.Distance * 10);
        if (reel.Score != shownScore || tenths != shownTenths)
        {
            shownScore = reel.Score;
            shownTenths = tenths;
            score.Text = string.Format(CultureInfo.InvariantCulture, Texts.Get(TextId.TheatreScore), reel.Score, Texts.Tenths(tenths));
        }
        // Truncated the same way as in Clock, so the label is rewritten just when its elapsed time
        // would read differently.
        long second = (long)reel.Seconds;
        if (second != shownSecond)
        {
            shownSecond = second;
            clock.Text = $"{Clock(reel.Seconds)} / {Clock(reel.TotalSeconds)}";
        }
        // The card's own active state serves as the remembered value. The text is written as the
        // run ends; seeking back hides the card, and reaching the end again writes it afresh.
        if (endCard.ActiveSelf != reel.IsEnded)
        {
            endCard.SetActive(reel.IsEnded);
            if (reel.IsEnded)
                ending.Text = string.Format(CultureInfo.InvariantCulture, Texts.Get(TextId.TheatreEnding), reel.Score, Texts.Tenths((long)Math.Round(reel.Distance * 10.0)));
        }
        // Ended outranks paused. The lookup cannot miss, as the reel's Speed is itself taken out
        // of Speeds.
        string stateText = reel.IsEnded ? EndedText : reel.Paused ? Texts.Get(TextId.TheatrePaused) : SpeedTexts[Array.IndexOf(TheatreReel.Speeds, reel.Speed)];
        if (state.Text != stateText) state.Text = stateText;
        string caption = reel.Paused || reel.IsEnded ? PlayCaption : PauseCaption;
        if (playCaption.Text != caption) playCaption.Text = caption;
        // Matches what the reel accepts: StepFrame does nothing unless paused and short of the
        // end, while StepBack asks only for a pause and so works from the last frame too.
        StepButton.Interactable = reel.Paused && !reel.IsEnded;
        StepBackButton.Interactable = reel.Paused;
        var (left, right, y) = BarSpan;
        // The finger's position wins during a drag, since Progress moves in whole frames and would
        // pull the knob off the finger. A share of 0.25 puts the knob at 80 + 920 × 0.25 = 310,
        // with a fill 230 wide centred at 195.
        float share = bar.Dragging is double dragged ? (float)dragged : (float)reel.Progress;
        float x = left + (right - left) * share;
        barFill.Size = new Vec2(MathF.Max(x - left, 0f), 20f);
        barFill.Transform.Position = new Vec3((left + x) / 2f, y, 0f);
        barKnob.Transform.Position = new Vec3(x, y, 0f);
        for (int i = 0; i < speedFaces.Length; i++) speedFaces[i].Color = TheatreReel.Speeds[i] == reel.Speed ? Palette.Gold : Palette.Dusk;
    }

    /// <summary>
    /// The cast applies before the division, so 125.9 seconds gives 2:05. Minutes are not carried
    /// into hours: 3725 seconds reads 62:05.
    /// </summary>
    private static string Clock(double seconds) => $"{(int)seconds / 60}:{(int)seconds % 60:00}";

    /// <summary>
    /// The limit includes the ellipsis: at 44, a longer text keeps its first 43 characters.
    /// </summary>
    private static string Shorten(string text, int most) => text.Length <= most ? text : text[..(most - 1)] + "\u2026";

    /// <summary>One line of the list: when, what it scored, its marks, or why it cannot be read.</summary>
    private sealed class Row
    {
        private ImageWidget plate = null!, rim = null!;
        private Label when = null!, numbers = null!, marks = null!;

        public Button Button { get; private set; } = null!;

        public static Row Build(Transform parent, int index, float y)
        {
            var row = new Row();
            string name = "Row" + index.ToString(CultureInfo.InvariantCulture);
            // Made before the plate and 8 larger each way, so 4 units of gold show around a chosen
            // row. It is a sibling of the plate, which is why Show switches it separately.
            row.rim = Widgets.Rounded(parent, name + "Rim", new Vec2(540f, y), new Vec2(1008f, 138f), Palette.Gold, 28f);
            row.plate = Widgets.Rounded(parent, name, new Vec2(540f, y), new Vec2(1000f, 130f), Palette.Panel, 24f);
            row.Button = row.plate.GameObject.AddComponent<Button>();
            row.Button.Size = new Vec2(1000f, 130f);
            row.when = Widgets.Label(row.plate.Transform, name + "When", new Vec2(80f, y + 30f), "", 34f, Palette.Cream.WithAlpha(0.8f), TextAlign.Left);
            row.numbers = Widgets.Label(row.plate.Transform, name + "Numbers", new Vec2(80f, y - 25f), "", 44f, Palette.Cream, TextAlign.Left);
            row.marks = Widgets.Label(row.plate.Transform, name + "Marks", new Vec2(1000f, y), "", 40f, Palette.Gold, TextAlign.Right);
            return row;
        }

        /// <summary>
        /// Fills the row from an entry, or hides it on null, which is how SyncList clears rows past
        /// the end of the list.
        /// </summary>
        public void Show(ShelfEntry? entry, bool selected)
        {
            plate.GameObject.SetActive(entry is not null);
            rim.GameObject.SetActive(entry is not null && selected);
            if (entry is null) return;
            plate.Color = selected ? Palette.Dusk : Palette.Panel;
            if (entry.Header is not { } header)
            {
                when.Text = Shorten(entry.FileName, 44);
                numbers.Text = "Unreadable: " + Shorten(entry.Unreadable ?? "", 40);
                numbers.Color = Palette.Coral;
                numbers.FontSize = 32f;
                marks.Text = "";
                return;
            }
            when.Text = Theatre.DateOf(header);
            // A score of 12345 and 678 tenths read as 12,345 pts and 67.8 m.
            numbers.Text = string.Format(CultureInfo.InvariantCulture, "{0:#,0} pts   {1:0.0} m", header.Score, header.DistanceTenths / 10.0);
            // Colour and size are set again here because the same row may have shown an unreadable
            // entry before.
            numbers.Color = Palette.Cream;
            numbers.FontSize = 44f;
            // Marks that do not apply are null and dropped before joining, so the separator
            // appears only between marks that are there.
            marks.Text = string.Join("  ", new[] { entry.Best ? "best" : null, entry.Verified ? OnlineLeaderboardOverlay.VerifiedLegend : null,
                entry.InReview ? OnlineLeaderboardOverlay.InReviewTag : null, entry.Starred ? "\u2605" : null }.Where(m => m is not null));
        }
    }
}

/// <summary>The seek bar's grip: a press on the bar seeks there, and a drag along it follows the finger.</summary>
public sealed class SeekBar : Component
{
    /// <summary>
    /// Far taller than the drawn track of 20, to suit a finger: with the bar at 350, a press counts
    /// from 305 to 395.
    /// </summary>
    private const float GripHeight = 90f;
    /// <summary>
    /// Id of the touch holding the bar, or -1 for none. While one holds it, other touches are
    /// passed over.
    /// </summary>
    private int finger = -1;

    public Theatre Theatre { get; set; } = null!;

    /// <summary>Where along the bar a drag is, 0 to 1, while one goes on.</summary>
    public double? Dragging { get; private set; }

    /// <summary>
    /// Takes hold of a touch that begins on the bar, then follows it until it ends or is cancelled.
    /// The touch taken falls through to the code below in the same pass, so a plain press seeks at
    /// once.
    /// </summary>
    protected override void OnFrame()
    {
        var (left, right, y) = TheatreScreen.BarSpan;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            // Only a touch that begins here is taken, so a finger sliding in from elsewhere does
            // not seize the bar. The ends reach 30 further out, making the first and last frames
            // easier to hit.
            if (finger < 0 && touch.Phase == TouchPhase.Began && MathF.Abs(touch.Position.y - y) <= GripHeight / 2f
                && touch.Position.x >= left - 30f && touch.Position.x <= right + 30f)
            {
                finger = touch.FingerId;
            }
            if (touch.FingerId != finger) continue;
            // A touch at 540 gives (540 - 80) / 920 = 0.5. Beyond the ends the share stays at 0 or
            // 1, so a drag may run off the bar.
            double share = Math.Clamp((touch.Position.x - left) / (right - left), 0, 1);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                // Lets go before the last seek, so the knob returns to following the reel's
                // progress. Touches later in the loop wait for the next frame.
                finger = -1;
                Dragging = null;
                Theatre.SeekToFraction(share);
                return;
            }
            // Null differs from any share, so the first press passes. A finger held still does not
            // seek again, which matters because a seek may replay many frames.
            if (Dragging != share)
            {
                Dragging = share;
                Theatre.SeekToFraction(share);
            }
        }
    }
}
