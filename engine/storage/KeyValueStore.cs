namespace Plankfall.Engine;

/// <summary>
/// Integers by string key, read with a default. Reads see every change made through the store at
/// once; a store backed by a file commits each change shortly after, in the order it was made.
/// <para>
/// A change that depends on the stored value (a sum, a best, a record appended after the last)
/// goes through <see cref="AddInt"/>, <see cref="KeepMax"/> or <see cref="Transact{T}"/> rather
/// than a read followed by a write: a file store applies those to the value in the file, inside
/// one transaction, so another program writing the same file at the same time loses nothing.
/// </para>
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>Adds <paramref name="delta"/> to the value (absent counts as 0), kept within the range of an integer; the new value.</summary>
    int AddInt(string key, int delta)
    {
        int sum = ClampedSum(GetInt(key), delta);
        SetInt(key, sum);
        return sum;
    }

    /// <summary>Stores <paramref name="value"/> unless the key already holds a larger one.</summary>
    void KeepMax(string key, int value)
    {
        if (!HasKey(key) || GetInt(key) < value) SetInt(key, value);
    }

    /// <summary>
    /// Runs <paramref name="change"/> on the store as one step and gives its result. A file store runs
    /// it twice: at once on the values this session sees, and again on the values in the file, inside
    /// one transaction. So <paramref name="change"/> may use nothing but what it reads and writes
    /// through its argument and what it captured when it was made.
    /// </summary>
    T Transact<T>(Func<IKeyValueStore, T> change) => change(this);

    /// <summary>Waits until every change made so far is committed; false when that did not happen within <paramref name="timeout"/>.</summary>
    bool Flush(TimeSpan timeout) => true;

    /// <summary><paramref name="value"/> + <paramref name="delta"/>, held at the bounds of an integer instead of wrapping round.</summary>
    static int ClampedSum(long value, long delta) => (int)Math.Clamp(value + delta, int.MinValue, int.MaxValue);
}
