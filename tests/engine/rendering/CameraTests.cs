/*
 * Checks the camera's mapping between world, viewport and canvas pixels, the choice of
 * Camera.Main, and the guard on its size. The mapping tests convert a point and then convert the
 * result back, so an error in either direction shows.
 */
namespace Plankfall.Tests.Engine.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Vec3 position, float halfHeight = 20f, string tag = "MainCamera")
    {
        var obj = new GameObject("Camera") { Tag = tag };
        obj.Transform.Position = position;
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = halfHeight;
        return camera;
    }

    /// <summary>
    /// The view is 20 units high and 20 * 1080 / 1920 = 11.25 wide on each side of the camera. With
    /// the camera at (3, -50), viewport (0, 0) is the lower left corner at (-8.25, -70).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f - 11.25f, -70f)]
    [InlineData(1f, 0f, 3f + 11.25f, -70f)]
    [InlineData(0f, 1f, 3f - 11.25f, -30f)]
    [InlineData(1f, 1f, 3f + 11.25f, -30f)]
    [InlineData(0.5f, 0.5f, 3f, -50f)]
    public void Viewport_corners_map_to_the_edges_of_the_view_and_back(float vx, float vy, float wx, float wy)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(new Vec3(3f, -50f, 0f));

        Vec3 world = camera.ViewportToWorldPoint(new Vec3(vx, vy, 0f));
        Assert.Equal(wx, world.x, 4);
        Assert.Equal(wy, world.y, 4);

        Vec3 back = camera.WorldToViewportPoint(world);
        Assert.Equal(vx, back.x, 5);
        Assert.Equal(vy, back.y, 5);
    }

    /// <summary>
    /// The canvas is 1920 pixels for 40 units, so 48 per unit, with its origin at the lower left
    /// and y going up: (1, -2) lands 48 right of and 96 below the centre (540, 960).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 540f, 960f)]
    [InlineData(-11.25f, -20f, 0f, 0f)]
    [InlineData(11.25f, 20f, 1080f, 1920f)]
    [InlineData(1f, -2f, 540f + 48f, 960f - 96f)]
    public void World_points_land_on_canvas_pixels_at_48_per_unit(float wx, float wy, float px, float py)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(new Vec3(0f, 0f, -10f));
        Assert.Equal(11.25f, camera.HalfWidth, 5);

        Vec2 canvas = camera.WorldToScreenPoint(new Vec3(wx, wy, 0f));
        Assert.Equal(px, canvas.x, 3);
        Assert.Equal(py, canvas.y, 3);

        Vec3 world = camera.ScreenToWorldPoint(canvas);
        Assert.Equal(wx, world.x, 4);
        Assert.Equal(wy, world.y, 4);
        // The camera sits at z = -10, yet the point comes back on the z = 0 plane.
        Assert.Equal(0f, world.z);
    }

    [Fact]
    public void Main_is_the_live_camera_tagged_main_else_the_first_live_one()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);

        var other = MakeCamera(Vec3.Zero, tag: "Untagged");
        Assert.Same(other, Camera.Main);

        // Created second, so it wins by its tag and not by its age.
        var main = MakeCamera(Vec3.Zero);
        Assert.Same(main, Camera.Main);

        main.GameObject.SetActive(false);
        Assert.Same(other, Camera.Main);

        other.Enabled = false;
        Assert.Null(Camera.Main);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a plain "size
    /// &lt;= 0" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void A_size_that_is_not_positive_is_refused_with_an_error(float size)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(Vec3.Zero, halfHeight: 12f);
        camera.OrthographicSize = size;
        Assert.Equal(12f, camera.OrthographicSize);
        Assert.Contains(host.Errors, e => e.StartsWith("Camera:"));
    }
}
