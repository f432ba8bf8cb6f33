/*
 * Checks how Resources turns an asset path into a sprite or image: decoding to RGBA, caching per
 * engine, and answering null with a logged error when a path is missing, unreadable or outside the
 * asset root. Each test writes its files into a temporary folder first and then asks through the
 * static Resources calls, which go to the current engine. The shared log sink collects the error
 * lines of the engines a test creates.
 */
namespace Plankfall.Tests.Engine.Resources;

using Resources = Plankfall.Engine.Resources;

public sealed class ResourcesTests : IDisposable
{
    // The asset root sits one level down, so a path that climbs out has a real file to reach.
    private readonly string top = Directory.CreateTempSubdirectory("plankfall-assets-").FullName;
    private readonly CaptureLogSink log = new();
    private readonly GameEngine engine;

    public ResourcesTests()
    {
        Directory.CreateDirectory(Root);
        engine = EngineAt(Root);
    }

    private string Root => Path.Combine(top, "assets");

    private IEnumerable<string> Errors => log.At(LogLevel.Error);

    /// <summary>
    /// The engine goes first, so it is finished with the folder before that is deleted.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(top, recursive: true);
    }

    /// <summary>
    /// A new engine becomes the current one, so static Resources calls made after this read from
    /// its root.
    /// </summary>
    private GameEngine EngineAt(string assetRoot) => new(new EngineOptions { AssetRoot = assetRoot, LogSinks = [log] });

    private static void Write(string file, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private static byte[] SolidPng(byte r, byte g, byte b) => PngFile.Encode(1, 1, [r, g, b, 255], 4);

    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void A_png_loads_as_rgba_in_rows_from_the_top(int channels)
    {
        // Four distinct pixels show up a swapped row or channel. The last RGBA pixel has alpha 0
        // but keeps its colour, so a decoder that multiplied by alpha would fail.
        byte[] pixels = channels == 4
            ? [255, 0, 0, 255, /**/ 0, 255, 0, 128, /**/ 0, 0, 255, 255, /**/ 10, 20, 30, 0]
            : [255, 0, 0, /**/ 0, 255, 0, /**/ 0, 0, 255, /**/ 10, 20, 30];
        Write(Path.Combine(Root, "Balls", "Baseball.png"), PngFile.Encode(2, 2, pixels, channels));

        var sprite = Resources.LoadSprite("Balls/Baseball");

        Assert.NotNull(sprite);
        Assert.Equal("Baseball", sprite.Name);
        Assert.Equal((2, 2), (sprite.Image.Width, sprite.Image.Height));
        // RGB pixels must gain an alpha of 255.
        byte[] expected = channels == 4
            ? pixels
            : [255, 0, 0, 255, /**/ 0, 255, 0, 255, /**/ 0, 0, 255, 255, /**/ 10, 20, 30, 255];
        Assert.Equal(expected, sprite.Image.Rgba);
        // A sprite and an image asked for by the same path share one decoded image.
        Assert.Same(sprite.Image, Resources.LoadImage("Balls/Baseball"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Each_engine_decodes_a_path_once_from_its_own_asset_root()
    {
        Write(Path.Combine(Root, "Balls", "Tennisball.png"), SolidPng(200, 220, 40));
        var first = Resources.LoadSprite("Balls/Tennisball");
        // With the file gone, a second load can only succeed from what the engine kept.
        File.Delete(Path.Combine(Root, "Balls", "Tennisball.png"));
        Assert.Same(first, Resources.LoadSprite("Balls/Tennisball"));

        string otherRoot = Path.Combine(top, "other");
        Write(Path.Combine(otherRoot, "Balls", "Tennisball.png"), SolidPng(1, 2, 3));
        // The same path under another root has another pixel, so a cache shared between engines
        // would return the wrong one.
        using (EngineAt(otherRoot))
        {
            var other = Resources.LoadSprite("Balls/Tennisball");
            Assert.NotNull(other);
            Assert.Equal([1, 2, 3, 255], other.Image.Rgba);
        }
        // The second engine was current until it was disposed, so the first must be made current
        // again before its cache can answer.
        engine.MakeCurrent();
        Assert.Same(first, Resources.LoadSprite("Balls/Tennisball"));
    }

    [Fact]
    public void A_missing_file_gives_none_and_an_error_line_each_time_it_is_asked_for()
    {
        Assert.Null(Resources.LoadSprite("Balls/Volleyball"));
        Assert.Null(Resources.LoadSprite("Balls/Volleyball"));

        // A miss is not remembered silently: two requests give two lines.
        Assert.Equal(2, Errors.Count());
        Assert.All(Errors, e => Assert.StartsWith("Resources: \"Balls/Volleyball\" not found", e));
        Assert.Contains(Path.Combine(Root, "Balls", "Volleyball.png"), Errors.First());
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void A_file_that_is_not_a_png_gives_none_and_an_error_line(string content)
    {
        byte[] valid = PngFile.Encode(8, 8, new byte[8 * 8 * 4], 4);
        // The garbage begins 0, 7, 14 and so lacks the PNG signature, while the truncated file has
        // a sound start and breaks off halfway. Both must end in the same answer as an empty file.
        byte[] bytes = content switch
        {
            "garbage" => [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 7))],
            "truncated" => valid[..(valid.Length / 2)],
            _ => [],
        };
        Write(Path.Combine(Root, "Balls", "Basketball.png"), bytes);

        Assert.Null(Resources.LoadSprite("Balls/Basketball"));

        Assert.StartsWith("Resources: \"Balls/Basketball\" is not a readable PNG image", Assert.Single(Errors));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Balls/../../outside")]
    [InlineData("..\\outside")]
    [InlineData("{top}/outside")]
    [InlineData("/outside")]
    [InlineData("C:/outside")]
    [InlineData("")]
    [InlineData("   ")]
    public void A_path_that_leaves_the_asset_root_is_refused(string path)
    {
        // The target really exists, so a path that did climb out would load a sprite instead of
        // failing as merely missing.
        Write(Path.Combine(top, "outside.png"), SolidPng(9, 9, 9));
        // Attribute arguments must be constants, so the absolute path of the temporary folder is
        // filled in here.
        path = path.Replace("{top}", top);

        Assert.Null(Resources.LoadSprite(path));

        Assert.StartsWith("Resources: ", Assert.Single(Errors));
    }
}
