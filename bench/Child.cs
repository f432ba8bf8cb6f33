using System.Diagnostics;
using System.Globalization;

namespace Plankfall.Bench;

/// <summary>
/// Runs this program again as a fresh process for one measurement, so that the start-up of a
/// process, its peak memory or its window belong to that measurement alone. The child prints
/// <c>key=value</c> lines; anything else it prints is passed on.
/// </summary>
internal static class Child
{
    public const string Flag = "--child";

    /// <summary>Runs the child <paramref name="name"/>; none when it could not run (the reason is in <paramref name="failure"/>).</summary>
    public static Dictionary<string, double>? Run(string name, out string? failure, bool needsDisplay = false,
        IReadOnlyDictionary<string, string>? environment = null, bool oneCore = false)
    {
        failure = null;
        string program = Environment.ProcessPath ?? "dotnet";
        var arguments = new List<string>();
        // Run as `dotnet Plankfall.Bench.dll` or as the app host, whichever started this process.
        if (Path.GetFileNameWithoutExtension(program) == "dotnet") arguments.Add(typeof(Child).Assembly.Location);
        arguments.AddRange([Flag, name]);
        if (needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            string? xvfbRun = FindOnPath("xvfb-run");
            if (xvfbRun is null)
            {
                failure = "no DISPLAY and no xvfb-run (apt-get install xvfb xauth libgl1-mesa-dri)";
                return null;
            }
            arguments.InsertRange(0, ["-a", "-s", "-screen 0 1280x1024x24 -nolisten tcp", program]);
            program = xvfbRun;
        }

        // `taskset -c 0` keeps the child and every thread it starts on the first core.
        if (oneCore && FindOnPath("taskset") is { } taskset)
        {
            arguments.InsertRange(0, ["-c", "0", program]);
            program = taskset;
        }
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        using var process = Process.Start(start);
        if (process is null)
        {
            failure = $"{program} did not start";
            return null;
        }
        var errors = process.StandardError.ReadToEndAsync();
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        while (process.StandardOutput.ReadLine() is { } line)
        {
            int equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0 && double.TryParse(line.AsSpan(equals + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
            {
                values[line[..equals]] = value;
            }
            else
            {
                Console.WriteLine($"  ({name}) {line}");
            }
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            string lastError = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
            failure = $"the {name} measurement ended with status {process.ExitCode}: {lastError}";
            return null;
        }
        return values;
    }

    /// <summary>Prints one value of a child measurement for the parent to read.</summary>
    public static void Report(string key, double value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}={value:R}"));

    public static string? FindOnPath(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
