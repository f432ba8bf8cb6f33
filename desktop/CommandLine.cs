using System.Globalization;

namespace Plankfall.Desktop;

/// <summary>How this launch of the program was asked to run.</summary>
internal sealed record DesktopOptions
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const double DefaultHeadlessSeconds = 600;

    public string? DataDir { get; init; }
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    public bool Fullscreen { get; init; }

    /// <summary>The size came from the command line, so it wins over the remembered one.</summary>
    public bool WindowSizeGiven { get; init; }

    /// <summary>Silent for this launch only; the game's own sound setting is left as stored.</summary>
    public bool Mute { get; init; }

    public bool PauseOnFocusLoss { get; init; } = true;

    /// <summary>Real seconds after which the game closes itself, for automated runs.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>The autoplayer plays the game.</summary>
    public bool Autoplay { get; init; }

    /// <summary>No window: the game runs as fast as it can and reports each run on stdout.</summary>
    public bool Headless { get; init; }

    /// <summary>Game seconds a headless run plays for.</summary>
    public double HeadlessSeconds { get; init; } = DefaultHeadlessSeconds;

    /// <summary>Seeds the game's random source, so a level can be played again; without it a window draws a fresh one.</summary>
    public int? Seed { get; init; }
}

internal enum ParseOutcome
{
    Run,
    Help,
    Error,
}

internal readonly record struct ParseResult(ParseOutcome Outcome, DesktopOptions Options, string? Error);

/// <summary>Reads the program's arguments; anything it does not understand is an error, never ignored.</summary>
internal static class CommandLine
{
    private const int MinWindowSide = 64;
    private const int MaxWindowSide = 16384;

    public const string Usage =
        """
        Usage: plankfall [options]

          --data-dir PATH          keep the store, the log and screenshots in PATH
                                   (default: the platform's data folder for Plankfall)
          --window WxH             window size in pixels, e.g. 540x960 (the default)
          --fullscreen             start in fullscreen (F11 or Alt+Enter toggles it)
          --mute                   no sound for this launch; the stored sound setting is kept
          --no-pause-on-focus-loss keep running when the window loses focus
          --quit-after SECONDS     close the game normally after SECONDS of real time
          --autoplay               let the autoplayer play: a demo in the window that
                                   keeps no score and no coins
          --headless               with --autoplay: no window; play SECONDS of game time
                                   as fast as possible, one JSON line per finished run
                                   and a last one with totals and medians
          --seconds SECONDS        game time a --headless run plays (default 600)
          --seed N                 seed the level's random source, to replay the same
                                   levels (a --headless run takes 1 unless told)
          -h, --help               show this text

        """;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        bool secondsGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            switch (name)
            {
                case "-h" or "--help" when inlineValue is null:
                    return new ParseResult(ParseOutcome.Help, options, null);
                case "--fullscreen" when inlineValue is null:
                    options = options with { Fullscreen = true };
                    break;
                case "--mute" when inlineValue is null:
                    options = options with { Mute = true };
                    break;
                case "--no-pause-on-focus-loss" when inlineValue is null:
                    options = options with { PauseOnFocusLoss = false };
                    break;
                case "--autoplay" when inlineValue is null:
                    options = options with { Autoplay = true };
                    break;
                case "--headless" when inlineValue is null:
                    options = options with { Headless = true };
                    break;
                case "--seconds":
                {
                    if (!TakeValue(args, ref i, inlineValue, name, out string value, out var error)) return error;
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                        || !double.IsFinite(seconds) || seconds <= 0 || seconds > HeadlessRun.MaxSeconds)
                    {
                        return Fail(options, $"--seconds wants a positive number of seconds up to {HeadlessRun.MaxSeconds:0}, not \"{value}\"");
                    }
                    options = options with { HeadlessSeconds = seconds };
                    secondsGiven = true;
                    break;
                }
                case "--seed":
                {
                    if (!TakeValue(args, ref i, inlineValue, name, out string value, out var error)) return error;
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        return Fail(options, $"--seed wants a whole number, not \"{value}\"");
                    }
                    options = options with { Seed = seed };
                    break;
                }
                case "--data-dir":
                {
                    if (!TakeValue(args, ref i, inlineValue, name, out string value, out var error)) return error;
                    if (string.IsNullOrWhiteSpace(value)) return Fail(options, "--data-dir needs a folder path");
                    options = options with { DataDir = value };
                    break;
                }
                case "--window":
                {
                    if (!TakeValue(args, ref i, inlineValue, name, out string value, out var error)) return error;
                    if (!TryParseSize(value, out int width, out int height))
                    {
                        return Fail(options, $"--window wants WIDTHxHEIGHT between {MinWindowSide} and {MaxWindowSide} pixels, not \"{value}\"");
                    }
                    options = options with { WindowWidth = width, WindowHeight = height, WindowSizeGiven = true };
                    break;
                }
                case "--quit-after":
                {
                    if (!TakeValue(args, ref i, inlineValue, name, out string value, out var error)) return error;
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                        || !double.IsFinite(seconds) || seconds <= 0)
                    {
                        return Fail(options, $"--quit-after wants a positive number of seconds, not \"{value}\"");
                    }
                    options = options with { QuitAfterSeconds = seconds };
                    break;
                }
                default:
                    return Fail(options, inlineValue is not null && IsFlag(name)
                        ? $"{name} takes no value"
                        : $"unknown option \"{arg}\"");
            }
        }
        if (options.Headless && !options.Autoplay) return Fail(options, "--headless needs --autoplay: nobody else plays without a window");
        if (secondsGiven && !options.Headless) return Fail(options, "--seconds needs --headless: a game in the window plays until it is closed");
        return new ParseResult(ParseOutcome.Run, options, null);
    }

    private static bool IsFlag(string name) =>
        name is "--help" or "--fullscreen" or "--mute" or "--no-pause-on-focus-loss" or "--autoplay" or "--headless";

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string? inlineValue, string name,
        out string value, out ParseResult error)
    {
        error = default;
        if (inlineValue is not null)
        {
            value = inlineValue;
            return true;
        }
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = Fail(new DesktopOptions(), $"{name} needs a value");
            return false;
        }
        value = args[++i];
        return true;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWindowSide and <= MaxWindowSide
            && height is >= MinWindowSide and <= MaxWindowSide;
    }

    private static ParseResult Fail(DesktopOptions options, string message) => new(ParseOutcome.Error, options, message);
}
