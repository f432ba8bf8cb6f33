/*
 * Pins the names that GameFiles.Identity supplies by comparing them with literals. The folder name
 * goes through DataFolderTests.Resolve for three platforms, while the store name and the player
 * file's header are read straight from the identity.
 */
using Plankfall.Game;
using Plankfall.Tests.Engine.Storage;
using Platform = Plankfall.Engine.DataFolder.Platform;

namespace Plankfall.Tests.Game.Common;

/// <summary>Players' saves are found by these names: a change here would lose them at the next update.</summary>
public class GameFilesTests
{
    [Theory]
    [InlineData("Unix", "/home/player/.local/share/plankfall")]
    [InlineData("MacOS", "/home/player/Library/Application Support/Plankfall")]
    [InlineData("Windows", "/home/player/AppData/Roaming/Plankfall")]
    public void The_data_folder_keeps_its_name_on_every_platform(string platform, string expected)
    {
        // Backslashes become slashes first, so one expected path holds whichever separator the
        // machine running the test uses.
        Assert.Equal(expected, DataFolderTests.Resolve(null, Enum.Parse<Platform>(platform), files: GameFiles.Identity).Replace('\\', '/'));
    }

    [Fact]
    public void The_store_and_the_player_file_keep_their_names_and_header()
    {
        Assert.Equal("plankfall.db", GameFiles.Identity.StoreFileName);
        Assert.Equal("# The name you appear under on Plankfall's leaderboards. Change the line below; it takes effect at the next start.\n",
            GameFiles.Identity.PlayerFileHeader);
    }
}
