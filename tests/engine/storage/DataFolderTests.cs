namespace Plankfall.Tests.Engine.Storage;

using Platform = Plankfall.Engine.DataFolder.Platform;

public class DataFolderTests
{
    private const string Home = "/home/player";

    private static string Resolve(string? overrideDir, Platform platform, string? xdg = null, string? appData = null) =>
        DataFolder.Resolve(overrideDir, platform, name => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "APPDATA" => appData,
            _ => null,
        }, Home);

    [Theory]
    [InlineData(null, "/home/player/.local/share/plankfall")]
    [InlineData("", "/home/player/.local/share/plankfall")]
    [InlineData("/data/xdg", "/data/xdg/plankfall")]
    [InlineData("relative/xdg", "/home/player/.local/share/plankfall")]
    public void On_unix_the_default_follows_the_data_home_variable_when_it_is_absolute(string? xdg, string expected)
    {
        Assert.Equal(expected, Resolve(null, Platform.Unix, xdg));
    }

    [Fact]
    public void Windows_and_macOS_use_their_application_data_folders()
    {
        Assert.Equal(Path.Combine(@"C:\Users\player\AppData\Roaming", "Plankfall"),
            Resolve(null, Platform.Windows, appData: @"C:\Users\player\AppData\Roaming"));
        Assert.Equal("/home/player/Library/Application Support/Plankfall", Resolve(null, Platform.MacOS));
    }

    [Fact]
    public void A_folder_given_on_the_command_line_wins_and_is_made_absolute()
    {
        Assert.Equal("/srv/plankfall-data", Resolve("/srv/plankfall-data", Platform.Unix, xdg: "/data/xdg"));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), Resolve("saves", Platform.MacOS));
    }
}
