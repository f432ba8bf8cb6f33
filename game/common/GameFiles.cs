using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// Where the game's files live and what they are called. Players' saves are found by these names,
/// so they never change: the folder, the store and the player file's first line stay as they are.
/// </summary>
public static class GameFiles
{
    public static AppFiles Identity { get; } = new(
        FolderName: "Plankfall",
        UnixFolderName: "plankfall",
        StoreFileName: "plankfall.db",
        PlayerFileHeader: "# The name you appear under on Plankfall's leaderboards. Change the line below; it takes effect at the next start.\n");
}
