/*
 * Drives the daily panel as a player would, by pressing its buttons and reading the texts drawn,
 * while a fake service gives scripted answers. StartGame sets up the store, the answers and any
 * held shafts before the scene loads, and OpenPanel then finds and presses the Daily button. From
 * there the tests follow the choice into DailyRuns, the seeds of started runs and the requests the
 * service received. The last test works on the archive alone, over a folder with unusable entries.
 * What a test creates through the helpers goes into one list that is disposed after it.
 */
using System.Text;
using Plankfall.Game;
using Plankfall.Tests.Engine.Online;

namespace Plankfall.Tests.Game.Daily;

/// <summary>The Daily button and panel against a service in the test's hands: today's ranked run, and the past day offered offline.</summary>
public sealed class DailyPanelTests : IDisposable
{
    private const string Today = "2027-01-03";
    private const string TodayBoard = "plankfall_daily_2027-01-03";
    private const int TodaySeed = 4242;
    /// <summary>
    /// 64 characters long; the offline test cuts one off to get a key that is refused.
    /// </summary>
    private static readonly string Key = new('a', 64);

    private readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        // Last added goes first, so something made later is gone before what it may rest on.
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
    }

    /// <summary>
    /// Signs a player in, or fails to, with the tutorial done and the given speed stored. The
    /// answers must be scripted before the scene loads, because signing in begins without further
    /// prompting, and the shafts file must be in place before the archive is attached.
    /// </summary>
    private OnlineFixture StartGame(Action<FakeLeaderboardService> service, string? shafts = null, int speed = GameSpeed.Normal)
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        store.SetInt(GameSettings.GameSpeedKey, speed);
        var online = new OnlineFixture(PlankfallGame.RegisterScenes, store, tickets: true);
        owned.Add(online);
        service(online.Service);
        if (shafts is not null)
        {
            Directory.CreateDirectory(Path.Combine(online.DataFolder, DailyArchive.FolderName));
            File.WriteAllText(Path.Combine(online.DataFolder, DailyArchive.FolderName, DailyArchive.ShaftsFile), shafts);
        }
        DailyArchive.Attach(online.Host.Engine, online.DataFolder);
        online.Host.LoadScene(PlankfallGame.GameScene);
        // Either outcome ends the wait, so the offline test, whose session request is refused,
        // does not hang here.
        online.RunUntil(() => online.Services.IsAuthenticated || online.Warnings.Any(w => w.Contains("cannot sign in", StringComparison.Ordinal)));
        online.Host.Step();
        return online;
    }

    /// <summary>
    /// Single makes this fail when there is no button or no open panel, and also when there are two
    /// of either.
    /// </summary>
    private static DailyPanel OpenPanel(OnlineFixture online)
    {
        var button = online.Host.Engine.Objects.Select(o => o.GetComponent<DailyButton>()).Single(b => b is not null)!;
        Assert.True(button.Button!.GameObject.ActiveInHierarchy);
        online.Host.Press(button.Button);
        return online.Host.Engine.Objects.Select(o => o.GetComponent<DailyPanel>()).Single(p => p is { IsOpen: true })!;
    }

    private static List<string> Texts(OnlineFixture online) => [.. online.Host.Engine.RenderList.Texts];

    [Theory]
    [InlineData(GameSpeed.Normal, "")]
    [InlineData(50, "_slow50")]
    public void Online_the_panel_names_the_day_the_players_place_and_the_days_best_and_its_run_reports_to_the_days_board_of_its_speed_with_its_ticket(
        int speed, string suffix)
    {
        // A slower game's standing and report are its speed's board of the day, never the day's own.
        string speedBoard = TodayBoard + suffix;
        // The top and around answers are scripted for the speed's board by name, so a panel that
        // asked for the day's plain board at speed 50 would not get the standing expected below.
        var online = StartGame(speed: speed, service: s =>
        {
            s.Answer("GET v1/daily", FakeLeaderboardService.Json($$"""{"day":"{{Today}}","endsIn":5400,"board":"{{TodayBoard}}"}"""));
            s.Answer("GET v1/daily/2027-01-02", FakeLeaderboardService.Json($$"""{"day":"2027-01-02","seed":77,"board":"plankfall_daily_2027-01-02","reveal":"{{Key}}"}"""));
            s.Answer($"GET v1/boards/{speedBoard}/top", FakeLeaderboardService.Json("""
                {"entries":[{"rank":1,"playerId":"p-9","name":"Zed","value":5000,"verified":true},
                            {"rank":2,"playerId":"p-1","name":"Ada","value":300,"verified":true}]}
                """));
            s.Answer($"GET v1/boards/{speedBoard}/around/p-1", FakeLeaderboardService.Json("""
                {"entries":[{"rank":2,"playerId":"p-1","name":"Ada","value":300,"verified":true}],"rank":2,"percentile":50,"total":2}
                """));
            // One route serves both kinds of run: a body naming a daily gets the ticket t-daily
            // and today's seed, any other gets t-plain and 1111. The tickets are told apart later
            // in the score reports.
            s.Answer("POST v1/runs", r => r.Body.Contains("\"daily\"", StringComparison.Ordinal)
                ? FakeLeaderboardService.Json($$"""{"ticket":"t-daily","seed":{{TodaySeed}},"verifiable":true,"boards":[],"daily":"{{Today}}"}""")(r)
                : FakeLeaderboardService.Json("""{"ticket":"t-plain","seed":1111,"verifiable":true,"boards":[]}""")(r));
            // Two places, 30 seconds apart, with the score going from 0 to 4000; the gap text
            // asserted later depends on the first stretch being worth nothing.
            s.Answer("GET v1/daily/2027-01-03/ghost/p-9", FakeLeaderboardService.Json("""
                {"day":"2027-01-03","playerId":"p-9","points":[{"t":0,"x":0,"y":10,"score":0},{"t":30,"x":2,"y":-300,"score":4000}],"complete":false}
                """));
            s.Answer("POST v1/runs/stream", FakeLeaderboardService.Json("""{"next":1}"""));
        });
        // Every run start adds its seed, so the last entry tells which shaft is being played now.
        var seeds = new List<int>();
        online.Host.Engine.Recorder.RunStarted += seeds.Add;
        var runs = new List<Replay>();
        online.Host.Engine.Recorder.RunRecorded += runs.Add;
        // The plain ticket that comes while the first run waits lays that run's shaft again from it; the daily takes its own.
        online.RunUntil(() => online.Services.RunHasTicket);
        var panel = OpenPanel(online);
        // An open panel holds the game still.
        Assert.Equal(0f, Time.TimeScale);
        online.RunUntil(() => Texts(online).Any(t => t.StartsWith("Your best today", StringComparison.Ordinal)));
        online.Host.Step();
        var texts = Texts(online);
        Assert.Contains("Today " + Today, texts);
        // The game's clock runs a frame at a time while the test waits for the service, so some minutes may have gone.
        Assert.Contains(texts, t => System.Text.RegularExpressions.Regex.IsMatch(t, "^1 h [0-9]{2} min left$"));
        Assert.Contains("Your best today 300, rank 2 of 2", texts);
        Assert.Contains("1. Zed   5000   ghost", texts);
        online.RunUntil(() => panel.PracticeDay is not null);
        // The practice day is the day before today, with the seed and reveal key from its own
        // answer.
        Assert.Equal((77, Key), (panel.PracticeDay!.Seed, panel.PracticeDay.Reveal));

        // Nobody is picked but the leader; a tap on the second row picks that entry, and the player's own is never raced.
        online.Host.Press(panel.TopButtons[1]);
        // The signed-in player is p-1, so this pick is the player's own entry.
        Assert.Equal("p-1", panel.Picked?.PlayerId);
        online.Host.Press(panel.StartButton!);
        // The daily run starts after its ticket has come back, so the wait is for its seed and not
        // for the press.
        online.RunUntil(() => seeds.Count > 0 && seeds[^1] == TodaySeed);
        online.Host.Step();
        Assert.False(panel.GameObject.Exists);
        // The choice holds the day's plain board even at speed 50; the suffix is added when
        // standings are asked for and scores reported. Both the leader and the picked entry are
        // kept in it.
        Assert.Equal(new DailyChoice(Today, TodaySeed, TodayBoard, true, new GhostPick("p-9", "Zed"), new GhostPick("p-1", "Ada")), DailyRuns.Singleton!.Current);
        var field = online.Host.Engine.Objects.Select(o => o.GetComponent<GhostField>()).Single(f => f is not null)!;
        // Ada is in the choice but gets no ghost, being the player, so Zed races alone.
        Assert.Equal(["Zed"], field.Ghosts.Select(g => g.Name));

        // Today's ghost comes as places, asked for as deep as the run has seen.
        online.Host.Tap(new Vec2(270f, 700f));
        online.RunUntil(() => online.Service.To("GET v1/daily/2027-01-03/ghost/p-9").Any());
        // Having asked for the ghost is not enough: it is shown some frames later, once its places
        // have arrived.
        online.RunUntil(() => field.Ghosts.Single().Shown);
        online.Host.Step();
        Assert.Contains("upTo=", online.Service.To("GET v1/daily/2027-01-03/ghost/p-9").First().Query);
        // The ghost's places say it scores nothing in its first 30 s: the run is ahead by what it has scored.
        Assert.Matches($"^Daily {Today} [0-9]+ ahead of Zed$", field.GapText);

        var scene = GameSceneHandles.Current!;
        // Putting the ball on the upper game over trigger ends the run without having to play it
        // out.
        scene.Ball.Transform.Position = scene.UpperGameoverTrigger.Transform.Position;
        // Waits for both ends of the report: the stream's closing chunk, and three scores carrying
        // the daily ticket, one for the day's board and two for other boards.
        online.RunUntil(() => online.Service.To("POST v1/runs/stream").Any(r => RunChunk.Read(r.Bytes).End is not null)
            && online.Service.To("POST v1/boards/*/scores").Count(r => r.Body.Contains("t-daily", StringComparison.Ordinal)) == 3);
        // The day's shaft is revealed step by step on its stream, as any ticketed run's.
        Assert.True(runs.Single(r => r.Header.Seed == TodaySeed).Header.ShaftRevealed);
        var daily = Assert.Single(online.Service.To($"POST v1/boards/{speedBoard}/scores"));
        // At speed 50 this also catches a second report sent to the day's plain board.
        Assert.DoesNotContain(online.Service.To("POST v1/boards/*/scores"), r => r.Route.Contains("daily", StringComparison.Ordinal) && r != daily);
        Assert.Contains("\"ticket\":\"t-daily\"", daily.Body);
        Assert.Equal(2, online.Service.To("POST v1/boards/*/scores").Count(r => r.Body.Contains("t-daily", StringComparison.Ordinal) && r.Route != daily.Route));
        Assert.DoesNotContain(online.Warnings, w => w.Contains("DailyRuns", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(GameSpeed.Normal, "")]
    [InlineData(75, "_slow75")]
    public void Online_a_past_days_practice_races_the_leader_of_the_days_board_at_the_players_speed(int speed, string suffix)
    {
        const string pastBoard = "plankfall_daily_2027-01-02";
        var online = StartGame(speed: speed, service: s =>
        {
            s.Answer("GET v1/daily", FakeLeaderboardService.Json($$"""{"day":"{{Today}}","endsIn":5400,"board":"{{TodayBoard}}"}"""));
            s.Answer("GET v1/daily/2027-01-02", FakeLeaderboardService.Json($$"""{"day":"2027-01-02","seed":77,"board":"{{pastBoard}}","reveal":"{{Key}}"}"""));
            // The slash closes the board name, so at normal speed the plain name does not match
            // one ending in _slow75. Other boards are led by p-8, and asking the wrong one would
            // therefore put Other in the choice instead of Zed.
            s.Answer("GET v1/boards/*/top", r => FakeLeaderboardService.Json(r.Route.Contains(pastBoard + suffix + "/", StringComparison.Ordinal)
                ? """{"entries":[{"rank":1,"playerId":"p-9","name":"Zed","value":5000,"verified":true}]}"""
                : """{"entries":[{"rank":1,"playerId":"p-8","name":"Other","value":9000,"verified":true}]}""")(r));
        });
        var panel = OpenPanel(online);
        online.RunUntil(() => panel.PracticeDay is not null);
        online.Host.Press(panel.PractiseButton!);
        online.RunUntil(() => DailyRuns.Singleton!.Current is not null);
        // The leader is known by the time the choice is made, as it is part of the choice.
        Assert.Equal(new GhostPick("p-9", "Zed"), DailyRuns.Singleton!.Current!.Leader);
        // Its run is fetched from that board too.
        online.RunUntil(() => online.Service.To("GET v1/boards/*/entries/p-9/replay").Any());
        Assert.Contains(pastBoard + suffix + "/", online.Service.To("GET v1/boards/*/entries/p-9/replay").Single().Route);
    }

    [Fact]
    public void Offline_the_panel_says_so_and_offers_the_last_past_day_held_which_plays_its_seed_unranked()
    {
        // Of the four lines, two can be read: 2026-12-30, which has no key, and 2027-01-01, which
        // has a full one. The second line is no shaft, and the last has a key of 63 characters, so
        // 2027-01-01 is the latest day held even though a later date is in the file.
        var online = StartGame(s => s.Answer("POST v1/sessions", FakeLeaderboardService.Refused),
            shafts: $"2026-12-30 55 plankfall_daily_2026-12-30\nnot a day\n2027-01-01 99 plankfall_daily_2027-01-01 {Key}\n2027-01-02 9 plankfall_daily_2027-01-02 {Key[1..]}\n");
        var seeds = new List<int>();
        online.Host.Engine.Recorder.RunStarted += seeds.Add;
        var panel = OpenPanel(online);
        online.Host.Step();
        var texts = Texts(online);
        Assert.Contains(DailyPanel.OfflineText, texts);
        Assert.Contains("Practise 2027-01-01", texts);
        Assert.False(panel.StartButton!.GameObject.ActiveInHierarchy);
        // The two unreadable lines are counted in a warning and do not spoil the others.
        Assert.Contains(online.Warnings, w => w.Contains("2 lines of", StringComparison.Ordinal));

        online.Host.Press(panel.PractiseButton!);
        online.Host.Step();
        // Practice needs no ticket, so the held seed is being played one step after the press.
        Assert.Equal(99, seeds[^1]);
        // Unranked and without a leader, but with the reveal key from the file.
        Assert.Equal(new DailyChoice("2027-01-01", 99, "plankfall_daily_2027-01-01", false, Reveal: Key), DailyRuns.Singleton!.Current);
        Assert.Contains("Practice 2027-01-01", Texts(online));
    }

    [Fact]
    public void Planted_files_in_the_daily_folder_are_named_and_passed_over_and_the_days_best_is_kept_beside_them()
    {
        // Disposed when the method returns, which is before the class's Dispose deletes the folder
        // the archive used.
        using var host = new HeadlessHost();
        string dataDir = Directory.CreateTempSubdirectory("plankfall-daily-files-").FullName;
        owned.Add(new Deletion(dataDir));
        string folder = Path.Combine(dataDir, DailyArchive.FolderName);
        Directory.CreateDirectory(folder);
        // Three kinds of unusable entry: a replay file with the wrong content, a folder named like
        // a replay, and a folder where the shafts file belongs.
        File.WriteAllBytes(Path.Combine(folder, "2027-01-01.replay"), Encoding.ASCII.GetBytes("PFRP no replay at all"));
        Directory.CreateDirectory(Path.Combine(folder, "2027-01-02.replay"));
        Directory.CreateDirectory(Path.Combine(folder, DailyArchive.ShaftsFile));
        var archive = DailyArchive.Attach(host.Engine, dataDir);
        host.Engine.MakeCurrent();

        Assert.Null(archive.Best("2027-01-01"));
        Assert.Null(archive.Best("2027-01-02"));
        // A name that is not a day gives null, just as an unreadable replay does.
        Assert.Null(archive.Best("../../etc/passwd"));
        Assert.Empty(archive.Shafts);
        Assert.Equal(3, host.Warnings.Count(w => w.StartsWith("DailyArchive:", StringComparison.Ordinal)));

        // The shafts file cannot be written while a folder has its name. The failure comes out as
        // a warning and the remembered day stays in memory, so Latest still returns it.
        archive.Remember(new DailyShaft("2027-01-02", 5, "plankfall_daily_2027-01-02"));
        archive.Flush();
        host.Step();
        Assert.Contains(host.Warnings, w => w.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Equal("2027-01-02", archive.Latest!.Day);
    }

    /// <summary>
    /// Lets the folder's removal go in the same list as the fixtures; it must be recursive because
    /// the folder is not empty.
    /// </summary>
    private sealed class Deletion(string path) : IDisposable
    {
        public void Dispose() => Directory.Delete(path, recursive: true);
    }
}
