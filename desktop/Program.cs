/*
 * Parses the arguments, then prints the usage or hands over to one of three runners, whose return
 * value becomes the exit status.
 */
namespace Plankfall.Desktop;

internal static class Program
{
    private const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        switch (parsed.Outcome)
        {
            case ParseOutcome.Help:
                Console.Out.Write(CommandLine.Usage);
                return 0;
            case ParseOutcome.Error:
                // Goes to stderr with the usage, so stdout stays empty on refused arguments.
                Console.Error.WriteLine($"plankfall: {parsed.Error}");
                Console.Error.Write(CommandLine.Usage);
                return ExitUsage;
            default:
                // Tested before Headless, so a replay to verify wins when both are set.
                if (parsed.Options.VerifyReplay is string replay) return VerifyReplayCommand.Run(replay, Console.Out);
                return parsed.Options.Headless ? HeadlessRun.Run(parsed.Options, Console.Out) : DesktopHost.Run(parsed.Options);
        }
    }
}
