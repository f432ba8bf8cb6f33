using Plankfall.Game;

namespace Plankfall.Tests.Game.Settings;

public class WindowPlacementTests
{
    private static readonly MonitorArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, -200, 1280, 1024)];

    [Theory]
    // Where it was, on the first monitor.
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    // Mostly on the second: kept there, pulled in at the top edge.
    [InlineData(2000, -300, 540, 960, 2000, -200, 540, 960)]
    // Hanging off the right of the first: moved in, size kept.
    [InlineData(1500, 100, 540, 960, 1380, 100, 540, 960)]
    // Taller than the monitor it is on: shrunk to it.
    [InlineData(10, 10, 540, 1400, 10, 0, 540, 1080)]
    // On a monitor that is gone: centred on the first.
    [InlineData(5000, 3000, 540, 960, 690, 60, 540, 960)]
    // Below the smallest window: the smallest window.
    [InlineData(10, 10, 20, 30, 10, 10, 180, 320)]
    public void A_remembered_window_is_put_on_a_monitor_that_is_there(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var placed = new WindowPlacement(x, y, w, h).FitOn(TwoMonitors, 180, 320);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), placed);
    }

    [Fact]
    public void Without_any_monitor_reported_the_remembered_window_is_left_as_it_was()
    {
        var wanted = new WindowPlacement(-5000, 7, 540, 960);
        Assert.Equal(wanted, wanted.FitOn([], 180, 320));
    }

}
