/*
 * Loads each ball's picture and samples four pixels: two opposite corners must be fully
 * transparent, while the centre and a point near the top edge must be opaque, so the ball nearly
 * fills its square.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Shop;

public class BallPictureTests
{
    [Theory]
    [InlineData("Baseball")]
    [InlineData("TennisBall")]
    [InlineData("Volleyball")]
    [InlineData("Basketball")]
    [InlineData("Football")]
    public void Each_ball_is_a_round_picture_on_a_transparent_square(string name)
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();

        var image = Resources.LoadImage(ThemeManager.BallsFolder + name);

        Assert.NotNull(image);
        Assert.Equal((256, 256), (image.Width, image.Height));
        Assert.Equal(0, Alpha(image, 0, 0));
        Assert.Equal(0, Alpha(image, 255, 255));
        Assert.Equal(255, Alpha(image, 128, 128));
        Assert.Equal(255, Alpha(image, 128, 8));
    }

    /// <summary>
    /// Pixels lie row by row in four bytes each, with alpha as the last, hence the + 3.
    /// </summary>
    private static byte Alpha(Image image, int x, int y) => image.Rgba[(y * image.Width + x) * 4 + 3];
}
