using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// What the game keeps of the daily shafts in the data folder's <c>daily/</c>: the public shafts
/// of past days it has fetched (<c>shafts.txt</c>, a line "2027-01-02 SEED BOARD REVEAL" each, the last
/// <see cref="ShaftsKept"/> days), so they can be practised and raced offline, and the player's
/// own best run of each day (<c>2027-01-02.replay</c>), its ghost. Every file is read through the
/// checked plain-file reads with a size cap and written whole and atomically on a worker, so a
/// game over never waits for the disk; a file that cannot be read is named in one warning and
/// treated as absent, never thrown away. Without an archive (a folder the game does not hold,
/// a test) nothing is kept and every look-up finds nothing.
/// </summary>
public sealed class DailyArchive
{
    public const string FolderName = "daily";
    public const string ShaftsFile = "shafts.txt";
    public const int ShaftsKept = 60;
    private const int MaxShaftsBytes = 16 * 1024;
    private const string ReplayExtension = ".replay";

    private static readonly ConditionalWeakTable<GameEngine, DailyArchive> attached = new();

    private readonly string folder;
    private readonly GameEngine engine;
    private readonly object gate = new();
    private Task writing = Task.CompletedTask;
    private List<DailyShaft>? shafts;

    private DailyArchive(GameEngine engine, string dataDir)
    {
        this.engine = engine;
        folder = Path.Combine(dataDir, FolderName);
    }

    /// <summary>Keeps <paramref name="engine"/>'s daily files in <paramref name="dataDir"/> from now on.</summary>
    public static DailyArchive Attach(GameEngine engine, string dataDir)
    {
        var archive = new DailyArchive(engine, dataDir);
        attached.AddOrUpdate(engine, archive);
        return archive;
    }

    public static DailyArchive? Of(GameEngine engine) => attached.TryGetValue(engine, out var archive) ? archive : null;

    /// <summary>The past days held, the latest first.</summary>
    public IReadOnlyList<DailyShaft> Shafts => shafts ??= ReadShafts();

    public DailyShaft? Latest => Shafts.Count > 0 ? Shafts[0] : null;

    public DailyShaft? ShaftOf(string day) => Shafts.FirstOrDefault(s => s.Day == day);

    /// <summary>Holds a past day's shaft, fetched from the service.</summary>
    public void Remember(DailyShaft shaft)
    {
        if (ShaftOf(shaft.Day) == shaft) return;
        var kept = Shafts.Where(s => s.Day != shaft.Day).Append(shaft).OrderByDescending(s => s.Day, StringComparer.Ordinal).Take(ShaftsKept).ToList();
        shafts = kept;
        var text = new StringBuilder();
        foreach (var s in kept) text.Append(CultureInfo.InvariantCulture, $"{s.Day} {s.Seed} {s.BoardId}{(s.Reveal is null ? "" : " " + s.Reveal)}\n");
        Write(ShaftsFile, Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>The player's best run of <paramref name="day"/>'s shaft kept here, or none.</summary>
    public Replay? Best(string day)
    {
        if (!DailyDays.IsDay(day)) return null;
        string path = Path.Combine(folder, day + ReplayExtension);
        if (PlainFile.IsAbsent(path)) return null;
        try
        {
            return ReplayFormat.Read(PlainFile.ReadAll(path, ReplayFormat.MaxFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            Log.Warning($"DailyArchive: the best run of {day} in {path} cannot be read, so it is no ghost: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="run"/> as the best of <paramref name="day"/> when it scores more than the one kept.</summary>
    public void KeepIfBest(string day, Replay run)
    {
        if (!DailyDays.IsDay(day) || Best(day) is { } kept && kept.Header.Score >= run.Header.Score) return;
        Write(day + ReplayExtension, ReplayFormat.Write(run));
    }

    /// <summary>Waits until every file handed to the worker is on the disk.</summary>
    public void Flush()
    {
        Task pending;
        lock (gate) pending = writing;
        pending.Wait();
    }

    private List<DailyShaft> ReadShafts()
    {
        string path = Path.Combine(folder, ShaftsFile);
        var read = new List<DailyShaft>();
        if (PlainFile.IsAbsent(path)) return read;
        string text;
        try
        {
            text = Encoding.UTF8.GetString(PlainFile.ReadAll(path, MaxShaftsBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DailyArchive: {path} cannot be read, so no past day is held: {e.Message}");
            return read;
        }
        int skipped = 0;
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = line.Trim().Split(' ');
            // A line without a reveal key was kept before days were handed out with one.
            if (parts.Length is 3 or 4 && DailyDays.IsDay(parts[0]) && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int seed)
                && parts[2].Length is > 0 and <= 200 && !parts[2].Any(PlayerNameRule.IsForbidden)
                && (parts.Length == 3 || DailyReveal.ParseKey(parts[3]) is not null))
                read.Add(new DailyShaft(parts[0], seed, parts[2], parts.Length == 4 ? parts[3].ToLowerInvariant() : null));
            else skipped++;
        }
        if (skipped > 0) Log.Warning($"DailyArchive: {skipped} lines of {path} are no day's shaft and are skipped");
        return read.OrderByDescending(s => s.Day, StringComparer.Ordinal).ToList();
    }

    private void Write(string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        lock (gate)
        {
            writing = writing.ContinueWith(_ =>
            {
                try
                {
                    Directory.CreateDirectory(folder);
                    if (PlainFile.Refusal(path) is { } refusal) throw new IOException($"it is {refusal}");
                    AtomicFile.WriteAllBytes(path, bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    string message = e.Message;
                    engine.Post(() => Log.Warning($"DailyArchive: {path} cannot be written, so it is not kept: {message}"));
                }
            }, TaskScheduler.Default);
        }
    }
}
