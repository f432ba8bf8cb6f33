using System.Diagnostics;

namespace Plankfall.Tests.Desktop;

/// <summary>Runs the built desktop program as a separate process, as a player's shell would.</summary>
internal static class DesktopProgram
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The program built beside this test assembly, in the same configuration.</summary>
    public static string ProgramPath
    {
        get
        {
            var testOutput = new DirectoryInfo(AppContext.BaseDirectory);
            // Built with --artifacts-path: {artifacts}/bin/Plankfall.Tests/{pivot}/ beside {artifacts}/bin/Plankfall.Desktop/{pivot}/.
            if (testOutput.Parent?.Name == "Plankfall.Tests" && testOutput.Parent.Parent is { } artifactsBin)
            {
                string beside = Path.Combine(artifactsBin.FullName, "Plankfall.Desktop", testOutput.Name, "plankfall.dll");
                if (File.Exists(beside)) return beside;
            }
            // The test output is {tests}/bin/{Configuration}/{framework}/.
            string framework = testOutput.Name;
            string configuration = testOutput.Parent?.Name ?? "Debug";
            for (var dir = testOutput; dir is not null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Plankfall.slnx"))) continue;
                string program = Path.Combine(dir.FullName, "desktop", "bin", configuration, framework, "plankfall.dll");
                if (File.Exists(program)) return program;
                throw new FileNotFoundException($"The desktop program is not built at {program}; build the solution first.");
            }
            throw new DirectoryNotFoundException($"No Plankfall.slnx above {testOutput.FullName}.");
        }
    }

    /// <summary>Runs the program to its end (killed after <paramref name="timeout"/>) with <paramref name="environment"/> changes (null removes a variable).</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var process = Start(args, environment);
        return WaitFor(process, timeout);
    }

    /// <summary>Starts the program and returns it running, its output read as it comes; <see cref="WaitFor"/> collects its end.</summary>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The desktop program did not start.");
        process.StandardInput.Close();
        outputs[process.Id] = (process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        return process;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, (Task<string> Stdout, Task<string> Stderr)> outputs = new();

    /// <summary>Waits for a program from <see cref="Start"/> to end (killed after <paramref name="timeout"/>).</summary>
    public static Result WaitFor(Process process, TimeSpan timeout)
    {
        outputs.TryRemove(process.Id, out var output);
        var (stdout, stderr) = output;
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The desktop program ran past {timeout.TotalSeconds} s. Its errors so far:\n{stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    // The test host usually runs under the same dotnet that should run the program.
    public static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host)) return host;
        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The full path of <paramref name="tool"/> on PATH, or none.</summary>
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
