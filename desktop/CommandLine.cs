/*
 * Turns the argument list into one of three outcomes: run with a filled DesktopOptions, show help,
 * or stop with a single error message. The options are static fields that BuildRoot gathers into
 * one command while the class initialises, so the order of those fields matters. Parse screens the
 * raw words first, hands them to that command, copies the values into the options and last tests
 * which of them may go together. A bad value travels from an option's own parse function through
 * Failure and the per-thread parseFailure into the parser's error list, where Parse picks it up.
 * Usage runs the same command with --help and keeps the text.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Plankfall.Engine;

namespace Plankfall.Desktop;

/// <summary>
/// Reads the program's arguments through System.CommandLine; anything it does not understand is
/// an error, never ignored. The reasons are worded here, so a player reads what to type instead of
/// a parser's type names, and the usage is generated from the options themselves.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// Both window limits are inclusive, and the error for --window quotes them, so the check and
    /// its wording change together.
    /// </summary>
    private const int MinWindowSide = 64;
    private const string ReplayExtension = ".replay";
    private const int MaxWindowSide = 16384;

    private static readonly Option<string?> DataDir = Value("--data-dir", "PATH",
        "keep the store, the log and screenshots in PATH (default: the platform's data folder for Plankfall)",
        value => string.IsNullOrWhiteSpace(value) ? Failure<string?>("--data-dir needs a folder path") : value);
    /// <summary>
    /// Nullable so that an absent option stays null: Parse needs to tell "not given" from a size
    /// that happens to equal the default.
    /// </summary>
    private static readonly Option<(int Width, int Height)?> Window = Value<(int Width, int Height)?>("--window", "WxH",
        $"window size in pixels, e.g. {DesktopOptions.DefaultWindowWidth}x{DesktopOptions.DefaultWindowHeight} (the default)",
        value => TryParseSize(value, out int width, out int height)
            ? (width, height)
            : Failure<(int Width, int Height)?>($"--window wants WIDTHxHEIGHT between {MinWindowSide} and {MaxWindowSide} pixels, not \"{value}\""));
    private static readonly Option<bool> Fullscreen = Flag("--fullscreen", "start in fullscreen (F11 or Alt+Enter toggles it)");
    private static readonly Option<bool> Mute = Flag("--mute", "no sound for this launch; the stored sound setting is kept");
    private static readonly Option<bool> NoPauseOnFocusLoss = Flag("--no-pause-on-focus-loss", "keep running when the window loses focus");
    /// <summary>
    /// With double.MaxValue as the limit, only the finite and above-zero tests of TryParseSeconds
    /// can refuse a number here.
    /// </summary>
    private static readonly Option<double?> QuitAfter = Value<double?>("--quit-after", "SECONDS",
        "close the game normally after SECONDS of real time",
        value => TryParseSeconds(value, double.MaxValue, out double seconds)
            ? seconds
            : Failure<double?>($"--quit-after wants a positive number of seconds, not \"{value}\""));
    private static readonly Option<bool> NoMsaa = Flag("--no-msaa",
        "draw without 4x multisampling (on by default; off halves a frame's cost on software OpenGL)");
    private static readonly Option<string?> FrameLog = Value("--frame-log", "FILE",
        "write each frame's length and the game's own part of it in ms to FILE, a frame a line (the first line: from launch to the first frame)",
        value => string.IsNullOrWhiteSpace(value) ? Failure<string?>("--frame-log needs a file path") : value);
    private static readonly Option<bool> Autoplay = Flag("--autoplay",
        "let the autoplayer play: a demo in the window that keeps no score and no coins");
    private static readonly Option<bool> Headless = Flag("--headless",
        "with --autoplay: no window; play SECONDS of game time as fast as possible, one JSON line per finished run and a last one with totals and medians");
    private static readonly Option<double?> Seconds = Value<double?>("--seconds", "SECONDS",
        $"game time a --headless run plays (default {DesktopOptions.DefaultHeadlessSeconds:0}, at most {HeadlessRun.MaxSeconds:0})",
        value => TryParseSeconds(value, HeadlessRun.MaxSeconds, out double seconds)
            ? seconds
            : Failure<double?>($"--seconds wants a positive number of seconds up to {HeadlessRun.MaxSeconds:0}, not \"{value}\""));
    /// <summary>
    /// Digits with an optional leading sign, read the same in every locale: "-5" is a seed, while
    /// "1,000", "1.5" and a number too large for an int are refused.
    /// </summary>
    private static readonly Option<int?> Seed = Value<int?>("--seed", "N",
        "seed the level's random source, to replay the same levels (a --headless run takes 1 unless told)",
        value => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)
            ? seed
            : Failure<int?>($"--seed wants a whole number, not \"{value}\""));

    private static readonly Option<Uri?> Server = Value<Uri?>("--server", "URL",
        $"report runs to the leaderboard service at URL and show its boards (default: the address in {ServerAddress.SettingFileName} in the data folder; without one the boards stay on this machine)",
        value => ServerAddress.TryParse(value, out var address, out string problem) ? address : Failure<Uri?>($"--server: {problem}"));
    private static readonly Option<string?> RecordReplays = PathValue("--record-replays", "DIR",
        "with --headless: write each finished run's replay into DIR");
    private static readonly Option<string?> VerifyReplay = PathValue("--verify-replay", "FILE",
        "play FILE again without a window and print one JSON line; exit 0 when it reproduces its score, 1 when it does not, 2 when it cannot be read or checked here");
    private static readonly Option<string?> WatchReplay = PathValue("--replay", "FILE",
        "watch FILE in the window: Space pauses, 1, 2 and 4 set the speed, the bar shows how far it is");

    // How a file manager opens a .replay file: the file alone, as the only argument. Only a name
    // ending in .replay is taken, so a mistyped option ("fullscreen") is still an unknown option.
    private static readonly Argument<string?> ReplayFile = new("FILE")
    {
        Description = "a .replay file to watch, as with --replay",
        Arity = ArgumentArity.ZeroOrOne,
    };

    /// <summary>
    /// The text itself is matched, not its number, so "02" and "+2" are refused and int.Parse sees
    /// only words it can read.
    /// </summary>
    private static readonly Option<int?> ReplaySpeed = Value<int?>("--replay-speed", "N",
        "with --replay: start at N times real speed, 1, 2 or 4",
        value => value is "1" or "2" or "4" ? int.Parse(value, CultureInfo.InvariantCulture) : Failure<int?>($"--replay-speed wants 1, 2 or 4, not \"{value}\""));

    /// <summary>
    /// The options that take no value, which Parse checks for a stray "=value". A new flag belongs
    /// here as well as in BuildRoot, and this array must stay below the fields it lists, because
    /// static fields are initialised from top to bottom.
    /// </summary>
    private static readonly Option[] Flags = [Fullscreen, Mute, NoPauseOnFocusLoss, NoMsaa, Autoplay, Headless];

    /// <summary>
    /// Must stay below every option and ReplayFile: static fields are initialised in the order they
    /// are written, and BuildRoot would otherwise add options that are still null.
    /// </summary>
    private static readonly Command Root = BuildRoot();

    // Set by a custom parser that failed, so the value it hands back is never read.
    [ThreadStatic] private static string? parseFailure;

    // Laying out the help takes longer than parsing: a launch that needs no usage text does not wait for it.
    private static readonly Lazy<string> usage = new(WriteUsage);

    /// <summary>The usage text, generated from the options.</summary>
    public static string Usage => usage.Value;

    /// <summary>
    /// Only the first problem found is reported. An error found before the values are copied
    /// carries the default options; one about a clash between options carries the options as given.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var defaults = new DesktopOptions();
        // A value after a flag's '=' would otherwise be read as a stray argument; say what is wrong with it.
        foreach (string arg in args)
        {
            // The parser would take a bracketed word for a directive even with none declared.
            if (arg.StartsWith('[') && arg.EndsWith(']')) return Fail(defaults, $"unknown option \"{arg}\"");
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            // Passes over words with no "=" (index -1) and a bare "--=x" (index 2), which has no
            // name. For "--mute=1" the index is 6 and the name "--mute", which is then refused as
            // a flag with a value.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || equals <= 2) continue;
            string name = arg[..equals];
            if (name == "--help" || Array.Exists(Flags, f => f.Name == name)) return Fail(defaults, $"{name} takes no value");
        }

        // With no response file replacer, a word starting with "@" is taken as it stands instead
        // of being opened as a file of arguments. With bundling off, a word such as "-abc" is not
        // split into single-letter options.
        var result = Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });
        // Tested ahead of the errors, so a request for help is answered even when something else
        // on the line is wrong, unless the scan above has already refused it.
        if (result.Action is HelpAction) return new CommandLineResult(ParseOutcome.Help, defaults, null);
        // The parser also lists an unmatched word among its errors in its own wording; looking
        // here first keeps the message in this program's words.
        if (result.UnmatchedTokens.Count > 0) return Fail(defaults, $"unknown option \"{result.UnmatchedTokens[0]}\"");
        // Messages from the options' own parse functions arrive here, already worded for the
        // player.
        if (result.Errors.Count > 0) return Fail(defaults, result.Errors[0].Message);

        var window = result.GetValue(Window);
        // Defaults are filled in at this point, so HeadlessSeconds and ReplaySpeed no longer show
        // whether the player gave them. The checks below that need to know ask for the option's
        // result instead.
        var options = defaults with
        {
            DataDir = result.GetValue(DataDir),
            WindowWidth = window?.Width ?? DesktopOptions.DefaultWindowWidth,
            WindowHeight = window?.Height ?? DesktopOptions.DefaultWindowHeight,
            WindowSizeGiven = window is not null,
            Fullscreen = result.GetValue(Fullscreen),
            Mute = result.GetValue(Mute),
            PauseOnFocusLoss = !result.GetValue(NoPauseOnFocusLoss),
            QuitAfterSeconds = result.GetValue(QuitAfter),
            Multisampling = !result.GetValue(NoMsaa),
            FrameLogPath = result.GetValue(FrameLog),
            Autoplay = result.GetValue(Autoplay),
            Headless = result.GetValue(Headless),
            HeadlessSeconds = result.GetValue(Seconds) ?? DesktopOptions.DefaultHeadlessSeconds,
            Seed = result.GetValue(Seed),
            Server = result.GetValue(Server),
            RecordReplaysDir = result.GetValue(RecordReplays),
            VerifyReplay = result.GetValue(VerifyReplay),
            WatchReplay = result.GetValue(WatchReplay) ?? result.GetValue(ReplayFile),
            ReplaySpeed = result.GetValue(ReplaySpeed) ?? 1,
        };
        if (result.GetValue(ReplayFile) is { } file)
        {
            // The parser gives this argument a word it could not match to an option, so a mistyped
            // option can land here, and the missing extension exposes it. Case is ignored:
            // "run.REPLAY" is accepted.
            if (!file.EndsWith(ReplayExtension, StringComparison.OrdinalIgnoreCase)) return Fail(defaults, $"unknown option \"{file}\"");
            // The copy above lets --replay win over the bare file; this refuses the pair, so
            // neither is dropped silently.
            if (result.GetResult(WatchReplay) is not null) return Fail(options, $"\"{file}\" and --replay both name a replay to watch; give one");
        }
        // WatchReplay already includes a bare file, so "--replay-speed 2 run.replay" passes.
        if (result.GetResult(ReplaySpeed) is not null && options.WatchReplay is null) return Fail(options, "--replay-speed needs --replay");
        // Asks only for --headless; a line that has it but lacks --autoplay is caught by the
        // --headless check further down, and the two together enforce what this message says.
        if (options.RecordReplaysDir is not null && !options.Headless) return Fail(options, "--record-replays needs --autoplay --headless; a game in the window keeps its replays in the data folder");
        // --headless need not be named: with --autoplay it is refused here, and without it by the
        // --headless check below.
        if (options.VerifyReplay is not null && (options.Autoplay || options.WatchReplay is not null)) return Fail(options, "--verify-replay runs on its own");
        if (options.WatchReplay is not null && options.Autoplay) return Fail(options, "--replay plays the recorded run; it cannot be combined with --autoplay");
        if (options.Headless && !options.Autoplay) return Fail(options, "--headless needs --autoplay: nobody else plays without a window");
        if (options.Server is not null && options.Autoplay) return Fail(options, "--server cannot go with --autoplay: the autoplayer's runs are never reported");
        // Asks whether the option was given, since HeadlessSeconds holds a number either way.
        if (result.GetResult(Seconds) is not null && !options.Headless) return Fail(options, "--seconds needs --headless: a game in the window plays until it is closed");
        return new CommandLineResult(ParseOutcome.Run, options, null);
    }

    private static Command BuildRoot()
    {
        // A plain command with the built-in help: a root command's version option and [directives]
        // would be options nobody asked for, and making them (then taking them out) cost a few ms of every launch.
        var root = new Command("plankfall", "Plankfall") { new HelpOption() };
        // An option missing from this list is unknown to the parser, even if its field exists and
        // Parse reads it.
        foreach (var option in new Option[] { DataDir, Window, Fullscreen, Mute, NoPauseOnFocusLoss, NoMsaa, FrameLog, QuitAfter, Autoplay, Headless, Seconds, Seed, Server, RecordReplays, VerifyReplay, WatchReplay, ReplaySpeed })
        {
            root.Options.Add(option);
        }
        // Takes at most one word; a second bare file stays unmatched, and Parse reports it as an
        // unknown option.
        root.Arguments.Add(ReplayFile);
        return root;
    }

    // The generated help, under the one-line usage the program has always printed first.
    private static string WriteUsage()
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        // Goes straight to the command, not through Parse, which would only report that help was
        // asked for. The writer given as output catches text that would otherwise go to the
        // console.
        Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text });
        string generated = text.ToString();
        int options = generated.IndexOf("Options:", StringComparison.Ordinal);
        // Drops all that the library prints ahead of its options heading, in favour of the line
        // here. If the heading is not found, the whole text is kept, so usage is never empty.
        return "Usage: plankfall [options] [FILE.replay]\n\n" + (options >= 0 ? generated[options..] : generated);
    }

    /// <summary>
    /// Refuses only a blank path; whether the file or folder exists is not looked at here.
    /// </summary>
    private static Option<string?> PathValue(string name, string helpName, string description) =>
        Value(name, helpName, description, value => string.IsNullOrWhiteSpace(value) ? Failure<string?>($"{name} needs a path") : value);

    /// <summary>
    /// Zero arity makes presence the value: true when the flag is on the line, false when it is
    /// not.
    /// </summary>
    private static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>An option that takes one value; <paramref name="parse"/> turns it into the option's value or reports why it cannot.</summary>
    private static Option<T> Value<T>(string name, string helpName, string description, Func<string, T> parse)
    {
        // The loose arity lets a missing or repeated value reach the custom parser below; a strict
        // one would have the library refuse it first, in its own words.
        var option = new Option<T>(name) { Description = description, HelpName = helpName, Arity = ArgumentArity.ZeroOrMore };
        option.CustomParser = argument =>
        {
            // Each use of the option takes one value and the last one counts; a word beyond that is not its.
            int uses = argument.Parent is OptionResult used ? Math.Max(1, used.IdentifierTokenCount) : 1;
            // Leaves any surplus words to the parser, which can still match them to the FILE
            // argument.
            if (argument.Tokens.Count > uses) argument.OnlyTake(uses);
            // A missing value: the end of the line, or another option where the value should be.
            if (argument.Tokens.Count < uses)
            {
                // Every use must have its value: "--seed --seed 5" has two uses and one value, so
                // it is refused although a 5 is there.
                argument.AddError($"{name} needs a value");
                return default!;
            }
            T value = default!;
            foreach (var token in argument.Tokens.Take(uses))
            {
                // Cleared before each value, or a reason left by an earlier failure on this thread
                // would condemn a good one.
                parseFailure = null;
                // Each value is checked but only the last is kept: "--seed 1 --seed 2" gives 2,
                // while "--seed x --seed 2" fails on the x.
                value = parse(token.Value);
                if (parseFailure is null) continue;
                argument.AddError(parseFailure);
                return default!;
            }
            return value;
        };
        return option;
    }

    /// <summary>
    /// Returns a value only so that it fits in a conditional expression. Null can be a proper
    /// result for these types, so the caller must judge failure by parseFailure, on the same
    /// thread.
    /// </summary>
    private static T Failure<T>(string reason)
    {
        parseFailure = reason;
        return default!;
    }

    private static CommandLineResult Fail(DesktopOptions options, string message) => new(ParseOutcome.Error, options, message);

    /// <summary>
    /// Zero, negatives, NaN and infinity are refused, and max itself is allowed. The decimal mark
    /// is a point in every locale and an exponent is accepted, so "1e3" is 1000, but "1,5" is
    /// refused.
    /// </summary>
    private static bool TryParseSeconds(string text, double max, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
        && double.IsFinite(seconds) && seconds > 0 && seconds <= max;

    /// <summary>
    /// The outputs count only when this returns true: "800x63" leaves 800 in width and still fails
    /// on the height.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        // Splits at the first x: "1280x720" gives index 4, then 1280 and 720. In "800x600x2" the
        // second part is "600x2", which is no number, and "x720" has no width at all.
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        // NumberStyles.None takes digits alone, so a sign or a space on either side of the x is
        // refused.
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWindowSide and <= MaxWindowSide
            && height is >= MinWindowSide and <= MaxWindowSide;
    }
}
