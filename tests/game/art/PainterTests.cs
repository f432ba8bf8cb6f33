/*
 * Compares finished RGBA bytes to check two shortcuts in Painter: filling only a shape's box, and
 * reusing a buffer between painters on one thread. Each test paints the same picture by a second
 * route that avoids the shortcut and expects identical bytes.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Art;

public class PainterTests
{
    public static TheoryData<string> Shapes => ["rounded rect", "circle", "ring", "intersection", "off the edge"];

    /// <summary>
    /// The fractional positions put soft edges between pixels. The default case is "off the edge",
    /// a circle centred at x -3 with radius 8, of which only x 0 to 5 can show.
    /// </summary>
    private static Shape Make(string name) => name switch
    {
        "rounded rect" => Painter.RoundedRect(7.3f, 5.6f, 20.2f, 11.5f, 4f),
        "circle" => Painter.Circle(20.5f, 14.2f, 9.7f),
        "ring" => Painter.Ring(16f, 16f, 10.4f, 3.3f),
        "intersection" => Painter.Intersect(Painter.Circle(16f, 16f, 12f), Painter.RoundedRect(2f, 18f, 28f, 12f, 2f)),
        _ => Painter.Circle(-3f, 30f, 8f),
    };

    /// <summary>Walking a shape's box only must paint exactly what a pass over the whole image paints, soft edge included.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_painted_within_its_box_matches_a_pass_over_the_whole_image(string name)
    {
        var shape = Make(name);
        var boxed = new Painter(40, 36);
        boxed.Fill(shape, (x, y) => new ColorRgba(x / 40f, y / 36f, 0.5f, 0.8f));
        var whole = new Painter(40, 36);
        // Passing the bare distance function gives the painter no box to go by, so it has to visit
        // the whole image.
        whole.Fill(shape.Distance, (x, y) => new ColorRgba(x / 40f, y / 36f, 0.5f, 0.8f));

        var painted = boxed.ToImage().Rgba;
        Assert.Equal(whole.ToImage().Rgba, painted);
        // Two blank images would also be equal, so something must have been painted.
        Assert.Contains(painted, b => b != 0);
    }

    /// <summary>A painter starts on the buffer the thread's last one left: nothing of that picture may show through.</summary>
    [Fact]
    public void A_painter_after_a_larger_one_on_the_same_thread_paints_as_on_a_fresh_thread()
    {
        static byte[] Small()
        {
            var p = new Painter(24, 20);
            p.Fill(Painter.Circle(12f, 10f, 6f), new ColorRgba(0.2f, 0.6f, 0.9f, 0.7f));
            return p.ToImage().Rgba;
        }

        byte[] fresh = [];
        // A new thread has no earlier painter, which makes its result the clean reference.
        var thread = new Thread(() => fresh = Small());
        thread.Start();
        thread.Join();

        var large = new Painter(64, 64);
        large.Fill((_, _) => -1f, ColorRgba.White);
        var used = large.ToImage();
        Assert.Equal(fresh, Small());
        // Once ToImage has been called, the painter refuses to paint.
        Assert.Throws<InvalidOperationException>(() => large.Fill((_, _) => -1f, ColorRgba.White));
        // Checked after Small() has painted on this thread: the finished image must not change
        // with later painting.
        Assert.All(used.Rgba, b => Assert.Equal(255, b));
    }
}
