/*
 * Checks the theatre's list of kept runs and its fetching of a run from elsewhere. The list tests
 * fill a ReplayShelf in a temporary folder with two versions of one run, told apart by their
 * scores, then open a theatre on it and read Entries, Selected, Mode, Notice or the drawn texts.
 * Input goes through Press, which sends one action by the chosen device and steps the theatre so
 * that it takes effect. The fetching test holds the download in its own hands and completes it
 * when it is ready.
 */
using Plankfall.Game;
using TheatreScreenView = Plankfall.Game.TheatreScreen;

namespace Plankfall.Tests.Game.Theatre;

/// <summary>The list of kept runs from each device, and a run from the boards on its way.</summary>
public sealed class TheatreListTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string dataDir = Directory.CreateTempSubdirectory("plankfall-theatre-list-").FullName;
    /// <summary>
    /// Moves only when a test advances it, which gives the kept runs different times and the list a
    /// fixed order.
    /// </summary>
    private readonly FrameWallClock clock = new(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    public enum Device { Keyboard, Pad, Mouse }

    public enum Act { Choose, Star, Export, Delete, Watch, Close }

    /// <summary>
    /// Three devices times six acts, 18 cases. Press takes any device but the keyboard and the pad
    /// for the mouse, and an act without a case in the test's switch would check nothing.
    /// </summary>
    public static TheoryData<Device, Act> Cases()
    {
        var cases = new TheoryData<Device, Act>();
        foreach (var device in Enum.GetValues<Device>())
        {
            foreach (var act in Enum.GetValues<Act>()) cases.Add(device, act);
        }
        return cases;
    }

    /// <summary>
    /// Holds the input for one step and releases it for another, so the theatre sees both states.
    /// The button comes as a function because only the mouse needs it, and it is looked up on the
    /// screen as it stands at that moment.
    /// </summary>
    private static void Press(Plankfall.Game.Theatre theatre, Device device, Key key, PadButton pad, Func<TheatreScreenView, Button> button)
    {
        switch (device)
        {
            case Device.Keyboard: theatre.Screen.Devices.KeyDown(key); break;
            case Device.Pad: theatre.Screen.Devices.PadButtonDown(0, pad); break;
            default: theatre.Screen.Touches.PointerDown(0, button(TheatreScreenView.Of(theatre.Screen)!).CanvasCenter); break;
        }
        theatre.Step(Frame);
        switch (device)
        {
            case Device.Keyboard: theatre.Screen.Devices.KeyUp(key); break;
            case Device.Pad: theatre.Screen.Devices.PadButtonUp(0, pad); break;
            default: theatre.Screen.Touches.PointerUp(0); break;
        }
        theatre.Step(Frame);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_action_on_the_list_works_from_each_device(Device device, Act act)
    {
        using var shelf = new ReplayShelf(dataDir, clock, []);
        var run = TheatreReelTests.LongRun.Value;
        shelf.Keep(run);
        // Without this both runs would be kept at the same time and nothing would settle which is
        // listed first.
        clock.Advance(1);
        // The same run with a score of 5 in its header, so that the two rows can be told apart.
        shelf.Keep(run.WithHeader(run.Header with { Score = 5 }));
        using var theatre = new Plankfall.Game.Theatre(TheatreShow.OwnRuns, shelf, "Ada", new SilentAudioOutput(), []);
        theatre.Step(Frame);
        // Newest first: the copy kept last is row 0 and the untouched run row 1.
        Assert.Equal([5, run.Header.Score], theatre.Entries.Select(e => e.Header!.Score));
        // Selects the older run, so the acts below must work on the selected row; one that took
        // the first row would hit the run with score 5.
        if (act != Act.Choose) Press(theatre, device, Key.Down, PadButton.DPadDown, s => s.RowButtons[1]);

        switch (act)
        {
            case Act.Choose:
                Press(theatre, device, Key.Down, PadButton.DPadDown, s => s.RowButtons[1]);
                Assert.Equal(1, theatre.Selected);
                break;
            case Act.Star:
                Press(theatre, device, Key.S, PadButton.FaceUp, s => s.StarButton);
                Assert.True(theatre.Entries[1].Starred);
                // The star leaves both the order of the rows and the selection where they were.
                Assert.Equal(1, theatre.Selected);
                break;
            case Act.Export:
                Press(theatre, device, Key.E, PadButton.Select, s => s.ExportButton);
                // Single also fails if one press exported twice.
                string exported = Assert.Single(Directory.GetFiles(Path.Combine(dataDir, ReplayShelf.ExportFolderName)));
                // Two lines, the file's name and then its folder, and the next check wants them
                // drawn as one text.
                Assert.Equal($"Saved as {Path.GetFileName(exported)}\n{Path.Combine(dataDir, ReplayShelf.ExportFolderName)}", theatre.Notice);
                Assert.Contains(theatre.Notice, theatre.Screen.RenderList.Texts);
                break;
            case Act.Delete:
                Press(theatre, device, Key.X, PadButton.FaceLeft, s => s.DeleteButton);
                // The first press must remove nothing; it takes the second to delete. What is left
                // is the score 5, so the selected row went and not the first.
                Assert.Equal(2, theatre.Entries.Count);
                Press(theatre, device, Key.X, PadButton.FaceLeft, s => s.DeleteButton);
                Assert.Equal([5], theatre.Entries.Select(e => e.Header!.Score));
                break;
            case Act.Watch:
                Press(theatre, device, Key.Enter, PadButton.FaceDown, s => s.WatchButton);
                Assert.Equal(TheatreMode.Watching, theatre.Mode);
                Assert.Equal(run.Header.Score, theatre.Reel!.Header.Score);
                // Closing a run that was opened from the list goes one level back and leaves the
                // theatre open.
                Press(theatre, device, Key.Escape, PadButton.FaceRight, s => s.CloseButton);
                Assert.Equal(TheatreMode.List, theatre.Mode);
                Assert.False(theatre.IsClosed);
                break;
            case Act.Close:
                Press(theatre, device, Key.Escape, PadButton.FaceRight, s => s.ListCloseButton);
                Assert.True(theatre.IsClosed);
                break;
        }
    }

    /// <summary>
    /// Marks two kept runs differently on the shelf before the theatre opens, then picks out of the
    /// drawn texts those that hold either mark.
    /// </summary>
    [Fact]
    public void A_run_held_for_review_reads_in_review_on_the_list_and_a_verified_one_played_live()
    {
        using var shelf = new ReplayShelf(dataDir, clock, []);
        var run = TheatreReelTests.LongRun.Value;
        var held = run.WithHeader(run.Header with { Score = 5 });
        shelf.Keep(run);
        clock.Advance(1);
        shelf.Keep(held);
        shelf.MarkVerified(run);
        shelf.MarkInReview(held);
        using var theatre = new Plankfall.Game.Theatre(TheatreShow.OwnRuns, shelf, "Ada", new SilentAudioOutput(), []);
        theatre.Step(Frame);
        var marks = theatre.Screen.RenderList.Texts.Where(t => t.Contains(OnlineLeaderboardOverlay.InReviewTag) || t.Contains(OnlineLeaderboardOverlay.VerifiedLegend)).ToList();
        // In the order of the list: the held copy was kept later and comes first. The verified
        // run's mark has "best" in front of it.
        Assert.Equal([OnlineLeaderboardOverlay.InReviewTag, "best  " + OnlineLeaderboardOverlay.VerifiedLegend], marks);
    }

    public static TheoryData<string> Arrivals => new() { "arrives", "offline" };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_run_from_the_boards_shows_its_progress_then_plays_or_says_it_cannot_be_fetched(string arrival)
    {
        // Keeps the download pending until the test sets its result, so the fetching state can be
        // looked at for as long as needed.
        var answer = new TaskCompletionSource<ReplayDownload>();
        IProgress<long>? told = null;
        var show = TheatreShow.Fetching("Bo", progress =>
        {
            // Runs when the theatre asks for the download. As told is used right after the
            // constructor, the fetch has to start in there.
            told = progress;
            return answer.Task;
        });
        using var theatre = new Plankfall.Game.Theatre(show, null, "Ada", new SilentAudioOutput(), []);
        told!.Report(2048);
        theatre.Step(Frame);
        Assert.Equal(TheatreMode.Fetching, theatre.Mode);
        // The 2048 bytes reported, divided by 1024, read as 2.0 KB.
        Assert.Contains("Fetching\u2026 2.0 KB", theatre.Screen.RenderList.Texts);

        var run = TheatreReelTests.LongRun.Value;
        // An answer carries either the run with its bytes or a message, with null for the rest.
        answer.SetResult(arrival == "arrives" ? new ReplayDownload(run, ReplayFormat.Write(run), null) : new ReplayDownload(null, null, "http://boards.example/ cannot be reached (refused)"));
        theatre.Step(Frame);
        if (arrival == "arrives")
        {
            Assert.Equal(TheatreMode.Watching, theatre.Mode);
            Assert.Contains(theatre.Screen.RenderList.Texts, t => t.StartsWith("Bo  \u2022  ", StringComparison.Ordinal));
            return;
        }
        // One text must hold both the theatre's own words and the reason the download gave.
        Assert.Contains(theatre.Screen.RenderList.Texts, t => t.Contains("cannot be fetched", StringComparison.Ordinal) && t.Contains("refused", StringComparison.Ordinal));
        // With no list behind this show, a single Escape closes the theatre.
        theatre.Screen.Devices.KeyDown(Key.Escape);
        theatre.Step(Frame);
        Assert.True(theatre.IsClosed);
    }
}
