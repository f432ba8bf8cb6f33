using Plankfall.Engine;

namespace Plankfall.StoreWriter;

/// <summary>
/// The writes the store writer makes, in order, so a checker can replay them on a model: inserts
/// of new keys, updates of one key and deletions of earlier inserts, which between them make the
/// file grow, rewrite pages and free them.
/// </summary>
public static class WriteSequence
{
    public const string CounterKey = "counter";

    public static void Apply(IKeyValueStore store, int run, int index)
    {
        switch (index % 6)
        {
            case 1:
            case 4:
                store.SetInt(CounterKey, run * 1_000_000 + index);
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
