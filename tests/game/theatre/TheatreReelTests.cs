/*
 * Checks that a reel taken up at any of the sought frames draws and plays on just as one stepped
 * through from its first frame. LongRun supplies one recorded run, shared with the other theatre
 * tests, and Fingerprint reduces a drawn frame to a hash. The seek test first lists the hashes of
 * a straight playing, then seeks in a second reel that keeps checkpoints and compares frame by
 * frame. The last test covers speed and seeking by time.
 */
using System.Security.Cryptography;
using Plankfall.Game;

namespace Plankfall.Tests.Game.Theatre;

/// <summary>A run on the theatre's stage, sought back and forth: wherever it is taken up, it plays on as the run played from the start does.</summary>
public sealed class TheatreReelTests
{
    /// <summary>An autoplayed run laid by the game over's reset, long enough for several kept positions.</summary>
    internal static readonly Lazy<Replay> LongRun = new(() =>
    {
        Replay? found = null;
        using var session = new AutoplaySession(3, [new CaptureLogSink()]);
        // Takes the first run that began with a reset and lasts over three checkpoint intervals;
        // were an interval 10 s, it would have to pass 30 s. Later runs do not replace it.
        session.Engine.Recorder.RunRecorded += r =>
        {
            if (found is null && r.Header.StartsAt == ReplayStart.Reset && r.Seconds > 3 * TheatreReel.CheckpointSeconds) found = r;
        };
        Assert.True(session.RunUntil(() => found is not null, 400_000));
        // Written and read back, so the tests play what a saved replay holds.
        return ReplayFormat.Read(ReplayFormat.Write(found!));
    });

    /// <summary>Everything a frame draws, positions and colours to the bit: two runs that draw alike for a stretch stand alike.</summary>
    internal static string Fingerprint(RenderList list)
    {
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes))
        {
            foreach (var c in list.Commands)
            {
                w.Write((int)c.Kind);
                // The raw bits of each float are written, so the smallest difference changes the
                // hash.
                foreach (float f in new[] { c.Center.x, c.Center.y, c.Size.x, c.Size.y, c.End.x, c.End.y, c.Rotation, c.Thickness, c.Color.r, c.Color.g, c.Color.b, c.Color.a, c.FontSize, c.CornerRadius }) w.Write(f);
                w.Write(c.Sprite?.Name ?? "");
                w.Write(c.Text ?? "");
                w.Write(c.FlipX);
            }
        }
        return Convert.ToHexString(SHA256.HashData(bytes.ToArray()));
    }

    // Seeks the viewer might make: into a later stretch, back before it, to the last frames, one frame back.
    public static TheoryData<string> Seeks => new() { "ahead", "back", "near the end", "a frame back" };

    [Theory]
    [MemberData(nameof(Seeks))]
    public void A_run_taken_up_from_a_kept_position_plays_on_exactly_as_the_run_played_from_the_start(string seek)
    {
        var replay = LongRun.Value;
        // The empty entry stands at index 0 because a new reel is at frame 1; from there on the
        // index is the frame number.
        var straight = new List<string> { "" };
        using (var reference = new TheatreReel(replay, new SilentAudioOutput(), [], buildCheckpoints: false))
        {
            reference.Paused = true;
            straight.Add(Fingerprint(reference.Stage));
            while (!reference.IsEnded)
            {
                reference.StepFrame();
                straight.Add(Fingerprint(reference.Stage));
            }
        }
        var log = new CaptureLogSink();
        using var reel = new TheatreReel(replay, new SilentAudioOutput(), [log]);
        // The checkpoints are built alongside the reel, so their list is read only after this
        // wait.
        reel.WaitForCheckpoints();
        var kept = reel.CheckpointFrameList;
        Assert.True(kept.Count >= 3);
        Assert.Equal(kept.Count, reel.ParkedCount);
        reel.Paused = true;
        // With positions kept at 600 and 900 as kept[1] and kept[2], "back" goes to 917 and then
        // 597, just short of a kept position, so it must resume from an earlier one. "a frame
        // back" goes to 650, then 649.
        int[] targets = seek switch
        {
            "ahead" => [kept[2] + 17],
            "back" => [kept[2] + 17, kept[1] - 3],
            "near the end" => [replay.FrameCount - 40],
            _ => [kept[1] + 50, kept[1] + 49],
        };
        foreach (int target in targets)
        {
            if (seek == "a frame back" && target < reel.Frame) reel.StepBack();
            else reel.SeekTo(target);
            Assert.Equal(target, reel.Frame);
            Assert.Equal(straight[target], Fingerprint(reel.Stage));
        }
        // Matching at the target alone is not enough: state that is not drawn could be wrong and
        // show only as play goes on.
        for (int i = 0; i < 60 && !reel.IsEnded; i++)
        {
            reel.StepFrame();
            Assert.Equal(straight[reel.Frame], Fingerprint(reel.Stage));
        }
        reel.Paused = false;
        while (!reel.IsEnded) reel.Advance(0.25f);
        // Same last frame as the straight playing, here reached by time in quarter seconds.
        Assert.Equal(straight.Count - 1, reel.Frame);
        var result = reel.Result();
        Assert.True(result.Verified, result.Reason);
        Assert.Equal(replay.Header.Score, reel.Score);
        Assert.Empty(log.At(LogLevel.Error));
    }

    [Fact]
    public void Speed_sets_how_many_recorded_frames_a_second_of_the_window_plays_and_a_seek_by_time_lands_on_the_frame_of_that_time()
    {
        var replay = LongRun.Value;
        using var reel = new TheatreReel(replay, new SilentAudioOutput(), [], buildCheckpoints: false);
        foreach (float speed in TheatreReel.Speeds)
        {
            reel.SetSpeed(speed);
            int from = reel.Frame;
            double at = reel.Seconds;
            // Sixty steps make one second, so the recorded time should advance by about the speed:
            // at 2, between 1.95 and 2.001 s.
            for (int i = 0; i < 60; i++) reel.Advance(1f / 60f);
            Assert.InRange(reel.Seconds - at, speed - 0.05, speed + 0.001);
            Assert.True(reel.Frame > from);
        }
        // The loop ended on the highest speed, and a shift beyond it must stay there.
        reel.ShiftSpeed(1);
        Assert.Equal(TheatreReel.Speeds[^1], reel.Speed);
        reel.SeekBySeconds(-3);
        Assert.Equal(reel.FrameAt(reel.Seconds), reel.Frame);
        // A fraction above 1 counts as the end of the run.
        reel.SeekToFraction(2);
        Assert.True(reel.IsEnded);
    }
}
