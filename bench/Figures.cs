using System.Globalization;

namespace Plankfall.Bench;

/// <summary>
/// Prints each figure on a line of its own as <c>name: value unit (target OP value)</c> and
/// remembers the ones that miss their target, for the summary at the end.
/// </summary>
internal sealed class Figures
{
    private readonly List<string> missed = [];

    public IReadOnlyList<string> Missed => missed;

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
                Console.WriteLine($"{name}: {Number(value)}{Unit(unit)} (target {Number(target)} to {Number(targetHigh)}{Unit(unit)})");
                if (!met) missed.Add(name);
                return;
            default:
                Print(name, value, unit, op, target, met);
                return;
        }
    }

    /// <summary>A figure with no target of its own, shown for context.</summary>
    public void Info(string name, double value, string unit) => Console.WriteLine($"{name}: {Number(value)}{Unit(unit)}");

    /// <summary>A figure that could not be measured on this machine, and why.</summary>
    public void Unmeasured(string name, string reason)
    {
        Console.WriteLine($"{name}: not measured ({reason})");
        missed.Add($"{name} (not measured)");
    }

    private void Print(string name, double value, string unit, string op, double target, bool met)
    {
        Console.WriteLine($"{name}: {Number(value)}{Unit(unit)} (target {op} {Number(target)}{Unit(unit)})");
        if (!met) missed.Add(name);
    }

    private static string Unit(string unit) => unit.Length == 0 ? "" : " " + unit;

    private static string Number(double value)
    {
        double magnitude = Math.Abs(value);
        string format = value == Math.Floor(value) && magnitude >= 1 ? "#,0" : magnitude >= 100 ? "#,0" : magnitude >= 10 ? "0.0" : magnitude >= 1 ? "0.00" : "0.####";
        return value.ToString(format, CultureInfo.InvariantCulture);
    }
}
