using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Game;

public enum TheatreMode
{
    /// <summary>The player's kept runs, newest first.</summary>
    List,
    /// <summary>A run from the boards on its way, or why it cannot come.</summary>
    Fetching,
    /// <summary>A run on the stage.</summary>
    Watching,
}

/// <summary>
/// The replay theatre: a screen of its own over a run on the stage, opened in the game's window
/// while the player's own game is held. It runs in engines of its own: its screen in one (with a
/// store in memory), each run on the stage in a re-run of its own (see <see cref="TheatreReel"/>),
/// so nothing the theatre shows or plays can reach the player's store or game. The window steps
/// it with <see cref="Step"/> and draws <see cref="Stage"/>, then the screen over it.
/// </summary>
public sealed class Theatre : IDisposable
{
    public const string SceneName = "Theatre";
    public const int RowsShown = 7;

    private readonly ReplayShelf? shelf;
    private readonly IAudioOutput sound;
    private readonly IList<ILogSink> logSinks;
    private readonly bool listFirst;
    private TheatreShow? fetching;
    private ShelfEntry? deleteAsked;

    /// <param name="shelf">The player's kept runs, listed when <paramref name="show"/> asks for them; none lists nothing.</param>
    /// <param name="playerName">Whose the kept runs are, as the stage's heading names them.</param>
    public Theatre(TheatreShow show, ReplayShelf? shelf, string? playerName, IAudioOutput sound, IList<ILogSink> logSinks)
    {
        this.shelf = shelf;
        this.sound = sound;
        this.logSinks = logSinks;
        PlayerName = string.IsNullOrWhiteSpace(playerName) ? Texts.Get(TextId.TheatreYou) : playerName;
        var language = Texts.Current;
        Screen = new GameEngine(new EngineOptions { Store = new MemoryStore(), Audio = sound, LogSinks = logSinks });
        // The screen keeps nothing of its own, so it speaks the language of the game that opened it.
        Texts.Keep(language);
        Screen.Scenes.Register(SceneName, () => TheatreScreen.Build(this));
        Screen.Devices.Map = new TheatreControls(this);
        listFirst = show.Replay is null && show.Download is null;
        if (show.Replay is { } replay) Watch(replay, show.Who ?? PlayerName);
        else if (show.Download is not null)
        {
            fetching = show;
            Mode = TheatreMode.Fetching;
            Who = show.Who ?? "";
        }
        else Refresh();
        Screen.LoadSceneImmediately(SceneName);
    }

    /// <summary>The theatre's own screen: its buttons, labels and input.</summary>
    public GameEngine Screen { get; }

    public TheatreMode Mode { get; private set; } = TheatreMode.List;

    public bool IsClosed { get; private set; }

    /// <summary>The run on the stage, while one is.</summary>
    public TheatreReel? Reel { get; private set; }

    /// <summary>What the stage shows under the screen: the run's frame, or none.</summary>
    public RenderList? Stage => Reel?.Stage;

    public string PlayerName { get; }

    /// <summary>Whose run is on the stage.</summary>
    public string Who { get; private set; } = "";

    /// <summary>The kept runs listed, newest first.</summary>
    public IReadOnlyList<ShelfEntry> Entries { get; private set; } = [];

    /// <summary>The listed run the keys act on.</summary>
    public int Selected { get; private set; }

    /// <summary>A line for the player: what an action did, or why it could not.</summary>
    public string Notice { get; private set; } = "";

    /// <summary>Why a fetched run cannot be watched, once it is known.</summary>
    public string? FetchProblem { get; private set; }

    public long FetchedBytes => fetching?.BytesReceived ?? 0;

    /// <summary>Plays the stage on by <paramref name="realSeconds"/>, then runs the screen's frame (its input, its labels).</summary>
    public void Step(float realSeconds)
    {
        if (IsClosed) return;
        TakeFetched();
        Reel?.Advance(realSeconds);
        Screen.Step(realSeconds);
    }

    // ---- the list ----

    public void Select(int index)
    {
        if (Entries.Count == 0) return;
        Selected = Math.Clamp(index, 0, Entries.Count - 1);
        deleteAsked = null;
    }

    public void MoveSelection(int step) => Select(Selected + step);

    public ShelfEntry? SelectedEntry => Selected < Entries.Count ? Entries[Selected] : null;

    public void WatchSelected()
    {
        if (SelectedEntry is not { } entry) return;
        if (entry.Header is null)
        {
            Notice = string.Format(CultureInfo.InvariantCulture, Texts.Get(TextId.TheatreCannotWatch), entry.FileName, entry.Unreadable);
            return;
        }
        Replay replay;
        try
        {
            replay = ReplayFormat.ReadFile(entry.Path);
        }
        catch (ReplayFormatException e)
        {
            Notice = string.Format(CultureInfo.InvariantCulture, Texts.Get(TextId.TheatreCannotWatch), entry.FileName, e.Message);
            Refresh();
            return;
        }
        Watch(replay, PlayerName);
    }

    public void ToggleStarSelected()
    {
        if (shelf is null || SelectedEntry is not { } entry) return;
        if (entry.Header is null)
        {
            Notice = Texts.Get(TextId.TheatreOnlyReadableStarred);
            return;
        }
        string? problem = shelf.SetStarred(entry, !entry.Starred);
        Notice = problem is null ? Texts.Get(entry.Starred ? TextId.TheatreUnstarred : TextId.TheatreStarred) : Texts.Format(TextId.TheatreNotChanged, problem);
        Refresh(entry.Path);
    }

    /// <summary>Asks first, then deletes on the second ask: a file is never lost to one slip.</summary>
    public void DeleteSelected()
    {
        if (shelf is null || SelectedEntry is not { } entry) return;
        if (deleteAsked != entry)
        {
            deleteAsked = entry;
            Notice = Texts.Format(TextId.TheatreDeleteAgain, entry.Header is null ? entry.FileName : Texts.Get(TextId.TheatreThisRun));
            return;
        }
        deleteAsked = null;
        string? problem = shelf.Delete(entry);
        Notice = problem is null ? Texts.Get(TextId.TheatreDeleted) : Texts.Format(TextId.TheatreNotDeleted, problem!);
        Refresh();
    }

    public void ExportSelected()
    {
        if (shelf is null || SelectedEntry is not { } entry) return;
        string? path = shelf.Export(entry, out string? problem);
        // A whole path is wider than the list on most machines: the file and its folder each get a line.
        Notice = path is not null
            ? Texts.Format(TextId.TheatreSavedAs, Path.GetFileName(path) + "\n" + Path.GetDirectoryName(path))
            : Texts.Format(TextId.TheatreNotExported, problem ?? "");
    }

    /// <summary>Whether the delete of the selected entry waits for its second ask.</summary>
    public bool DeleteAsked => deleteAsked is not null && deleteAsked == SelectedEntry;

    // ---- the stage ----

    public void PlayPause()
    {
        if (Reel is null) return;
        if (Reel.IsEnded) Restart();
        else Reel.Paused = !Reel.Paused;
    }

    public void SetSpeed(float speed) => Reel?.SetSpeed(speed);

    public void ShiftSpeed(int step) => Reel?.ShiftSpeed(step);

    public void StepForward() => OnStage(r => r.StepFrame());

    public void StepBack() => OnStage(r => r.StepBack());

    /// <summary>Steps a frame while paused; seeks by <paramref name="seconds"/> while playing.</summary>
    public void Nudge(int direction, double seconds)
    {
        if (Reel is null) return;
        if (Reel.Paused) OnStage(r => { if (direction > 0) r.StepFrame(); else r.StepBack(); });
        else SeekBy(direction * seconds);
    }

    public void SeekBy(double seconds) => OnStage(r => r.SeekBySeconds(seconds));

    public void SeekToFraction(double share) => OnStage(r => r.SeekToFraction(share));

    public void Restart() => OnStage(r => r.Restart());

    /// <summary>Whether a game waits behind the theatre to race a run in; without one the stage offers no Race.</summary>
    public bool CanRace { get; init; }

    /// <summary>The run the player asked to race: once the theatre has closed, its shaft is laid with it as a ghost.</summary>
    public (Replay Replay, string Who)? RaceAsked { get; private set; }

    /// <summary>Closes the theatre asking to race the run on the stage, unless it is of another build, which could not fall beside the ball.</summary>
    public void RaceStage()
    {
        if (!CanRace || Reel is not { } reel || ReplayVerifier.WhyNotVerifiableHere(reel.Header) is not null) return;
        RaceAsked = (reel.Replay, Who);
        Close();
    }

    /// <summary>Back from the stage to the list it was opened from, or out of the theatre.</summary>
    public void Back()
    {
        if (Mode == TheatreMode.Watching && listFirst)
        {
            Reel?.Dispose();
            Reel = null;
            Screen.MakeCurrent();
            Mode = TheatreMode.List;
            Refresh();
            return;
        }
        Close();
    }

    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        Reel?.Dispose();
        Reel = null;
        // A disposed engine leaves its thread with none; the screen's frame may still be going on.
        Screen.MakeCurrent();
    }

    public void Dispose()
    {
        Close();
        Screen.Dispose();
    }

    /// <summary>The date a run was played on, as the list and the stage show it.</summary>
    public static string DateOf(ReplayHeader header) =>
        Texts.Date(new DateTimeOffset(header.WallClockStartTicks, TimeSpan.Zero).ToLocalTime().DateTime);

    // Stage work steps the re-runs' engines, each made current as it steps; the screen's frame goes on in its own.
    private void OnStage(Action<TheatreReel> act)
    {
        if (Reel is null) return;
        act(Reel);
        Screen.MakeCurrent();
    }

    private void Watch(Replay replay, string who)
    {
        if (ReplayVerifier.WhyNotVerifiableHere(replay.Header) is string why)
            Log.Warning($"Theatre: {why}; it may play differently from the run it recorded");
        Reel?.Dispose();
        Reel = new TheatreReel(replay, sound, logSinks);
        Screen.MakeCurrent();
        Who = who;
        Mode = TheatreMode.Watching;
        Notice = "";
    }

    private void TakeFetched()
    {
        if (fetching?.Download is not { IsCompleted: true } download) return;
        var got = download.Result;
        fetching = null;
        if (got.Replay is { } replay) Watch(replay, Who);
        else FetchProblem = got.Problem ?? "the run did not arrive";
    }

    private void Refresh(string? keepPath = null)
    {
        if (shelf is null) return;
        string? selectedPath = keepPath is not null ? StemOf(keepPath) : null;
        Entries = shelf.List();
        int index = selectedPath is null ? -1 : Entries.ToList().FindIndex(e => StemOf(e.Path) == selectedPath);
        Selected = index >= 0 ? index : Math.Clamp(Selected, 0, Math.Max(0, Entries.Count - 1));
    }

    // A star renames the file; the part before its marks stays.
    private static string StemOf(string path)
    {
        string name = Path.GetFileName(path);
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? name : name[..dot];
    }
}
