using System.Diagnostics;

namespace Plankfall.Tests.Desktop;

/// <summary>
/// tools/install.sh into a throwaway prefix, from the program this test run built: what a desktop
/// looks for is where it looks, the desktop's own validators accept it, a .replay file handed to
/// the installed program is watched as with --replay, and the uninstall takes away exactly what the
/// install put there.
/// </summary>
public sealed class InstallTests : IDisposable
{
    private const string AppId = "org.plankfall.Plankfall";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private readonly string prefix = Directory.CreateTempSubdirectory("plankfall-install-").FullName;

    public void Dispose() => Directory.Delete(prefix, recursive: true);

    [SkippableFact]
    public void The_install_puts_a_valid_menu_entry_icons_metadata_and_replay_type_in_place_and_the_uninstall_removes_exactly_them()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the install script is for Linux desktops");
        string userFile = Path.Combine(prefix, "share", "applications", "someone-elses.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(userFile)!);
        File.WriteAllText(userFile, "[Desktop Entry]\nType=Application\nName=Else\nExec=true\n");

        var install = Script("--prefix", prefix, "--from", Path.GetDirectoryName(DesktopProgram.ProgramPath)!);
        Assert.True(install.ExitCode == 0, install.Stderr);

        string desktopFile = Path.Combine(prefix, "share", "applications", AppId + ".desktop");
        string metainfo = Path.Combine(prefix, "share", "metainfo", AppId + ".metainfo.xml");
        string mimeType = Path.Combine(prefix, "share", "mime", "packages", AppId + ".xml");
        string program = Path.Combine(prefix, "bin", "plankfall");
        foreach (string file in new[] { desktopFile, metainfo, mimeType, program })
            Assert.True(File.Exists(file), $"{file} is not installed");
        foreach (int size in new[] { 16, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png")), $"no {size} px icon");
        Assert.Contains($"Exec={program} %f", File.ReadAllLines(desktopFile));
        Assert.Contains("*.replay", File.ReadAllText(mimeType));

        Validate("desktop-file-validate", desktopFile);
        Validate("appstreamcli", "validate", "--no-net", metainfo);

        // A file manager hands the file alone; it must be watched just as --replay would watch it.
        string missing = Path.Combine(prefix, "missing.replay");
        string dataDir = Directory.CreateDirectory(Path.Combine(prefix, "data")).FullName;
        var opened = Run(program, "--data-dir", dataDir, missing);
        var asOption = Run(program, "--data-dir", dataDir, "--replay", missing);
        Assert.Equal(asOption.ExitCode, opened.ExitCode);
        Assert.NotEqual(0, opened.ExitCode);
        Assert.Contains($"{missing} cannot be played", opened.Stderr);
        Directory.Delete(dataDir, recursive: true);

        string[] installed = File.ReadAllLines(Path.Combine(prefix, "lib", "plankfall", "installed-files"));
        var uninstall = Script("--prefix", prefix, "--uninstall");
        Assert.True(uninstall.ExitCode == 0, uninstall.Stderr);
        Assert.All(installed, file => Assert.False(File.Exists(file) || Directory.Exists(file), $"{file} is still there"));
        Assert.False(Directory.Exists(Path.Combine(prefix, "lib", "plankfall")));
        Assert.True(File.Exists(userFile), "the uninstall removed a file it did not install");
    }

    private static void Validate(string tool, params string[] args)
    {
        Skip.If(FindOnPath(tool) is null, $"{tool} is not installed (apt-get install desktop-file-utils appstream)");
        var result = Run(tool, args);
        Assert.True(result.ExitCode == 0, $"{tool} refused the file:\n{result.Stdout}{result.Stderr}");
    }

    private static DesktopProgram.Result Script(params string[] args) =>
        Run("bash", [Path.Combine(RepositoryRoot(), "tools", "install.sh"), .. args]);

    private static DesktopProgram.Result Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        // The installed program must fail fast on a missing file, never wait for a display.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} ran past {Timeout.TotalSeconds} s");
        }
        return new DesktopProgram.Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Plankfall.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Plankfall.slnx above the test output");
    }
}
