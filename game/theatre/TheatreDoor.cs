using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>What the theatre is asked to open on: the player's own runs, or one run from elsewhere.</summary>
public sealed class TheatreShow
{
    private long received;

    private TheatreShow(string? who, Replay? replay, Task<ReplayDownload>? download)
    {
        Who = who;
        Replay = replay;
        Download = download;
    }

    /// <summary>The list of the player's runs kept in <c>replays/</c>.</summary>
    public static TheatreShow OwnRuns { get; } = new(null, null, null);

    /// <summary>One run at hand, as <c>--replay FILE</c> opens it.</summary>
    public static TheatreShow Run(Replay replay, string? who) => new(who, replay, null);

    /// <summary>A run still on its way: <paramref name="start"/> is handed the progress to report its bytes to.</summary>
    public static TheatreShow Fetching(string who, Func<IProgress<long>, Task<ReplayDownload>> start)
    {
        var show = new TheatreShow(who, null, null);
        show.Download = start(new Counter(show));
        return show;
    }

    /// <summary>The player whose run it is, when it is not the player's own.</summary>
    public string? Who { get; }

    public Replay? Replay { get; }

    public Task<ReplayDownload>? Download { get; private set; }

    /// <summary>Bytes of the download so far.</summary>
    public long BytesReceived => Interlocked.Read(ref received);

    private sealed class Counter(TheatreShow show) : IProgress<long>
    {
        public void Report(long value) => Interlocked.Exchange(ref show.received, value);
    }
}

/// <summary>
/// How the game asks the program to open the theatre: the program that can show one installs a
/// door on the player's engine, and the game's Replays buttons and the boards' Watch knock on it.
/// An engine without one (a re-run being verified or watched) knocks on nothing, so a press of
/// those buttons recorded in a run changes nothing when the run is played again.
/// </summary>
public sealed class TheatreDoor(Action<TheatreShow> open)
{
    private readonly Action<TheatreShow> opens = open;

    public static void Install(GameEngine engine, Action<TheatreShow> open)
    {
        engine.MakeCurrent();
        Singletons.Set(new TheatreDoor(open));
    }

    /// <summary>Asks for the theatre on <paramref name="show"/>; false when there is none.</summary>
    public static bool Open(TheatreShow show)
    {
        if (Singletons.Get<TheatreDoor>() is not { } door) return false;
        door.opens(show);
        return true;
    }
}
