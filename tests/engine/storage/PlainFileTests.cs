/*
 * Puts one kind of thing at a path in a temporary directory, then checks what PlainFile says of it
 * and whether it will open it. The theory asks for the refusal text first and then opens the path
 * for reading on a second thread, so a blocked open shows as a timeout. The last test covers
 * writing instead: creation, appending and the resulting Unix mode. xUnit builds a new instance
 * for each case, so every case has its own directory, which Dispose removes.
 */
using System.Diagnostics;

namespace Plankfall.Tests.Engine.Storage;

/// <summary>What the game's files are opened through: a plain file opens, anything else is refused at once, saying what it is.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PlainFileTests : IDisposable
{
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(10);

    private readonly string dir = Directory.CreateTempSubdirectory("plankfall-plain-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public enum Standing
    {
        Plain,
        Missing,
        LinkToPlain,
        LinkToDevZero,
        Pipe,
        Folder,
        Device,
        TooLarge,
    }

    /// <summary>
    /// Refusal and OpenRead are checked separately because they can differ: a missing or oversized
    /// file gets a null refusal, yet opening it still fails. A link is named by Refusal in either
    /// case, while followLink decides whether the open goes on to judge its target.
    /// </summary>
    [SkippableTheory]
    // What stands at the path, whether a link is followed, what it is called, and what opening it for reading says.
    [InlineData(Standing.Plain, false, null, null)]
    [InlineData(Standing.Missing, false, null, "No such file")]
    [InlineData(Standing.LinkToPlain, false, "a link to ", "it is a link to ")]
    [InlineData(Standing.LinkToPlain, true, "a link to ", null)]
    [InlineData(Standing.LinkToDevZero, true, "a link to /dev/zero", "it is a device, not a plain file")]
    [InlineData(Standing.Pipe, false, "a pipe", "it is a pipe, not a plain file")]
    [InlineData(Standing.Pipe, true, "a pipe", "it is a pipe, not a plain file")]
    [InlineData(Standing.Folder, false, "a folder", "it is a folder, not a plain file")]
    [InlineData(Standing.Device, false, "a device", "it is a device, not a plain file")]
    [InlineData(Standing.TooLarge, false, null, "it is 65 bytes, more than the 64 it may hold")]
    public void Only_a_plain_file_of_the_size_allowed_is_opened_and_nothing_else_makes_the_reader_wait(Standing standing, bool followLink, string? refusal, string? error)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the kinds of file are told apart, and pipes made, the Linux way");
        string path = Make(standing);

        if (refusal is null) Assert.Null(PlainFile.Refusal(path));
        else Assert.StartsWith(refusal, PlainFile.Refusal(path));
        Exception? thrown = null;
        byte[]? read = null;
        // On a thread of its own, so an open that waits fails the test instead of hanging the run.
        var reader = new Thread(() =>
        {
            try
            {
                using var stream = PlainFile.OpenRead(path, maxBytes: 64, followLink);
                read = new byte[stream.Length];
                stream.ReadExactly(read);
            }
            catch (Exception e)
            {
                // Carried back to the test thread to be asserted there, since an unhandled
                // exception on this thread would end the whole test process.
                thrown = e;
            }
        }) { IsBackground = true };
        reader.Start();
        // A successful Join also makes the reader's writes to thrown and read visible here, so
        // neither needs a lock. A pipe with no writer is the typical open that would block.
        Assert.True(reader.Join(OpenTimeout), $"opening {standing} waited for {OpenTimeout.TotalSeconds} s");

        if (error is null)
        {
            Assert.Null(thrown);
            Assert.Equal("plain"u8.ToArray(), read);
        }
        else
        {
            // Subclasses of IOException pass too, such as the FileNotFoundException .NET uses for
            // a missing file.
            Assert.IsAssignableFrom<IOException>(thrown);
            Assert.Contains(error, thrown!.Message);
        }
    }

    [SkippableFact]
    public void A_file_made_is_its_owners_alone_and_appending_adds_to_its_end()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix modes");
        string path = Path.Combine(dir, "made");

        // The first open has to create the file and the second has to keep what is there;
        // truncating would leave only "two".
        using (var made = PlainFile.Open(path, FileMode.Append, FileAccess.Write)) made.Write("one\n"u8);
        using (var again = PlainFile.Open(path, FileMode.Append, FileAccess.Write)) again.Write("two\n"u8);

        Assert.Equal("one\ntwo\n", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// Missing has no case, so its path comes back with nothing made there. Device returns a path
    /// outside the directory, which Dispose therefore leaves alone.
    /// </summary>
    private string Make(Standing standing)
    {
        string path = Path.Combine(dir, standing.ToString());
        string plain = Path.Combine(dir, "target");
        File.WriteAllText(plain, "plain");
        switch (standing)
        {
            case Standing.Plain:
                File.WriteAllText(path, "plain");
                break;
            case Standing.LinkToPlain:
                File.CreateSymbolicLink(path, plain);
                break;
            case Standing.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Standing.Pipe:
                // The pipe exists for certain only once mkfifo has exited, so the path must not be
                // used before then.
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case Standing.Folder:
                Directory.CreateDirectory(path);
                break;
            case Standing.Device:
                return "/dev/zero";
            case Standing.TooLarge:
                // One byte over the 64 that the theory passes as maxBytes.
                File.WriteAllText(path, new string('x', 65));
                break;
        }
        return path;
    }
}
