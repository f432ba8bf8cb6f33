/*
 * Drives the game by autoplayer or by scripted input, takes the Replay the recorder hands out when
 * a run ends, and has ReplayVerifier play it back. Runs left as recorded must verify and reach the
 * score they claim. Altered ones part ways: a replay that can be read but whose play, claim or
 * clock disagrees is a mismatch, broken bytes or impossible values are unreadable, and another
 * build or platform is not verifiable here. Several tests share the same three autoplayed runs,
 * which are played once on first use, so forgeries are made as altered copies.
 */
using Plankfall.Game;

namespace Plankfall.Tests.Game.Replays;

/// <summary>Runs recorded as replays and played again: what verifies, what is caught, what is refused.</summary>
public sealed class ReplayTests
{
    /// <summary>Three autoplayed runs of one launch: the first laid by the scene's start, the others by the reset.</summary>
    private static readonly Lazy<List<Replay>> Autoplayed = new(() =>
    {
        // Played once for all the tests that ask for it. Lazy keeps a thrown exception too, so if
        // the three runs are not reached in time, each test that uses them fails with the same
        // error.
        var replays = new List<Replay>();
        using var session = new AutoplaySession(3, [new CaptureLogSink()]);
        session.Engine.Recorder.RunRecorded += replays.Add;
        Assert.True(session.RunUntil(() => replays.Count >= 3, 200_000));
        return replays;
    });

    /// <summary>
    /// Passing through the bytes makes the verifier work from what the file format carries;
    /// anything lost in writing would show as a failed check.
    /// </summary>
    private static Replay RoundTrip(Replay replay) => ReplayFormat.Read(ReplayFormat.Write(replay));

    [Fact]
    public void Autoplayed_runs_of_one_launch_verify_from_their_files_each_in_a_fresh_scene()
    {
        var replays = Autoplayed.Value;
        Assert.Equal(ReplayStart.SceneStart, replays[0].Header.StartsAt);
        Assert.All(replays.Skip(1), r => Assert.Equal(ReplayStart.Reset, r.Header.StartsAt));
        // Each run has its own seed in its header, which lets it be played without the runs before
        // it.
        Assert.Equal(3, replays.Select(r => r.Header.Seed).Distinct().Count());
        foreach (var replay in replays)
        {
            // The size allowed below grows with the run: 10,000 bytes up to 180 s, then in
            // proportion, so 20,000 for 360 s.
            byte[] file = ReplayFormat.Write(replay);
            var result = ReplayVerifier.Verify(file);
            Assert.True(result.Verified, result.Reason);
            Assert.Equal(replay.Header.Score, result.Score);
            Assert.Equal(replay.Header.DistanceTenths / 10.0, result.Distance);
            Assert.Equal(replay.Header.Coins, result.Coins);
            // Without this, a run in which nothing was scored could pass the comparisons above and
            // prove little.
            Assert.True(replay.Header.Score > 0);
            // Well under 100 KB for three minutes.
            Assert.True(file.Length < 10_000 * Math.Max(1, replay.Seconds / 180), $"{file.Length} bytes for {replay.Seconds:0} s");
        }
    }

    /// <summary>
    /// A launch's runs come after the boot scene and the runs before them; each replay plays the game
    /// scene alone in a fresh engine.
    /// </summary>
    [Theory]
    // The boot scene's world: walls placed before their first step.
    [InlineData(34)]
    [InlineData(53)]
    // A boost collected in the second run that ran out in the third.
    [InlineData(33)]
    public void A_launch_s_runs_verify_whatever_came_before_them(int seed)
    {
        var replays = new List<Replay>();
        using (var session = new AutoplaySession(seed, [new CaptureLogSink()]))
        {
            session.Engine.Recorder.RunRecorded += replays.Add;
            // Three runs are the fewest that show the case of seed 33, whose boost passes from the
            // second run into the third.
            Assert.True(session.RunUntil(() => replays.Count >= 3, 200_000));
        }
        foreach (var replay in replays)
        {
            var result = ReplayVerifier.Verify(ReplayFormat.Write(replay));
            Assert.True(result.Verified, result.Reason);
            Assert.Equal(replay.Header.Score, result.Score);
        }
    }

    [Fact]
    public void A_scripted_run_with_keys_touches_uneven_frames_and_a_wall_clock_jump_verifies()
    {
        Replay? recorded = null;
        var store = new MemoryStore();
        // With the walkthrough marked as done it does not halt the run; the header must carry this
        // value, as playback depends on it.
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        store.SetInt(ThemeManager.CURRENT_BALL_INDEX_KEY, 0);
        using (var host = new HeadlessHost(store, randomSeed: 11, registerScenes: PlankfallGame.RegisterScenes))
        {
            host.Engine.Recorder.RunRecorded += r => recorded = r;
            host.LoadScene(PlankfallGame.GameScene);
            host.Frames(20);
            host.Tap(TouchPoints.LeftHalf);
            float[] lengths = [1f / 60f, 1f / 30f, 1f / 144f, 0.05f];
            Key[] keys = [Key.Left, Key.Right, Key.A, Key.D];
            for (int frame = 0; recorded is null && frame < 60_000; frame++)
            {
                // Each length lasts 7 frames, so all four come round every 28. The keys change
                // every 50 frames and are held for 30, and a finger comes down for 20 frames in
                // every 170, so presses meet frames of different lengths.
                host.FrameSeconds = lengths[frame / 7 % lengths.Length];
                if (frame % 50 == 0) host.Engine.Devices.KeyDown(keys[frame / 50 % keys.Length]);
                if (frame % 50 == 30) host.Engine.Devices.KeyUp(keys[frame / 50 % keys.Length]);
                if (frame % 170 == 100) host.TouchDown(TouchPoints.RightHalf, finger: 4);
                if (frame % 170 == 120) host.TouchUp(finger: 4);
                // The wall clock leaps 3.7 s while the game's own time does not. The replay has to
                // carry the leap for timings that follow the wall clock to come out the same.
                if (frame == 400) host.AdvanceWallClock(3.7);
                host.Step();
            }
        }
        // The loop also ends at its limit of 60,000 frames, in which case no run was recorded.
        Assert.NotNull(recorded);
        Assert.Equal(11, recorded.Header.Seed);
        Assert.Equal(1, recorded.Header.StartValue(TutorialManager.IS_TUTORIAL_COMPLETED_KEY));
        // Makes sure the scripted keys reached the recording, since a replay without them could
        // verify as well.
        Assert.Contains(Enumerable.Range(0, recorded.InputCount), i => recorded.Input(i).Kind == InputKind.KeyDown);
        var result = ReplayVerifier.Verify(RoundTrip(recorded));
        Assert.True(result.Verified, result.Reason);
        Assert.Equal(recorded.Header.Score, result.Score);
    }

    [Fact]
    public void A_run_reset_from_the_game_over_dialog_with_a_key_and_a_finger_held_across_the_reset_verifies()
    {
        var replays = new List<Replay>();
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        using (var s = new Plankfall.Tests.Reliability.GameSession(store, seed: 21))
        {
            s.Host.Engine.Recorder.RunRecorded += replays.Add;
            s.Host.Tap(TouchPoints.LeftHalf);
            s.Host.Frames(90);
            s.LoseTheRun();
            var reset = s.OpenDialogs().OfType<GameOverDialog>().Single().ResetButton!;
            // Key and finger go down before the reset is pressed, so the second run begins with
            // both already held. The finger lifts 30 frames later, while the key is never let go.
            s.Host.Engine.Devices.KeyDown(Key.Right);
            s.Host.TouchDown(TouchPoints.LeftHalf, finger: 5);
            s.Host.Press(reset);
            s.Host.Frames(30);
            s.Host.TouchUp(finger: 5);
            s.Host.RunUntil(() => GameManager.Singleton!.m_isGameRunning, 600);
            // The limit is ten minutes of play at 60 frames a second. If the second run has not
            // ended by then, reading replays[1] below throws.
            s.Host.RunUntil(() => replays.Count == 2, 60 * 600);
        }
        var second = replays[1];
        Assert.Equal(ReplayStart.Reset, second.Header.StartsAt);
        // Inputs held over from before the run are written into its first frame as KeyHeld and
        // TouchHeld, because their down events came before the recording began.
        var held = second.Inputs(0).ToArray();
        Assert.Contains(new InputRecord(InputKind.KeyHeld, (int)Key.Right), held);
        Assert.Contains(held, e => e is { Kind: InputKind.TouchHeld, Id: 5 });
        var result = ReplayVerifier.Verify(RoundTrip(second));
        Assert.True(result.Verified, result.Reason);
    }

    [Fact]
    public void A_first_run_with_the_walkthrough_halting_it_verifies_and_carries_the_walkthrough_not_done()
    {
        Replay? first = null;
        using (var host = new HeadlessHost(new MemoryStore(), randomSeed: 4, registerScenes: PlankfallGame.RegisterScenes, recordSound: false))
        {
            // Keeps the first run alone; later ones leave it unchanged.
            host.Engine.Recorder.RunRecorded += r => first ??= r;
            host.LoadScene(PlankfallGame.GameScene);
            Autoplayer.Attach(host.Engine);
            host.RunUntil(() => first is not null, 60 * 60 * 10);
        }
        // Null means the key was not set at all when the run began, which is the state of a new
        // player's empty store, and not that it was set to 0.
        Assert.Null(first!.Header.StartValue(TutorialManager.IS_TUTORIAL_COMPLETED_KEY));
        var result = ReplayVerifier.Verify(RoundTrip(first));
        Assert.True(result.Verified, result.Reason);
    }

    [Fact]
    public void One_flipped_touch_or_one_changed_frame_length_is_reported_as_a_mismatch()
    {
        var replay = Autoplayed.Value.MaxBy(r => r.FrameCount)!;
        // Picks a touch in the second half of the inputs that lies right of the centre, so that
        // moving it to the left half really changes its side.
        int touch = Enumerable.Range(0, replay.InputCount)
            .First(i => replay.Input(i) is { Kind: InputKind.TouchDown or InputKind.TouchMove } e && i > replay.InputCount / 2 && e.X > TouchPoints.Centre.x);
        var input = replay.Input(touch);
        var flippedTouch = replay.Altered(0, inputIndex: touch, input: input with { X = TouchPoints.LeftHalf.x });
        // Lengths are given as the bits of a float, so the exact value is kept. A frame of 1/20 s
        // is one the format accepts, so playing the run has to reveal it.
        var longerFrame = replay.Altered(replay.FrameCount / 2, lengthBitsOf: BitConverter.SingleToUInt32Bits(1f / 20f));

        foreach (var forged in new[] { flippedTouch, longerFrame })
        {
            var result = ReplayVerifier.Verify(RoundTrip(forged));
            Assert.Equal(VerifyOutcome.Mismatch, result.Outcome);
            Assert.NotEqual("", result.Reason);
        }
    }

    [Fact]
    public void A_claim_the_run_does_not_reach_is_a_mismatch_that_names_both_scores()
    {
        var replay = Autoplayed.Value[0];
        var inflated = replay.WithHeader(replay.Header with { Score = replay.Header.Score + 1000 });
        var result = ReplayVerifier.Verify(ReplayFormat.Write(inflated));
        Assert.Equal(VerifyOutcome.Mismatch, result.Outcome);
        // The result gives the score the playback reached and not the claimed one, which is 1000
        // higher.
        Assert.Equal(replay.Header.Score, result.Score);
        Assert.Contains($"the run scores {replay.Header.Score}, the replay claims {replay.Header.Score + 1000}", result.Reason);
    }

    /// <summary>
    /// Being a long, it keeps the products below in 64 bits: an hour is 36,000,000,000 ticks, far
    /// more than an int holds.
    /// </summary>
    private const long TicksPerSecond = TimeSpan.TicksPerSecond;

    /// <summary>Wall clocks a forger would choose, so that powerups never run out, and the reason each is refused for.</summary>
    public static TheoryData<string, Func<Replay, Replay>, string> ForgedWallClocks => new()
    {
        { "frozen: the first frame's advance kept, the rest dropped", r => r.WithWallAdvances((f, w) => f == 0 ? w : 0), "the wall clock stands still or runs slow" },
        // From the run's first frame that has running time, the first or the second.
        { "frozen from the start", r => r.WithWallAdvances(0), "stands still or runs slow: from frame " },
        { "running at half speed", r => r.WithWallAdvances((_, w) => w / 2), "falls 0.5" },
        { "stopped for two seconds mid-run", r => r.WithWallAdvances((f, w) => f >= r.FrameCount / 2 && f < r.FrameCount / 2 + 125 ? 0 : w), "more than a clock's correction" },
        { "stopped, then made up for by a leap", r => r.WithWallAdvances((f, w) => f > 0 && f < r.FrameCount - 1 ? 0 : f == 0 ? w : w * r.FrameCount), "stands still or runs slow" },
        { "an hour of pause the ticket did not live", r => r.WithWallAdvances((f, w) => f == r.FrameCount / 2 ? 3600 * TicksPerSecond : w), "beyond the game's running time" },
    };

    [Theory]
    [MemberData(nameof(ForgedWallClocks))]
    public void A_forged_wall_clock_is_refused_with_its_reason(string name, Func<Replay, Replay> forge, string reason)
    {
        // The longest run leaves room for the forgeries made in its middle, such as the stop of
        // 125 frames, about two seconds at 60 a second.
        var replay = Autoplayed.Value.MaxBy(r => r.FrameCount)!;
        // The other tests verify without a WallClockRule. This one allows 30 minutes beyond the
        // running time, so an hour of pause is too much.
        var result = ReplayVerifier.Verify(RoundTrip(forge(replay)), new WallClockRule(TimeSpan.FromMinutes(30)));
        Assert.True(result.Outcome == VerifyOutcome.Mismatch, $"{name}: {result}");
        Assert.Contains(reason, result.Reason);
    }

    /// <summary>
    /// The rows hold functions, so building the table plays no run; the test hands each one a
    /// recorded replay. Write lets impossible frame lengths through, and it is on reading that they
    /// are refused. An empty reason marks rows where the wording is left open.
    /// </summary>
    public static TheoryData<string, Func<Replay, byte[]>, VerifyOutcome, string> BadFiles => new()
    {
        { "empty", _ => [], VerifyOutcome.Unreadable, "not a replay file" },
        { "not a replay", _ => "hello, world"u8.ToArray(), VerifyOutcome.Unreadable, "not a replay file" },
        { "truncated", r => ReplayFormat.Write(r)[..^40], VerifyOutcome.Unreadable, "ends too early" },
        { "garbled", r => Garble(ReplayFormat.Write(r)), VerifyOutcome.Unreadable, "" },
        { "oversized", _ => [.. "PFRP"u8, 1, .. new byte[ReplayFormat.MaxFileBytes]], VerifyOutcome.Unreadable, "over the" },
        { "future version", r => WithVersionByte(ReplayFormat.Write(r), ReplayFormat.Version + 1), VerifyOutcome.Unreadable, "format version 3" },
        { "other build", r => ReplayFormat.Write(r.WithHeader(r.Header with { BuildId = "0123456789abcdef" })), VerifyOutcome.NotVerifiableHere, "recorded by build 0123456789abcdef" },
        { "other platform", r => ReplayFormat.Write(r.WithHeader(r.Header with { Platform = "plan9-mips" })), VerifyOutcome.NotVerifiableHere, "not verifiable here: recorded on plan9-mips" },
        { "negative frame", r => ReplayFormat.Write(r.Altered(5, lengthBitsOf: BitConverter.SingleToUInt32Bits(-0.016f))), VerifyOutcome.Unreadable, "frame 5 claims a length of -0.016 s" },
        { "huge frame", r => ReplayFormat.Write(r.Altered(5, lengthBitsOf: BitConverter.SingleToUInt32Bits(1e30f))), VerifyOutcome.Unreadable, "frame 5 claims a length of 1E+30 s" },
        { "not-a-number frame", r => ReplayFormat.Write(r.Altered(5, lengthBitsOf: BitConverter.SingleToUInt32Bits(float.NaN))), VerifyOutcome.Unreadable, "claims a length of NaN" },
        { "a wall clock running for years", r => ReplayFormat.Write(r.WithWallAdvances(ReplayFormat.MaxWallAdvanceTicks)), VerifyOutcome.Unreadable, "more than a year of wall-clock time" },
        { "frames past the claim", r => WithExtraBody(ReplayFormat.Write(r), 0), VerifyOutcome.Unreadable, "data after the" },
        { "its last byte cut", r => ReplayFormat.Write(r)[..^1], VerifyOutcome.Unreadable, "stops short of its end marker" },
        { "its last 6 bytes cut", r => ReplayFormat.Write(r)[..^6], VerifyOutcome.Unreadable, "" },
        { "a byte appended", r => [.. ReplayFormat.Write(r), 0], VerifyOutcome.Unreadable, "1 bytes follow the compressed data's end marker" },
        { "a copy of itself appended", r => [.. ReplayFormat.Write(r), .. ReplayFormat.Write(r)], VerifyOutcome.Unreadable, "follow the compressed data's end marker" },
        { "a held key past the first frame", r => ReplayFormat.Write(r.Altered(0, inputIndex: r.InputCount - 1, input: new InputRecord(InputKind.KeyHeld, (int)Key.Left))), VerifyOutcome.Unreadable, "only the first frame may" },
        { "inflates without end", _ => DeflateBomb(), VerifyOutcome.Unreadable, "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason_and_never_played(string name, Func<Replay, byte[]> make, VerifyOutcome outcome, string reason)
    {
        var result = ReplayVerifier.Verify(make(Autoplayed.Value[1]));
        Assert.True(result.Outcome == outcome, $"{name}: {result}");
        Assert.Contains(reason, result.Reason);
        // The check above passes for an empty expected reason, so this one makes sure that some
        // reason is given.
        Assert.NotEqual("", result.Reason);
    }

    private static byte[] Garble(byte[] file)
    {
        var copy = (byte[])file.Clone();
        // Starts at 5 to leave the four letters and the version byte whole, so the damage is met
        // in the compressed data. An exclusive or with a value other than zero changes each byte
        // it touches.
        for (int i = 5; i < copy.Length; i += 3) copy[i] ^= 0x5A;
        return copy;
    }

    private static byte[] WithExtraBody(byte[] file, byte extra)
    {
        using var inflated = new MemoryStream();
        // The first 5 bytes are stored plain and the rest is one deflate stream, so the reader
        // starts behind them.
        using (var inflate = new System.IO.Compression.DeflateStream(new MemoryStream(file, 5, file.Length - 5), System.IO.Compression.CompressionMode.Decompress))
            inflate.CopyTo(inflated);
        // The extra byte goes in before compressing again, so it lies inside a well-formed stream,
        // unlike the rows that append bytes to the finished file.
        inflated.WriteByte(extra);
        using var result = new MemoryStream();
        result.Write(file, 0, 5);
        // The stream writes its last block when disposed, so the block has to close before the
        // result is taken.
        using (var deflate = new System.IO.Compression.DeflateStream(result, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(inflated.ToArray());
        return result.ToArray();
    }

    private static byte[] WithVersionByte(byte[] file, int version)
    {
        var copy = (byte[])file.Clone();
        // The version sits at index 4, right after the four letters. The clone leaves the caller's
        // array as it was.
        copy[4] = (byte)version;
        return copy;
    }

    // A valid header that claims the most frames, then a sea of zero bytes: frames without end as far as the claim goes.
    private static byte[] DeflateBomb()
    {
        using var file = new MemoryStream();
        file.Write("PFRP"u8);
        file.WriteByte(ReplayFormat.Version);
        using (var deflate = new System.IO.Compression.DeflateStream(file, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // 80 blocks of 1,048,576 zeros make 80 MiB, which deflate packs into roughly 80 KB. A
            // small file thus unfolds into a very large one, and the verifier has to refuse it by
            // its contents.
            for (int i = 0; i < 80; i++) deflate.Write(zeros);
        }
        return file.ToArray();
    }
}
