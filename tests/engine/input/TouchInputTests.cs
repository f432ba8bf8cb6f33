/*
 * Drives a headless host with simulated fingers and reads the result through the static input
 * class. Touch events only show after a step, so each test queues its events, steps one frame and
 * then checks the list for that frame.
 */
namespace Plankfall.Tests.Engine.Input;

using Input = Plankfall.Engine.Input;

public class TouchInputTests
{
    /// <summary>
    /// Collects the phases in list order, so one comparison checks both how many touches there are
    /// and what each is doing.
    /// </summary>
    private static List<TouchPhase> Phases()
    {
        var list = new List<TouchPhase>();
        for (int i = 0; i < Input.TouchCount; i++) list.Add(Input.GetTouch(i).Phase);
        return list;
    }

    [Fact]
    public void A_touch_begins_holds_moves_and_is_listed_once_as_ended()
    {
        using var host = new HeadlessHost();
        host.TouchDown(new Vec2(100, 200));
        host.Step();
        Assert.Equal([TouchPhase.Began], Phases());
        host.Step();
        Assert.Equal([TouchPhase.Stationary], Phases());
        host.TouchMove(new Vec2(120, 200));
        host.Step();
        Assert.Equal([TouchPhase.Moved], Phases());
        // The delta covers the move since the previous frame: 120 - 100 = 20 across, and nothing
        // down.
        Assert.Equal(new Vec2(20, 0), Input.GetTouch(0).DeltaPosition);
        host.TouchUp();
        host.Step();
        Assert.Equal([TouchPhase.Ended], Phases());
        host.Step();
        Assert.Empty(Phases());
    }

    [Fact]
    public void A_tap_between_two_frames_is_seen_as_began_then_ended()
    {
        using var host = new HeadlessHost();
        host.TouchDown(new Vec2(10, 10));
        host.TouchUp();
        host.Step();
        // Both events came before this step, yet the end is held over to the next frame, so a game
        // polling once per frame cannot miss the tap.
        Assert.Equal([TouchPhase.Began], Phases());
        host.Step();
        Assert.Equal([TouchPhase.Ended], Phases());
        host.Step();
        Assert.Empty(Phases());
    }

    [Fact]
    public void Two_fingers_are_listed_in_the_order_they_went_down()
    {
        using var host = new HeadlessHost();
        host.TouchDown(new Vec2(1, 1), finger: 3);
        host.TouchDown(new Vec2(2, 2), finger: 7);
        host.Step();
        Assert.Equal(2, Input.TouchCount);
        // The list index and the finger's identifier are separate: fingers 3 and 7 sit at indexes
        // 0 and 1.
        Assert.Equal(3, Input.GetTouch(0).FingerId);
        Assert.Equal(new Vec2(2, 2), Input.GetTouch(1).Position);
    }
}
