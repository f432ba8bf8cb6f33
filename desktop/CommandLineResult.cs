namespace Plankfall.Desktop;

/// <summary>What the arguments asked for: a run with its options, the usage, or an error with its reason.</summary>
internal readonly record struct CommandLineResult(ParseOutcome Outcome, DesktopOptions Options, string? Error);
