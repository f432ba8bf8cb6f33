using System.Diagnostics;

namespace Plankfall.Testing;

/// <summary>An Xvfb display of its own for a test that runs the real program; stopped by its process id.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>The Xvfb program, or none where it is not installed (or X11 is not the platform's).</summary>
    public static string? Program
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return null;
            foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                if (dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb"))) return Path.Combine(dir, "Xvfb");
            }
            return null;
        }
    }

    /// <summary>
    /// Starts Xvfb with <paramref name="extraArguments"/> on a free display; returns once it accepts
    /// clients. Displays are picked at random far above the ones desktops and other tools take
    /// first, so tests that run side by side, here or in another checkout, never share one.
    /// </summary>
    public static VirtualDisplay Start(string xvfb, params string[] extraArguments)
    {
        const int Attempts = 20;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            int number = Random.Shared.Next(300, 1000);
            var start = new ProcessStartInfo(xvfb)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // With -displayfd the server writes the display's number once it is ready, and nothing when the display is taken.
            foreach (string arg in (string[])[$":{number}", "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", .. extraArguments]) start.ArgumentList.Add(arg);
            var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
            _ = server.StandardError.ReadToEndAsync();
            var reported = server.StandardOutput.ReadLineAsync();
            if (reported.Wait(StartTimeout) && reported.Result?.Trim() == number.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                return new VirtualDisplay(server, ":" + number);
            }
            Stop(server);
        }
        throw new InvalidOperationException($"Xvfb found no free display in {Attempts} tries.");
    }

    public void Dispose() => Stop(server);

    /// <summary>Ends the server with SIGTERM, so it takes its lock file and socket with it; SIGKILL if it lingers.</summary>
    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term?.WaitForExit();
            if (!server.WaitForExit(TimeSpan.FromSeconds(5))) server.Kill();
        }
        server.WaitForExit();
        server.Dispose();
    }
}
