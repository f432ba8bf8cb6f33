using Plankfall.Engine;

namespace Plankfall.Testing;

/// <summary>File names for engine tests that are no game's, so nothing in them leans on the game's own.</summary>
public static class TestFiles
{
    public static AppFiles Identity { get; } = new("Testbed", "testbed", "testbed.db", "# testbed player\n");
}
