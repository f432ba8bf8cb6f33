using Plankfall.Engine;
using Plankfall.Game;
using Plankfall.StoreWriter;

// Writes to the game's store in a data folder, as fast as it can, until it is killed or has made
// COUNT writes. Once the store's writer has committed a write (a flush waits for it) it says so on
// stdout ("ack N"), so whoever kills it knows which writes must have survived. Write N of run R is
// WriteSequence.Apply(R, N); see there. It takes no data-folder lock: two of them on one folder
// are how the tests show that two writers lose nothing.
//
//   Plankfall.StoreWriter DATA_DIR RUN [COUNT]
int count = int.MaxValue;
if (args.Length is < 2 or > 3 || !int.TryParse(args[1], out int run) || run < 0
    || (args.Length == 3 && !int.TryParse(args[2], out count)))
{
    Console.Error.WriteLine("usage: Plankfall.StoreWriter DATA_DIR RUN [COUNT]");
    return 2;
}

var errors = new ErrorWatch();
Log.DefaultSinks = [StderrLogSink.Instance, errors];
var store = KeyValueStoreFactory.Open(args[0], GameFiles.Identity);
if (errors.Seen || store is not SqliteStore)
{
    Console.Error.WriteLine($"StoreWriter: the store in {args[0]} did not open cleanly");
    return 1;
}
var flushTimeout = TimeSpan.FromSeconds(30);
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (int i = 0; i < count; i++)
{
    WriteSequence.Apply(store, run, i);
    if (!store.Flush(flushTimeout) || errors.Seen)
    {
        Console.Error.WriteLine($"StoreWriter: write {i} failed");
        return 1;
    }
    Console.Out.WriteLine($"ack {i}");
    Console.Out.Flush();
}
((IDisposable)store).Dispose();
return 0;
