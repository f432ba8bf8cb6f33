/*
 * Starts the built server as a child process and tests it from outside, through its console
 * output, HTTP and the files it leaves on disk. The operating system picks the port, so the test
 * learns the address from the listening line the server prints, and only then sends a request.
 * Whatever the outcome, the process is ended before its data folder is removed.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Plankfall.Server.Tests.Api;

/// <summary>The real program, as `dotnet run --project server` starts it, on an empty data folder.</summary>
public sealed partial class ServerProcessTests
{
    [Fact]
    public async Task The_program_serves_on_loopback_with_nothing_but_its_data_folder()
    {
        // The folder is only named here, not created, so the file checks below also show that the
        // server makes it.
        string dataDir = Path.Combine(Path.GetTempPath(), "plankfall-server-tests", Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Plankfall.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir })
            start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        try
        {
            // Asynchronous continuations keep the rest of the test off the thread that delivers
            // the server's output.
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            server.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream.
                if (e.Data is null) return;
                output.Enqueue(e.Data);
                if (ListeningLine().Match(e.Data) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
            };
            server.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            // An early exit or thirty seconds of silence ends the wait too, and the assert then
            // shows the output gathered so far.
            var started = await Task.WhenAny(listening.Task, Task.Delay(TimeSpan.FromSeconds(30)), server.WaitForExitAsync());
            Assert.True(started == listening.Task, "the server did not start listening:\n" + string.Join("\n", output));

            using var http = new HttpClient { BaseAddress = new Uri(await listening.Task) };
            var health = await http.GetFromJsonAsync<JsonElement>("/v1/health");
            Assert.Equal("sqlite", health.GetProperty("store").GetString());
            Assert.True(File.Exists(Path.Combine(dataDir, "token.key")));
            Assert.True(File.Exists(Path.Combine(dataDir, "leaderboards.db")));
        }
        finally
        {
            // Kill only requests the end. Waiting for the exit lets the server's open files close
            // before the folder is deleted.
            if (!server.HasExited) server.Kill();
            await server.WaitForExitAsync();
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
