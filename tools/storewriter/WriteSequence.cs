using Plankfall.Engine;

namespace Plankfall.StoreWriter;

/// <summary>
/// The writes the store writer makes, in order, so a checker can replay them on a model: inserts
/// of new keys, updates of one key and deletions of earlier inserts, which between them make the
/// file grow, rewrite pages and free them, and the game's two kinds of counter update, a sum and a
/// best, which two writers on one file must both keep whole.
/// </summary>
public static class WriteSequence
{
    public const string CounterKey = "counter";
    public const string SumKey = "sum";
    public const string BestKey = "best";

    /// <summary>What each write of the kind at <see cref="SumKey"/> adds.</summary>
    public const int SumStep = 3;

    public static void Apply(IKeyValueStore store, int run, int index)
    {
        switch (index % 6)
        {
            case 1:
                store.SetInt(CounterKey, run * 1_000_000 + index);
                break;
            case 3:
                store.AddInt(SumKey, SumStep);
                break;
            case 4:
                store.KeepMax(BestKey, run * 1_000_000 + index);
                break;
            case 5:
                store.DeleteKey(InsertedKey(run, index - 5));
                break;
            default:
                store.SetInt(InsertedKey(run, index), index);
                break;
        }
    }

    public static string InsertedKey(int run, int index) => $"run{run}-{index}";
}
