using System.Globalization;

namespace Plankfall.Bench;

/// <summary>
/// Prints each figure on a line of its own as <c>name: value unit (target OP value)</c>, remembers
/// the ones that miss their target for the summary at the end, and keeps every line for
/// <see cref="WriteResults"/>.
/// </summary>
internal sealed class Figures
{
    private readonly List<string> missed = [];
    private readonly List<string> lines = [];
    private readonly DateTime started = DateTime.UtcNow;
    private readonly string loadAtStart = LoadAverage();

    public IReadOnlyList<string> Missed => missed;

    public string Summary => missed.Count == 0 ? "all targets met" : $"targets missed: {string.Join("; ", missed)}";

    /// <summary>Starts a group of figures under a heading of its own.</summary>
    public void Section(string title)
    {
        Console.WriteLine();
        Console.WriteLine($"## {title}");
        lines.Add("");
        lines.Add($"## {title}");
        lines.Add("");
    }

    /// <summary>A figure that should stay below <paramref name="limit"/> (or at most it, with <paramref name="orEqual"/>).</summary>
    public void Below(string name, double value, string unit, double limit, bool orEqual = false) =>
        Print(name, value, unit, orEqual ? "≤" : "<", limit, orEqual ? value <= limit : value < limit);

    public void Above(string name, double value, string unit, double limit) => Print(name, value, unit, ">", limit, value > limit);

    public void Exactly(string name, double value, string unit, double target) => Print(name, value, unit, "=", target, value == target);

    /// <summary>A figure judged elsewhere against its goal: at least, at most, within a range, or none.</summary>
    public void Judged(string name, double value, string unit, string op, double target, double targetHigh, bool met)
    {
        switch (op)
        {
            case "":
                Info(name, value, unit);
                return;
            case "in":
                Line($"{name}: {Number(value)}{Unit(unit)} (target {Number(target)} to {Number(targetHigh)}{Unit(unit)})", met);
                if (!met) missed.Add(name);
                return;
            default:
                Print(name, value, unit, op, target, met);
                return;
        }
    }

    /// <summary>A figure with no target of its own, shown for context.</summary>
    public void Info(string name, double value, string unit) => Line($"{name}: {Number(value)}{Unit(unit)}", null);

    /// <summary>A figure that could not be measured on this machine, and why.</summary>
    public void Unmeasured(string name, string reason)
    {
        Line($"{name}: not measured ({reason})", false);
        missed.Add($"{name} (not measured)");
    }

    private void Print(string name, double value, string unit, string op, double target, bool met)
    {
        Line($"{name}: {Number(value)}{Unit(unit)} (target {op} {Number(target)}{Unit(unit)})", met);
        if (!met) missed.Add(name);
    }

    private void Line(string text, bool? met)
    {
        Console.WriteLine(text);
        // A figure printed indented belongs to the one above it: a nested item.
        string bullet = text.StartsWith("  ", StringComparison.Ordinal) ? "  - " : "- ";
        string verdict = met switch { true => "met: ", false => "**missed**: ", null => "" };
        lines.Add(bullet + verdict + text.TrimStart());
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with every figure of this run, under the date, the machine's
    /// cores and its load, which the figures depend on as much as on the code.
    /// </summary>
    public void WriteResults(string path, string command)
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("# Benchmark results");
        text.AppendLine();
        text.AppendLine($"Written by `{command}`; every run replaces this file, so nothing here is edited by hand.");
        text.AppendLine();
        text.AppendLine($"- date: {started:yyyy-MM-dd HH:mm} UTC, {(DateTime.UtcNow - started).TotalMinutes:0.0} minutes");
        text.AppendLine($"- machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, " +
            $"{System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}");
        text.AppendLine($"- load average (1, 5, 15 minutes) at the start: {loadAtStart}; at the end: {LoadAverage()}");
        text.AppendLine($"- {Summary}");
        foreach (string line in lines) text.AppendLine(line);
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, text.ToString());
        File.Move(temporary, path, overwrite: true);
        Console.WriteLine($"figures written to {path}");
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown (no /proc/loadavg)";
        }
    }

    private static string Unit(string unit) => unit.Length == 0 ? "" : " " + unit;

    private static string Number(double value)
    {
        double magnitude = Math.Abs(value);
        string format = value == Math.Floor(value) && magnitude >= 1 ? "#,0" : magnitude >= 100 ? "#,0" : magnitude >= 10 ? "0.0" : magnitude >= 1 ? "0.00" : "0.####";
        return value.ToString(format, CultureInfo.InvariantCulture);
    }
}
