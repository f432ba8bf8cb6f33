/*
 * Parses the language tables for gaps, then runs the game headless to see which table it picks and
 * whether its texts fit. The parser tests work on text alone. The others write the language
 * setting to a MemoryStore before they build a host or session on it, then read the result through
 * the static current table, the render list or TextLayout. Checks that cover many texts gather
 * their findings in a list and assert once at the end, so one run shows them all.
 */
using System.Text.RegularExpressions;
using Plankfall.Game;
using Plankfall.Testing;
using Plankfall.Tests.Reliability;
using Key = Plankfall.Engine.Key;

namespace Plankfall.Tests.Game.Texts;

/// <summary>The language tables: complete, each text drawable in the game's font and fitting its place on every screen at the smallest window.</summary>
public sealed partial class TextTableTests
{
    /// <summary>
    /// One run per language for the theories that name it. The full name is needed because this
    /// namespace also ends in Texts, which would hide the game's class.
    /// </summary>
    public static TheoryData<string> Languages => [.. Plankfall.Game.Texts.Languages];

    /// <summary>
    /// Loaded on first use and shared by the tests of this class; the font file has to be among the
    /// assets copied next to the test binaries.
    /// </summary>
    private static readonly Lazy<FontAdvances> Font = new(() => new FontAdvances(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf")));

    /// <summary>
    /// Matches only a number alone in braces, such as {0}; a placeholder with a format, such as
    /// {0:N0}, is not counted.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Sorted, so a translation may reorder its placeholders: "{1} {0}" equals "{0} {1}". Repeats
    /// still count: "{0} {0}" does not equal "{0}".
    /// </summary>
    private static string[] PlaceholdersOf(string text) => [.. Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_table_names_every_text_once_and_no_other_keeps_the_english_placeholders_and_needs_only_glyphs_the_font_and_atlas_have(string language)
    {
        var problems = new List<string>();
        // The parser adds its own findings, such as repeated or unknown names, to the same list,
        // so they fail the final assertion too.
        var lines = TextTable.Parse(Plankfall.Game.Texts.ReadTable(language), problems);
        // English's own parse problems are dropped here, since English gets a run of its own.
        var english = TextTable.Parse(Plankfall.Game.Texts.ReadTable("en"), []);
        foreach (var id in Enum.GetValues<TextId>())
        {
            if (!lines.TryGetValue(id.ToString(), out var text)) { problems.Add($"{id} is missing"); continue; }
            if (!PlaceholdersOf(text).SequenceEqual(PlaceholdersOf(english[id.ToString()]))) problems.Add($"{id} has other placeholders than in English: {text}");
            // Goes by code points, not chars, so a character stored as a surrogate pair is looked
            // up once, as a whole.
            foreach (var rune in text.EnumerateRunes())
            {
                // A line break splits the text into lines and is not drawn, so it needs no glyph.
                if (rune.Value == '\n') continue;
                if (!GlyphSet.Contains(rune.Value) || !Font.Value.Has(rune.Value)) problems.Add($"{id} needs U+{rune.Value:X4} '{rune}', which the glyph atlas or the font lacks");
            }
        }
        // The pattern "is var names" always matches and only names the split array. A trailing
        // comma gives a thirteenth, blank entry and is reported.
        if (lines.TryGetValue(nameof(TextId.MonthNames), out var months) && months.Split(',') is var names && (names.Length != 12 || names.Any(n => n.Trim().Length == 0)))
            problems.Add($"{nameof(TextId.MonthNames)} names {names.Length} months, not twelve: {months}");
        Assert.Empty(problems);
    }

    [Fact]
    public void A_faulty_table_is_reported_line_by_line_and_its_gaps_are_filled_from_english()
    {
        var problems = new List<string>();
        var lines = TextTable.Parse("# a comment\nResume = Weiter\nResume = Noch mal\nNoSuchText = x\nno equals sign\n\nQuit=  Ende  \n", problems);
        Assert.Equal(["line 3 gives Resume a second time", "line 4 names NoSuchText, which is no text of the game", "line 5 has no \"name = text\""], problems);
        // PauseMessage is not in the lines above, so its text below can only come from the English
        // table.
        var table = TextTable.Build("de", lines, Plankfall.Game.Texts.Find("en"));
        Assert.Equal(("Weiter", "Ende", "Game Paused!"), (table[TextId.Resume], table[TextId.Quit], table[TextId.PauseMessage]));
    }

    /// <summary>
    /// The language decides, not the region: pt_PT still gets pt-BR. Underscore and hyphen both
    /// separate the two, and an encoding or modifier after them changes nothing.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("fr_CA", "fr")]
    [InlineData("es-MX", "es")]
    [InlineData("pt_PT.UTF-8@euro", "pt-BR")]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("ja_JP.UTF-8", "en")]
    [InlineData("", "en")]
    public void A_locale_picks_the_table_of_its_language_and_english_when_there_is_none(string locale, string language) =>
        Assert.Equal(language, Plankfall.Game.Texts.Languages[Plankfall.Game.Texts.IndexOfLocale(locale)]);

    [Theory]
    [InlineData(0, "en", "1234.5", "3 Jan 2027  08:05")]
    [InlineData(2, "de", "1234,5", "3. Jan. 2027  08:05")]
    [InlineData(3, "fr", "1234,5", "3 janv. 2027  08:05")]
    [InlineData(5, "pt-BR", "1234,5", "3 jan 2027  08:05")]
    public void The_setting_overrides_the_system_and_numbers_and_dates_keep_plain_digits_in_the_languages_words(int setting, string language, string shown, string date)
    {
        var store = new MemoryStore();
        new GameSettings(store).Language = setting;
        using var host = new HeadlessHost(store);
        if (setting != 0) Assert.Equal(language, Plankfall.Game.Texts.Current.Language);
        // Setting 0 follows the system, so on a machine in another language the first row ends
        // here without checking the English forms.
        if (Plankfall.Game.Texts.Current.Language != language) return;
        // The argument counts tenths: 12345 is 1234.5, with the language's decimal mark and no
        // grouping of thousands.
        Assert.Equal(shown, Plankfall.Game.Texts.Tenths(12345));
        Assert.Equal(date, Plankfall.Game.Texts.Date(new DateTime(2027, 1, 3, 8, 5, 0)));
        Assert.Equal(Plankfall.Game.Texts.Get(TextId.TotalCoins).Replace("{0}", "123456"), Plankfall.Game.Texts.Format(TextId.TotalCoins, 123456));
    }

    [Fact]
    public void A_german_game_speaks_german_from_the_walkthrough_to_the_pause_dialog()
    {
        // The walkthrough is not marked as completed in this store, so its first dialog opens by
        // itself.
        var store = new MemoryStore();
        new GameSettings(store).Language = 2;
        using var host = new HeadlessHost(store, registerScenes: PlankfallGame.RegisterScenes);
        host.LoadScene(PlankfallGame.GameScene);
        host.RunUntil(() => TutorialManager.Singleton?.infoDialog is { IsOpen: true }, 600);
        var german = Plankfall.Game.Texts.Find("de")!;
        Assert.Equal(german[TextId.WalkthroughStart], TutorialManager.Singleton!.infoDialog!.text!.Text);
        Assert.Contains(Plankfall.Game.Texts.Format(TextId.TotalCoins, 0), host.Engine.RenderList.Texts);
        GameManager.Singleton!.PauseGame();
        host.Frames(2);
        // Written out instead of read from the table: gaps in the German table are filled from
        // English, so a missing text would still match itself.
        Assert.Contains("Spiel pausiert!", host.Engine.RenderList.Texts);
        Assert.Contains("Weiter", host.Engine.RenderList.Texts);
    }

    [Fact]
    public void The_english_table_keeps_the_games_own_texts()
    {
        // The other tables take their missing texts from this one and have their placeholders
        // compared with it, so a change here reaches every language.
        var english = Plankfall.Game.Texts.Find("en")!;
        Assert.Equal(("Game Paused!", "Total Coins: {0}", "Purchase the ball for {0} coins?", "High Score: {0}", "Not enough coins!", "Purchase Failed!"),
            (english[TextId.PauseMessage], english[TextId.TotalCoins], english[TextId.PurchaseQuestion], english[TextId.HighScore],
                english[TextId.NotEnoughCoins], english[TextId.PurchaseFailed]));
    }

    /// <summary>Every screen in <paramref name="language"/>, looked over at the smallest window the game supports.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_fits_its_place_on_every_screen_at_the_smallest_window(string language)
    {
        var store = new MemoryStore();
        store.SetInt(TutorialManager.IS_TUTORIAL_COMPLETED_KEY, 1);
        // Many digits, so that the lines with scores and coins are measured long.
        store.SetInt(GameManager.HIGH_SCORE_STORAGE_KEY, 999_999);
        store.SetInt(GameManager.COIN_COUNT_STORAGE_KEY, 99_999);
        var settings = new GameSettings(store);
        // Setting 0 is the system's language, so the tables start at 1: "de" at index 1 is setting
        // 2.
        settings.Language = Array.IndexOf(Plankfall.Game.Texts.Languages, language) + 1;
        // The looks below wait only a few frames and measure boxes at their current scale, so a
        // dialog must not still be growing by then.
        settings.ReducedMotion = true;
        var misfits = new List<string>();
        using var s = new GameSession(store);
        var layout = new TextLayout(Font.Value, s.Host.Engine);
        // Measures the given component, else the topmost dialog, else, with no dialog open, the
        // whole screen.
        void Look(string screen, Component? shown = null)
        {
            s.Host.Frames(2);
            misfits.AddRange(layout.Misfits(screen, (shown ?? DialogManager.Singleton.TopmostDialog)?.Transform));
        }
        void Press(Button? button)
        {
            s.Host.Press(button!);
            s.Host.Frames(3);
        }
        // Within this method the name Key means this function, so the key values below are written
        // with their full type name.
        void Key(Key key)
        {
            s.Host.Engine.Devices.KeyDown(key);
            s.Host.Engine.Devices.KeyUp(key);
            s.Host.Frames(3);
        }

        Look("the start screen");
        var menu = MenuManager.Singleton!;
        Press(menu.SettingsButton);
        var dialog = FocusNavigator.Active!.GetComponent<SettingsDialog>()!;
        // How many values each setting has, in the order of SettingChoice; the languages have one
        // more for following the system.
        int[] steps = [GameSpeed.Choices.Length, (int)OneSwitchMode.PadA + 1, Plankfall.Game.Texts.Languages.Length + 1];
        for (int choice = 0; choice < steps.Length; choice++)
        {
            // Looks before stepping, once per value, so a setting that goes round ends where it
            // began. The language must, as the later screens are to be measured in it.
            for (int step = 0; step < steps[choice]; step++)
            {
                Look($"the settings ({(SettingChoice)choice} step {step})");
                dialog.OnChoice((SettingChoice)choice);
            }
        }
        dialog.OnRebind(RebindableAction.SteerLeft);
        dialog.OnServerAddress();
        Look("the settings waiting for a key and an address");
        Key(Plankfall.Engine.Key.Escape);
        Key(Plankfall.Engine.Key.Escape);
        Key(Plankfall.Engine.Key.Escape);

        Press(menu.ShopButton);
        Look("the shop");
        Key(Plankfall.Engine.Key.Escape);

        // Space starts a run, so that Escape then has something to pause.
        Key(Plankfall.Engine.Key.Space);
        Key(Plankfall.Engine.Key.Escape);
        Look("the pause dialog");
        Key(Plankfall.Engine.Key.Escape);
        s.LoseTheRun();
        Look("the game over dialog");
        GameManager.Singleton!.ShowLeaderboards();
        var boards = s.Host.Engine.Objects.Select(o => o.GetComponent<LeaderboardOverlay>()).Single(o => o is not null)!;
        Look("the boards", boards);
        // Misfits skips inactive objects, so boards that never appeared would otherwise pass as
        // fitting.
        Assert.True(boards.IsShown);
        Key(Plankfall.Engine.Key.Escape);

        var canvas = GameManager.Singleton!.UICanvas!.Transform;
        foreach (var (template, message) in new[]
                 {
                     (DialogTemplates.GenericInfoDialog, TextId.NotEnoughCoins), (DialogTemplates.GenericInfoDialog, TextId.PurchaseFailed),
                     (DialogTemplates.GenericInfoDialog, TextId.CrashNotice), (TutorialDialogTemplate.Prefab, TextId.WalkthroughStart),
                     (TutorialDialogTemplate.Prefab, TextId.WalkthroughLeft), (TutorialDialogTemplate.Prefab, TextId.WalkthroughRight),
                     (TutorialDialogTemplate.Prefab, TextId.WalkthroughLast),
                 })
        {
            // Built straight from the templates, without playing up to each message, and destroyed
            // before the next.
            var info = GameObject.Instantiate(template, canvas).GetComponent<GenericInfoDialog>()!;
            info.SetupDialog(Plankfall.Game.Texts.Get(message), null, Plankfall.Game.Texts.Get(TextId.Ok));
            Look($"a box saying {message}", info);
            GameObject.Destroy(info.GameObject);
        }
        var hint = s.Host.Engine.Objects.Select(o => o.GetComponent<ControlsHint>()).Single(o => o is not null)!;
        foreach (var mode in new[] { OneSwitchMode.Space, OneSwitchMode.Click, OneSwitchMode.PadA })
        {
            // Set before the hint is shown and the walkthrough texts are made, as both are looked
            // at per mode.
            settings.OneSwitch = mode;
            hint.GameObject.SetActive(true);
            Look($"the controls hint with one switch by {mode}", hint);
            hint.GameObject.SetActive(false);
            foreach (var side in new[] { TutorialStepType.TST_LEFT_INPUT, TutorialStepType.TST_RIGHT_INPUT })
            {
                var info = GameObject.Instantiate(TutorialDialogTemplate.Prefab, canvas).GetComponent<GenericInfoDialog>()!;
                info.SetupDialog(WalkthroughTexts.Shown(new TutorialStep(side, "", true, 0)), null, "");
                Look($"the walkthrough's {side} step with one switch by {mode}", info);
                GameObject.Destroy(info.GameObject);
            }
        }
        var question = GameObject.Instantiate(DialogTemplates.OkCancelDialog, canvas).GetComponent<OkCancelDialog>()!;
        question.SetupDialog(Plankfall.Game.Texts.Format(TextId.PurchaseQuestion, 99_999), null, null);
        Look("the purchase question", question);

        foreach (var show in new[] { TheatreShow.OwnRuns, TheatreShow.Run(Theatre.TheatreReelTests.LongRun.Value, "Maximiliane") })
        {
            // The theatre has an engine of its own, so it needs its own TextLayout; the one above
            // reads only the session's objects.
            using var theatre = new Plankfall.Game.Theatre(show, null, null, new SilentAudioOutput(), [new CaptureLogSink()]);
            // Half a second of theatre time, so the show is under way when it is measured.
            for (int i = 0; i < 30; i++) theatre.Step(1f / 60f);
            misfits.AddRange(new TextLayout(Font.Value, theatre.Screen).Misfits($"the theatre ({theatre.Mode})", null));
        }
        // Hands the current engine back to the session after the theatres ran theirs, before the
        // session is disposed at the end of the method.
        s.Host.Engine.MakeCurrent();

        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }
}
