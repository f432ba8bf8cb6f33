namespace Plankfall.Tools.BallArt;

/// <summary>
/// Paints the five balls of the shop and writes them as PNG files into assets/Balls/ (or the
/// folder given as the only argument). Run it again after changing a ball:
/// <c>dotnet run --project tools/ballart</c>.
/// </summary>
internal static class Program
{
    private const int Size = 256;

    private static int Main(string[] args)
    {
        string? folder = args.Length > 0 ? args[0] : FindBallsFolder();
        if (folder is null)
        {
            Console.Error.WriteLine("ballart: cannot find the repository (Plankfall.slnx) above the current folder; pass the output folder");
            return 2;
        }
        Directory.CreateDirectory(folder);
        foreach (var (name, surface) in Balls.All)
        {
            var rgba = SphereRenderer.Render(Size, surface);
            string file = Path.Combine(folder, name + ".png");
            File.WriteAllBytes(file, PngWriter.Encode(Size, Size, rgba));
            Console.WriteLine($"ballart: wrote {file}");
        }
        return 0;
    }

    private static string? FindBallsFolder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Plankfall.slnx"))) return Path.Combine(dir.FullName, "assets", "Balls");
        }
        return null;
    }
}
