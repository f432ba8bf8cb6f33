namespace Plankfall.Game;

/// <summary>One kind's weight in a draw, named by its kind rather than by its place in a table.</summary>
internal readonly record struct KindOdds<TKind>(TKind Kind, string Name, int Weight) where TKind : struct, Enum
{
    /// <summary>
    /// The level generator's table, where an entry's position is the kind it stands for, filled from
    /// <paramref name="odds"/> in kind order. Every one of the <paramref name="kinds"/> kinds must be
    /// named exactly once, so a kind added to the enum without odds fails when the scene is built.
    /// </summary>
    public static LevelGenerator.EntityProbability[] Table(IReadOnlyList<KindOdds<TKind>> odds, int kinds)
    {
        var table = new LevelGenerator.EntityProbability?[kinds];
        foreach (var entry in odds)
        {
            int index = Index(entry.Kind);
            if (index < 0 || index >= kinds)
                throw new ArgumentException($"{typeof(TKind).Name}.{entry.Kind} is not one of the {kinds} kinds drawn from", nameof(odds));
            if (table[index] is not null)
                throw new ArgumentException($"{typeof(TKind).Name}.{entry.Kind} has odds twice", nameof(odds));
            table[index] = new LevelGenerator.EntityProbability(entry.Name, entry.Weight);
        }
        int missing = Array.IndexOf(table, null);
        if (missing >= 0)
        {
            var kind = Enum.GetValues<TKind>().FirstOrDefault(k => Index(k) == missing);
            throw new ArgumentException($"{typeof(TKind).Name}.{kind} has no odds", nameof(odds));
        }
        return table!;
    }

    private static int Index(TKind kind) => Convert.ToInt32(kind, System.Globalization.CultureInfo.InvariantCulture);
}
