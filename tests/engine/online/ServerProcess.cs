using System.Diagnostics;
using Plankfall.Tests.Desktop;

namespace Plankfall.Tests.Engine.Online;

/// <summary>
/// The real leaderboard service, built beside the tests, run as a process of its own on a free
/// loopback port with a fresh data folder (SQLite), and stopped by its process id.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private const string ListeningLine = "Now listening on: ";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly List<string> output = [];

    /// <param name="operatorKey">The key an operator decides held runs with; without one the service holds none.</param>
    public ServerProcess(string? operatorKey = null)
    {
        DataDir = Directory.CreateTempSubdirectory("plankfall-service-").FullName;
        var start = new ProcessStartInfo(DesktopProgram.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0: the service takes a free port and says which; the tests' own sign-ins must not meet the rate limits.
        foreach (string arg in new[] { ProgramPath, "--urls", "http://127.0.0.1:0", "--data-dir", DataDir,
                     "--sessions-per-minute", "10000", "--submissions-per-minute", "10000" })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        if (operatorKey is not null) start.Environment["PLANKFALL_OPERATOR_KEY"] = operatorKey;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Keep(e.Data, listening);
        process.ErrorDataReceived += (_, e) => Keep(e.Data, listening);
        process.Start();
        Id = process.Id;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(StartTimeout) || process.HasExited)
        {
            Stop();
            throw new InvalidOperationException($"The leaderboard service did not start. It said:\n{string.Join('\n', Output)}");
        }
        Address = listening.Task.Result;
    }

    public int Id { get; }
    public Uri Address { get; }
    public string DataDir { get; }

    public IReadOnlyList<string> Output
    {
        get
        {
            lock (output) return [.. output];
        }
    }

    /// <summary>Ends the service at once, as a crash or a pulled cable would.</summary>
    public void Stop()
    {
        try
        {
            using var running = Process.GetProcessById(Id);
            running.Kill();
            running.WaitForExit();
        }
        catch (ArgumentException)
        {
            // Already gone.
        }
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
        Directory.Delete(DataDir, recursive: true);
    }

    private void Keep(string? line, TaskCompletionSource<Uri> listening)
    {
        if (line is null) return;
        lock (output) output.Add(line);
        int at = line.IndexOf(ListeningLine, StringComparison.Ordinal);
        if (at >= 0 && ServerAddress.TryParse(line[(at + ListeningLine.Length)..], out var address, out _)) listening.TrySetResult(address);
    }

    /// <summary>The service built beside this test assembly, in the same configuration (as <see cref="DesktopProgram.ProgramPath"/> finds the game).</summary>
    private static string ProgramPath
    {
        get
        {
            var testOutput = new DirectoryInfo(AppContext.BaseDirectory);
            // Built with --artifacts-path: {artifacts}/bin/Plankfall.Tests/{pivot}/ beside {artifacts}/bin/Plankfall.Server/{pivot}/.
            if (testOutput.Parent?.Name == "Plankfall.Tests" && testOutput.Parent.Parent is { } artifactsBin)
            {
                string beside = Path.Combine(artifactsBin.FullName, "Plankfall.Server", testOutput.Name, "Plankfall.Server.dll");
                if (File.Exists(beside)) return beside;
            }
            // The test output is {tests}/bin/{Configuration}/{framework}/.
            string framework = testOutput.Name;
            string configuration = testOutput.Parent?.Name ?? "Debug";
            for (var dir = testOutput; dir is not null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Plankfall.slnx"))) continue;
                string program = Path.Combine(dir.FullName, "server", "bin", configuration, framework, "Plankfall.Server.dll");
                return File.Exists(program) ? program : throw new FileNotFoundException($"The leaderboard service is not built at {program}; build the solution first.");
            }
            throw new DirectoryNotFoundException($"No Plankfall.slnx above {testOutput.FullName}.");
        }
    }
}
