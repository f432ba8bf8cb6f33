/*
 * Builds small folder trees under a temporary root and checks which assets folder the search picks
 * for a program inside them. xUnit makes a new instance for each test case, so every case starts
 * with an empty root and deletes it afterwards.
 */
namespace Plankfall.Tests.Engine.Hosting;

public sealed class AssetFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("plankfall-assets-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_assets_beside_the_program_come_first_then_those_of_the_checkout_above_it()
    {
        // A checkout: a solution file and its assets, with a program built two folders down.
        File.WriteAllText(Path.Combine(root, "Game.slnx"), "");
        Directory.CreateDirectory(Path.Combine(root, "assets"));
        string program = Directory.CreateDirectory(Path.Combine(root, "bin", "Debug")).FullName;
        // Nothing lies beside the program yet, so the search climbs from bin/Debug to the root,
        // where the solution file and the assets sit together.
        Assert.Equal(Path.Combine(root, "assets"), AssetFolder.Find(program));

        // A build whose output sits outside any checkout finds the copy beside it.
        string beside = Directory.CreateDirectory(Path.Combine(program, "assets")).FullName;
        // The checkout's folder still qualifies here, so this proves the order of preference.
        Assert.Equal(beside, AssetFolder.Find(program));
    }

    [Fact]
    public void An_assets_folder_above_without_a_solution_beside_it_is_not_taken()
    {
        Directory.CreateDirectory(Path.Combine(root, "assets"));
        string program = Directory.CreateDirectory(Path.Combine(root, "out")).FullName;
        // With no match the answer is still the path beside the program, although that folder does
        // not exist.
        Assert.Equal(Path.Combine(program, "assets"), AssetFolder.Find(program));
    }

    [Fact]
    public void The_tests_find_the_game_assets_beside_their_own_output()
    {
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", "Balls", "Baseball.png")));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), AssetFolder.Find());
    }
}
