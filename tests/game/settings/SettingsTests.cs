/*
 * Tests the player's settings both as values, with GameSettings and KeyBindings over a key-value
 * store, and as a dialog worked by keys, mouse and touches in a headless GameSession. Most dialog
 * tests get a session from ReturningPlayer, open the dialog with OpenFromTopBar and send keys
 * through Press, which runs frames so that the game has acted before the next check.
 * GameSettings.Current, FocusNavigator.Active and MenuManager.Singleton are shared static state,
 * so the session must be built before a test reads them. Checks against the store, or a second
 * GameSettings over it, show that a change was written and not merely displayed.
 */
using Plankfall.Game;
using Plankfall.Tests.Reliability;
using Key = Plankfall.Engine.Key;

namespace Plankfall.Tests.Game.Settings;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Keys under which the game keeps progress and sound. A setting stored under one of them would
    /// overwrite it, so the first test checks that writing settings creates none of these.
    /// </summary>
    private static readonly string[] GameKeys =
    [
        "total_coins", "high_score", "currentBallIndex", "currentThemeIndex", "isTutorialCompleted", SoundManager.AUDIO_MUTE_KEY,
        "BT_BASEBALL_UNLOCKED", "BT_TENNISBALL_UNLOCKED", "BT_VOLLEYBALL_UNLOCKED", "BT_BASKETBALL_UNLOCKED", "BT_FOOTBALL_UNLOCKED",
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("plankfall-settings-").FullName;

    /// <summary>
    /// Recursive because tests leave store and address files behind, and deleting a folder that is
    /// not empty fails otherwise. Stores opened in the folder are closed by their own using blocks
    /// before this runs.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Marks the walkthrough as done before the session is built, so that keys and presses go to
    /// the game and its dialogs. The caller owns the session and disposes it.
    /// </summary>
    private static GameSession ReturningPlayer(IKeyValueStore store)
    {
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        return new GameSession(store);
    }

    /// <summary>
    /// Both events arrive before the first frame, as in a very short tap, and three frames then let
    /// dialogs open, close or move the focus. A modifier held by the caller stays down throughout.
    /// </summary>
    private static void Press(GameSession s, Key key)
    {
        s.Host.Engine.Devices.KeyDown(key);
        s.Host.Engine.Devices.KeyUp(key);
        s.Host.Frames(3);
    }

    /// <summary>
    /// Finds the dialog through the focus, so it works only when the settings dialog opens and
    /// comes to the front. With another dialog already open the button does nothing, and the result
    /// would not be the settings dialog.
    /// </summary>
    private static SettingsDialog OpenFromTopBar(GameSession s)
    {
        s.Host.Press(MenuManager.Singleton!.SettingsButton!);
        s.Host.Frames(3);
        return FocusNavigator.Active!.GetComponent<SettingsDialog>()!;
    }

    /// <summary>
    /// Writes values that differ from the defaults, closes the store and reads them from a newly
    /// opened one, so a setting that was never written shows up as its default.
    /// </summary>
    [Fact]
    public void Every_setting_is_kept_under_a_key_of_its_own_and_survives_a_reopened_store()
    {
        using (var store = (IDisposable)KeyValueStoreFactory.Open(folder, GameFiles.Identity))
        {
            var settings = new GameSettings((IKeyValueStore)store);
            // Above the limit on purpose: the value read back has to be MaxVolume, not 130.
            settings.EffectsVolume = 130;
            settings.Fullscreen = true;
            settings.Vsync = false;
            settings.Multisampling = false;
            settings.PauseOnFocusLoss = false;
            settings.MuteWhileUnfocused = true;
            settings.ReducedFlashes = true;
            settings.ColourSafePlanks = true;
            settings.GameSpeed = 75;
            // The -20 checks that a negative number survives being stored.
            settings.Window = new WindowPlacement(-20, 40, 600, 1000);
            Assert.True(settings.Keys.Bind(RebindableAction.Pause, Key.P));
        }
        // The first store was disposed at the end of its block, so these values come from the
        // folder and not from memory.
        using (var store = (IDisposable)KeyValueStoreFactory.Open(folder, GameFiles.Identity))
        {
            var kv = (IKeyValueStore)store;
            var settings = new GameSettings(kv);
            Assert.Equal(GameSettings.MaxVolume, settings.EffectsVolume);
            Assert.True(settings.Fullscreen);
            Assert.False(settings.Vsync);
            Assert.False(settings.Multisampling);
            Assert.False(settings.PauseOnFocusLoss);
            Assert.True(settings.MuteWhileUnfocused);
            Assert.True(settings.ReducedFlashes);
            Assert.True(settings.ColourSafePlanks);
            Assert.Equal(75, settings.GameSpeed);
            Assert.Equal(new WindowPlacement(-20, 40, 600, 1000), settings.Window);
            Assert.Equal(Key.P, settings.Keys[RebindableAction.Pause]);
            // Only settings were written to this store, so finding a game key here would mean that
            // a setting shares it.
            Assert.All(GameKeys, k => Assert.False(kv.HasKey(k)));
        }
    }

    [Fact]
    public void A_fresh_store_gives_the_defaults()
    {
        var settings = new GameSettings(new MemoryStore());
        Assert.Equal(100, settings.EffectsVolume);
        Assert.True(settings.Vsync && settings.Multisampling && settings.PauseOnFocusLoss);
        Assert.False(settings.Fullscreen || settings.MuteWhileUnfocused || settings.ReducedFlashes || settings.ColourSafePlanks);
        Assert.Null(settings.Window);
        Assert.Equal(GameSpeed.Normal, settings.GameSpeed);
        // KeyBindings.All lists steer left, steer right, pause and mute in that order, and the
        // expected keys follow it.
        Assert.Equal([Key.Left, Key.Right, Key.Escape, Key.M], KeyBindings.All.Select(a => settings.Keys[a]));
        Assert.Equal("", settings.ServerAddress);
    }

    /// <summary>
    /// The steps build on one another: a binding made early decides what a later swap hands over,
    /// so they cannot be reordered freely.
    /// </summary>
    [Fact]
    public void A_key_given_to_a_second_action_swaps_with_the_first_reserved_keys_are_refused_and_reset_restores_all()
    {
        var store = new MemoryStore();
        var keys = new KeyBindings(store);
        // M belongs to mute, so the two actions trade: steer left gets M and mute gets Left. No
        // action is left without a key.
        Assert.True(keys.Bind(RebindableAction.SteerLeft, Key.M));
        Assert.Equal(Key.M, keys[RebindableAction.SteerLeft]);
        Assert.Equal(Key.Left, keys[RebindableAction.Mute]);

        // Escape is only pause's to have, which cannot swap it away to steer.
        Assert.True(keys.Bind(RebindableAction.Pause, Key.J));
        // Pause holds J by now, so the swap hands it steer right's old key, Right. Had pause still
        // held Escape, the same swap would have given Escape to steering.
        Assert.True(keys.Bind(RebindableAction.SteerRight, Key.J));
        Assert.Equal(Key.Right, keys[RebindableAction.Pause]);
        // Besides real keys the list holds None and a bare number cast to Key, which Bind has to
        // refuse as well.
        foreach (var reserved in new[] { Key.Enter, Key.Space, Key.Tab, Key.Up, Key.Down, Key.F11, Key.LeftShift, Key.None, (Key)9999 })
        {
            Assert.False(keys.Bind(RebindableAction.SteerLeft, reserved));
        }
        // No action holds Escape at this point, so it is refused for what it is and not because it
        // is taken.
        Assert.False(keys.Bind(RebindableAction.Mute, Key.Escape));

        // A number stored by some other build reads as the default.
        store.SetInt(KeyBindings.StoreKeyOf(RebindableAction.Mute), (int)Key.Space);
        Assert.Equal(Key.M, keys[RebindableAction.Mute]);

        keys.ResetToDefaults();
        Assert.Equal([Key.Left, Key.Right, Key.Escape, Key.M], KeyBindings.All.Select(a => keys[a]));
        // Resetting removes the stored entries instead of writing the defaults into them; an
        // absent entry is what reads as the default.
        Assert.All(KeyBindings.All, a => Assert.False(store.HasKey(KeyBindings.StoreKeyOf(a))));
    }

    [Fact]
    public void The_dialog_opened_from_the_top_bar_halts_like_pause_and_tab_reaches_every_row_in_order()
    {
        var store = new MemoryStore();
        using var s = ReturningPlayer(store);
        // Starts a run first, so that the halt checked below can only come from opening the
        // dialog.
        Press(s, Key.Space);
        var dialog = OpenFromTopBar(s);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(GameSession.Game.m_isGameRunning);
        // The pause dialog lies open under the settings, which is why closing them in mid-run
        // leads back to a pause.
        Assert.Contains(s.OpenDialogs(), d => d is PauseGameDialog);

        // Nothing while a dialog is open, as pause and shop.
        int open = s.OpenDialogs().Count;
        s.Host.Press(MenuManager.Singleton!.SettingsButton!);
        s.Host.Frames(3);
        Assert.Equal(open, s.OpenDialogs().Count);

        // The expected order of the focus, starting at Done, where the dialog opens, and wrapping
        // to the first row. A row added to the dialog needs its button's name here, at its place
        // in the Tab order.
        string[] rows =
        [
            "DoneButton", "VolumeDownButton", "VolumeUpButton", "MuteButton", "FullscreenButton", "VsyncButton", "MultisamplingButton",
            "PauseOnFocusLossButton", "MuteWhileUnfocusedButton", "ReducedFlashesButton", "ReducedMotionButton", "ColourSafePlanksButton", "GhostsButton",
            "GameSpeedButton", "OneSwitchButton", "LanguageButton", "ServerButton", "SteerLeftKeyButton", "SteerRightKeyButton", "PauseKeyButton", "MuteKeyButton", "ResetKeysButton",
        ];
        var order = new List<string>();
        // Notes the focused button before pressing Tab, so 22 names take 22 presses and the focus
        // must end on Done again. A row missing from the list would leave it elsewhere.
        foreach (var _ in rows)
        {
            order.Add(FocusNavigator.Active!.Focused!.GameObject.Name);
            Press(s, Key.Tab);
        }
        Assert.Equal(rows, order);
        Assert.Equal("DoneButton", FocusNavigator.Active!.Focused!.GameObject.Name);
        Assert.Empty(s.Host.Errors);
    }

    /// <summary>
    /// Enter presses Done, which has the focus when the dialog opens. In a run the pause underneath
    /// remains and the case ends there; between runs no dialog may remain, and Space must still
    /// start a run.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Done_leaves_a_run_paused_and_between_runs_leaves_the_game_waiting_for_the_first_touch(bool inRun)
    {
        using var s = ReturningPlayer(new MemoryStore());
        if (inRun) Press(s, Key.Space);
        OpenFromTopBar(s);
        Press(s, Key.Enter);
        Assert.DoesNotContain(s.OpenDialogs(), d => d is SettingsDialog);
        Assert.Equal(inRun, s.OpenDialogs().Any(d => d is PauseGameDialog));
        if (inRun) return;
        Assert.Empty(s.OpenDialogs());
        Press(s, Key.Space);
        Assert.True(GameSession.Game.m_isGameRunning);
        Assert.Empty(s.Host.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_a_dialog_is_there_at_full_size_instead_of_popping_in(bool reduced)
    {
        var store = new MemoryStore();
        // Stored before the session exists, so the first dialog it opens already follows the
        // setting.
        new GameSettings(store).ReducedMotion = reduced;
        using var s = ReturningPlayer(store);
        s.Host.Press(MenuManager.Singleton!.SettingsButton!);
        // One frame only, where OpenFromTopBar runs three: the dialog has to be caught while it is
        // still growing, with its animator playing and its scale below 1.
        s.Host.Step();
        var dialog = FocusNavigator.Active!.GetComponent<SettingsDialog>()!;
        Assert.Equal(!reduced, dialog.GetComponent<Animator>()!.IsPlaying);
        Assert.Equal(!reduced, dialog.Transform.LocalScale.x < 1f);
    }

    /// <summary>
    /// Walks down the dialog with the keys and flips the toggles one by one, then builds a second
    /// session over the same store to stand for a restart.
    /// </summary>
    [Fact]
    public void Each_toggle_is_pressed_with_the_keys_stored_at_once_and_shown_again_after_a_restart()
    {
        var store = new MemoryStore();
        using (var s = ReturningPlayer(store))
        {
            var dialog = OpenFromTopBar(s);
            // From Done, Tab wraps to the first row.
            Press(s, Key.Tab);
            // Tab went to the volume row, and Down goes on to the first toggle.
            Press(s, Key.Down);
            // Relies on the Toggles array having the order of the rows on screen, as Down must
            // land on the next entry. After the last one it lands on the game speed.
            for (int i = 0; i < dialog.Toggles.Length; i++)
            {
                Assert.Equal(dialog.Toggles[i].Button, FocusNavigator.Active!.Focused);
                Press(s, Key.Enter);
                Press(s, Key.Down);
            }
            // The speed steps 100, 75, 50 and round again.
            Assert.Equal(dialog.Choices[(int)SettingChoice.GameSpeed].Button, FocusNavigator.Active!.Focused);
            Press(s, Key.Enter);
            Press(s, Key.Enter);
            // Two presses take the speed from 100 through 75 to 50, and a new GameSettings over
            // the store shows that it was saved.
            Assert.Equal(50, new GameSettings(store).GameSpeed);
            // The stored number runs against its key's name: 0 means muted, as the next line
            // confirms.
            Assert.Equal(0, store.GetInt(SoundManager.AUDIO_MUTE_KEY));
            Assert.True(SoundManager.Singleton!.isMuted);
            var settings = new GameSettings(store);
            Assert.True(settings.Fullscreen);
            Assert.False(settings.Vsync);
            Assert.False(settings.Multisampling);
            Assert.False(settings.PauseOnFocusLoss);
            Assert.True(settings.MuteWhileUnfocused);
            Assert.True(settings.ReducedFlashes);
            Assert.True(settings.ReducedMotion);
            Assert.True(settings.ColourSafePlanks);
        }
        // Built without ReturningPlayer, since the first session's store already has the
        // walkthrough marked as done.
        using (var again = new GameSession(store))
        {
            var dialog = OpenFromTopBar(again);
            Assert.Equal(SettingsDialog.OnText, dialog.Toggles[(int)SettingToggle.Mute].Value!.Text);
            Assert.Equal(SettingsDialog.OffText, dialog.Toggles[(int)SettingToggle.Vsync].Value!.Text);
            Assert.Equal(SettingsDialog.OnText, dialog.Toggles[(int)SettingToggle.ColourSafePlanks].Value!.Text);
            Assert.Equal(SettingsDialog.OnText, dialog.Toggles[(int)SettingToggle.Fullscreen].Value!.Text);
            Assert.Equal("50 %", dialog.Choices[(int)SettingChoice.GameSpeed].Value!.Text);
            // Losing the focus no longer pauses.
            Press(again, Key.Escape);
            Press(again, Key.Escape);
            Press(again, Key.Space);
            // PauseOnFocusLoss was switched off in the first session; an empty list of dialogs
            // shows that the second one read it from the store and opened no pause.
            again.Host.Engine.Devices.FocusChanged(false);
            again.Host.Frames(3);
            Assert.Empty(again.OpenDialogs());
        }
    }

    [Fact]
    public void The_volume_scales_every_sound_at_once_and_the_planks_change_style_without_a_restart()
    {
        var store = new MemoryStore();
        using var s = ReturningPlayer(store);
        var dialog = OpenFromTopBar(s);
        Press(s, Key.Tab);
        Assert.Equal("VolumeDownButton", FocusNavigator.Active!.Focused!.GameObject.Name);
        // Nothing lies to its left; the reset button far below is no neighbour.
        Press(s, Key.Left);
        Assert.Equal("VolumeDownButton", FocusNavigator.Active!.Focused!.GameObject.Name);
        // Drops the sounds made while opening and moving, so that the sample checked below comes
        // from the volume steps.
        s.Host.Audio.Clear();
        // A step is 5 per cent, so four presses go from 100 to 80.
        for (int i = 0; i < 4; i++) Press(s, Key.Enter);
        Assert.Equal(80, GameSettings.Current.EffectsVolume);
        Assert.Equal("80 %", dialog.VolumeText!.Text);
        // Each step plays a sample at the new loudness.
        Assert.Equal(0.8f, s.Host.Audio.Played[^1].Volume, 3);
        // Shift makes the step fine.
        s.Host.Engine.Devices.KeyDown(Key.LeftShift);
        Press(s, Key.Enter);
        s.Host.Engine.Devices.KeyUp(Key.LeftShift);
        Assert.Equal(79, GameSettings.Current.EffectsVolume);
        // The step is taken from the current value and not rounded to a multiple of 5: 79 becomes
        // 74.
        Press(s, Key.Enter);
        Assert.Equal(74, GameSettings.Current.EffectsVolume);

        var planks = s.Host.Engine.Objects.Select(o => o.GetComponent<Plank>()).OfType<Plank>().ToList();
        Sprite PictureOf(Plank p) => p.GetComponent<SpriteRenderer>()!.Sprite!;
        // Count closes the enum and is no kind itself, so the range takes the values below it.
        var kinds = Enumerable.Range(0, (int)Plank.PlankType.Count).Select(k => (Plank.PlankType)k).ToList();
        // Works out a plank's kind from the picture it shows. Single throws when no kind's art
        // matches or two match, so a plank still drawn in the other style fails here too.
        Plank.PlankType KindShown(Plank p, bool colourSafe) => kinds.Single(k => GameArt.PlankOf(k, colourSafe) == PictureOf(p));
        var before = planks.ToDictionary(p => p, p => KindShown(p, colourSafe: false));
        // Makes sure that the level shows planks of all kinds; otherwise a kind whose picture
        // failed to change could go unnoticed.
        Assert.Equal(kinds.Count, before.Values.Distinct().Count());

        dialog.OnToggle(SettingToggle.ColourSafePlanks);
        s.Host.Frames(2);
        // The planks keep their kinds and change only their art, and the second toggle must bring
        // the first pictures back.
        Assert.All(planks, p => Assert.Equal(before[p], KindShown(p, colourSafe: true)));
        dialog.OnToggle(SettingToggle.ColourSafePlanks);
        s.Host.Frames(2);
        Assert.All(planks, p => Assert.Equal(before[p], KindShown(p, colourSafe: false)));
    }

    /// <summary>
    /// One drag runs from the press to the release, and its moves leave the track on purpose: a
    /// drag that began on the track keeps control of the volume wherever the pointer goes.
    /// </summary>
    [Fact]
    public void Dragging_on_the_volume_track_follows_the_pointer_to_the_per_cent_and_sounds_the_sample_at_the_release()
    {
        var store = new MemoryStore();
        using var s = ReturningPlayer(store);
        var dialog = OpenFromTopBar(s);
        // Popped up in full, so the track stands where it stays.
        s.Host.RunSeconds(1);
        var track = dialog.VolumeTrack!;
        float left = track.Transform.Position.x - dialog.VolumeTrackWidth / 2f, y = track.Transform.Position.y;
        // Turns a share of the track's width into a canvas point, counted from the left end: 0 and
        // 1 are the two ends, and values outside that range lie beyond them.
        Vec2 At(float share) => new(left + share * dialog.VolumeTrackWidth, y);
        s.Host.Audio.Clear();

        s.Host.TouchDown(At(0.25f));
        s.Host.Step();
        // Stored on the press itself, before any move or release.
        Assert.Equal(25, store.GetInt(GameSettings.EffectsVolumeKey));
        // 33.3 per cent shows as 33, and being 20 units off the track's middle makes no difference
        // to a drag under way.
        s.Host.TouchMove(At(0.333f) + new Vec2(0f, 20f));
        s.Host.Step();
        Assert.Equal("33 %", dialog.VolumeText!.Text);
        // Past the end and well off the bar, the drag still holds the volume, at its limit.
        s.Host.TouchMove(At(1.4f) + new Vec2(0f, 200f));
        s.Host.Step();
        Assert.Equal(100, GameSettings.Current.EffectsVolume);
        s.Host.TouchMove(At(-0.5f));
        s.Host.Step();
        Assert.Equal(0, GameSettings.Current.EffectsVolume);
        // Four volumes have been passed by now without a sound; the one sample comes at the
        // release, at the final 0.6.
        Assert.Empty(s.Host.Audio.Played);
        s.Host.TouchMove(At(0.6f));
        s.Host.Step();
        s.Host.TouchUp();
        s.Host.Frames(2);
        Assert.Equal(60, store.GetInt(GameSettings.EffectsVolumeKey));
        Assert.Equal(0.6f, Assert.Single(s.Host.Audio.Played).Volume, 3);

        // A press beside the track is no drag.
        s.Host.Tap(At(0.1f) + new Vec2(0f, 80f));
        s.Host.Frames(2);
        Assert.Equal(60, GameSettings.Current.EffectsVolume);
        Assert.True(dialog.IsOpen);
    }

    /// <summary>
    /// Goes through one row's states: Enter starts the wait for a key, a reserved key leaves it
    /// waiting, Escape ends it unchanged, and an ordinary key is bound and stored.
    /// </summary>
    [Fact]
    public void A_key_is_rebound_in_the_dialog_and_escape_or_a_reserved_key_leave_it_as_it_was()
    {
        var store = new MemoryStore();
        using var s = ReturningPlayer(store);
        var dialog = OpenFromTopBar(s);
        var steerLeft = dialog.KeyRows[(int)RebindableAction.SteerLeft];
        Assert.Equal("Left", steerLeft.Value!.Text);
        while (FocusNavigator.Active!.Focused != steerLeft.Button) Press(s, Key.Tab);

        Press(s, Key.Enter);
        Assert.Equal(SettingsDialog.PressKeyText, steerLeft.Value.Text);
        // Space is reserved, so it is not bound and the prompt stays up for another key.
        Press(s, Key.Space);
        Assert.Equal(SettingsDialog.PressKeyText, steerLeft.Value.Text);
        // While a key is awaited, Escape only ends the wait. The dialog has to stay open, although
        // the same key closes it at other times.
        Press(s, Key.Escape);
        Assert.Equal("Left", steerLeft.Value.Text);
        Assert.True(dialog.IsOpen);

        Press(s, Key.Enter);
        Press(s, Key.J);
        Assert.Equal("J", steerLeft.Value.Text);
        Assert.Equal((int)Key.J, store.GetInt(KeyBindings.StoreKeyOf(RebindableAction.SteerLeft)));

        dialog.OnResetKeys();
        Assert.Equal("Left", steerLeft.Value.Text);
    }

    /// <summary>
    /// Types an address with characters that do not belong in it, corrects it with Backspace and
    /// accepts it with Enter. A later edit ended by Escape must change nothing.
    /// </summary>
    [Fact]
    public void The_server_address_is_typed_into_a_file_beside_the_store_written_whole_and_read_at_the_next_start()
    {
        string file = Path.Combine(folder, GameSettings.ServerAddressFileName);
        var store = new MemoryStore();
        using (var s = ReturningPlayer(store))
        {
            // The address lives in a file of its own and not in the store, so the path has to be
            // set before anything is typed.
            GameSettings.Current.ServerAddressFile = file;
            var dialog = OpenFromTopBar(s);
            while (FocusNavigator.Active!.Focused != dialog.ServerRow!.Button) Press(s, Key.Tab);
            Press(s, Key.Enter);
            Assert.True(dialog.IsEditingAddress);
            foreach (char c in "http://x y\u0007z.test:80800")
            {
                s.Host.Engine.Devices.TextTyped(c);
            }
            s.Host.Frames(2);
            Press(s, Key.Backspace);
            Assert.True(dialog.IsOpen);
            Press(s, Key.Enter);
            Assert.False(dialog.IsEditingAddress);
            Assert.Equal("http://xyz.test:8080", GameSettings.Current.ServerAddress);
            // The file ends in a newline that is not part of the address as the property returns
            // it.
            Assert.Equal("http://xyz.test:8080\n", File.ReadAllText(file));
            // The text is written to a .new file that then takes the real one's place, so none may
            // remain after a finished write.
            Assert.False(File.Exists(file + ".new"));

            Press(s, Key.Enter);
            s.Host.Engine.Devices.TextTyped('q');
            Press(s, Key.Escape);
            Assert.Equal("http://xyz.test:8080", GameSettings.Current.ServerAddress);
            Assert.True(dialog.IsOpen);
        }
        // An empty store is used here, so the address can only have come from the file.
        var reopened = new GameSettings(new MemoryStore()) { ServerAddressFile = file };
        Assert.Equal("http://xyz.test:8080", reopened.ServerAddress);
    }

    /// <summary>
    /// Links stand both at the address file and at the .new file used for writing, so neither
    /// reading nor writing may go through a link to its target.
    /// </summary>
    [Fact]
    public void A_link_in_place_of_the_address_file_is_not_read_and_writing_replaces_the_link_not_its_target()
    {
        string target = Path.Combine(folder, "elsewhere.txt");
        File.WriteAllText(target, "http://planted.example\n");
        string file = Path.Combine(folder, GameSettings.ServerAddressFileName);
        File.CreateSymbolicLink(file, target);
        File.CreateSymbolicLink(file + ".new", target);
        // Comes before the settings so that the warning logged while reading is captured.
        using var host = new HeadlessHost();

        var settings = new GameSettings(new MemoryStore()) { ServerAddressFile = file };
        Assert.Equal("", settings.ServerAddress);
        Assert.Contains(host.LogCapture.At(LogLevel.Warning), w => w.StartsWith($"TextSettingFile: {file} is a link to", StringComparison.Ordinal));

        settings.ServerAddress = "https://boards.example";
        Assert.Equal("http://planted.example\n", File.ReadAllText(target));
        // A null LinkTarget means that an ordinary file now stands where the link was.
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.Equal("https://boards.example\n", File.ReadAllText(file));
    }

    /// <summary>
    /// Typing ends by pressing the row again, which keeps the text, where Escape would throw it
    /// away. A wait for a key ends when another button is pressed, and that button still does its
    /// own work.
    /// </summary>
    [Fact]
    public void With_a_mouse_alone_a_second_press_ends_the_typing_or_the_wait_and_a_press_elsewhere_does_its_own_thing()
    {
        var store = new MemoryStore();
        using var s = ReturningPlayer(store);
        var dialog = OpenFromTopBar(s);
        var server = dialog.ServerRow!.Button!;
        s.Host.Press(server);
        s.Host.Frames(2);
        s.Host.Engine.Devices.TextTyped('h');
        s.Host.Engine.Devices.TextTyped('1');
        s.Host.Frames(2);
        s.Host.Press(server);
        s.Host.Frames(2);
        Assert.False(dialog.IsEditingAddress);
        Assert.Equal("h1", GameSettings.Current.ServerAddress);

        var pauseKey = dialog.KeyRows[(int)RebindableAction.Pause].Button!;
        s.Host.Press(pauseKey);
        s.Host.Frames(2);
        Assert.Equal(RebindableAction.Pause, dialog.AwaitingKey);
        // This one press must both end the wait and flip the toggle, and pause must keep Escape,
        // as no key was given.
        s.Host.Press(dialog.Toggles[(int)SettingToggle.ReducedFlashes].Button!);
        s.Host.Frames(2);
        Assert.Null(dialog.AwaitingKey);
        Assert.True(GameSettings.Current.ReducedFlashes);
        Assert.Equal(Key.Escape, GameSettings.Current.Keys[RebindableAction.Pause]);
    }

    [Fact]
    public void An_unwritable_address_file_is_logged_and_the_address_holds_for_the_session()
    {
        // The folder in the middle of the path is never created, so the write has to fail.
        string file = Path.Combine(folder, "missing-folder", GameSettings.ServerAddressFileName);
        using var host = new HeadlessHost();
        var settings = new GameSettings(new MemoryStore()) { ServerAddressFile = file };
        settings.ServerAddress = "https://boards.example";
        // The failed write raises no exception here, and the property still returns the new
        // address.
        Assert.Equal("https://boards.example", settings.ServerAddress);
        Assert.Contains(host.Errors, e => e.StartsWith("TextSettingFile: cannot write", StringComparison.Ordinal));
    }
}
