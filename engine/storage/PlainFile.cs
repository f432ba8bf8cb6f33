using System.Runtime.InteropServices;

namespace Plankfall.Engine;

/// <summary>
/// The one way the game opens a file of its data folder: only as a plain file, of a size it
/// expects, and never waiting. A link in its place would have the game read or write wherever it
/// points, a pipe would hold the game until someone writes to it, and a device such as
/// <c>/dev/zero</c> reads without end. So what stands at the path is looked at without following
/// a link, the file is opened without waiting (a pipe answers at once), and the opened file is
/// looked at again: a plain file, the very one looked at first, and no larger than allowed. Where
/// the kind of a file cannot be told (not Linux), links and folders are still refused.
/// </summary>
public static class PlainFile
{
    /// <summary>What <see cref="Refusal"/> calls a folder.</summary>
    public const string FolderKind = "a folder";

    private const int NoSuchFile = 2;
    private const int NotPermitted = 1;
    private const int AccessDenied = 13;

    /// <summary>True when nothing at all stands at <paramref name="path"/>, not even a dangling link.</summary>
    public static bool IsAbsent(string path) => new FileInfo(path).LinkTarget is null && !File.Exists(path) && !Directory.Exists(path);

    /// <summary>
    /// What stands at <paramref name="path"/> when it is not a plain file: "a link to …", "a folder",
    /// "a pipe", "a socket" or "a device"; none when it is a plain file, or nothing is there.
    /// </summary>
    public static string? Refusal(string path)
    {
        if (UnixFiles.TryStat(path, out var facts)) return facts.Kind == UnixFiles.RegularFile ? null : Describe(path, facts);
        var info = new FileInfo(path);
        if (info.LinkTarget is string target) return $"a link to {target}";
        return Directory.Exists(path) ? FolderKind : null;
    }

    /// <summary>
    /// Opens the plain file at <paramref name="path"/> for reading; throws <see cref="IOException"/>
    /// saying why when it is none, or larger than <paramref name="maxBytes"/>. With
    /// <paramref name="followLink"/> (a file the player names, not one of the data folder's), a link
    /// to a plain file is read too.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes = long.MaxValue, bool followLink = false) =>
        Open(path, FileMode.Open, FileAccess.Read, maxBytes, followLink);

    /// <summary>
    /// Opens the plain file at <paramref name="path"/>, made (its owner's alone) when nothing is there
    /// and <paramref name="mode"/> allows: <see cref="FileMode.Open"/>, <see cref="FileMode.OpenOrCreate"/>
    /// or <see cref="FileMode.Append"/>. Throws <see cref="IOException"/> (or
    /// <see cref="UnauthorizedAccessException"/>) saying why it cannot be.
    /// </summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access) => Open(path, mode, access, long.MaxValue, followLink: false);

    private static FileStream Open(string path, FileMode mode, FileAccess access, long maxBytes, bool followLink)
    {
        if (mode is not (FileMode.Open or FileMode.OpenOrCreate or FileMode.Append)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "a plain file is opened, or made when absent");
        FileStream stream = OperatingSystem.IsLinux() ? OpenOnLinux(path, mode, access, followLink) : OpenElsewhere(path, mode, access, followLink);
        try
        {
            if (stream.Length > maxBytes) throw new IOException($"it is {stream.Length} bytes, more than the {maxBytes} it may hold");
            if (mode == FileMode.Append) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The first <paramref name="maxBytes"/> of the plain file at <paramref name="path"/>; <paramref name="cut"/> tells whether it holds more.</summary>
    public static byte[] ReadStart(string path, int maxBytes, out bool cut)
    {
        using var stream = OpenRead(path);
        var buffer = new byte[maxBytes + 1];
        int length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        cut = length > maxBytes;
        return buffer.AsSpan(0, Math.Min(length, maxBytes)).ToArray();
    }

    /// <summary>The whole plain file at <paramref name="path"/>; throws when it is larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        byte[] start = ReadStart(path, maxBytes, out bool cut);
        if (cut) throw new IOException($"it holds more than the {maxBytes} bytes it may");
        return start;
    }

    private static FileStream OpenOnLinux(string path, FileMode mode, FileAccess access, bool followLink)
    {
        bool existed = UnixFiles.TryStat(path, out var before, followLink);
        if (existed && before.Kind != UnixFiles.RegularFile) throw new NotAPlainFileException(path, Describe(path, before));
        int flags = access switch
        {
            FileAccess.Read => UnixFiles.OpenReadOnly,
            FileAccess.Write => UnixFiles.OpenWriteOnly,
            _ => UnixFiles.OpenReadWrite,
        };
        if (mode == FileMode.Append) flags |= UnixFiles.OpenAppend;
        // Made only where nothing stands, so a link put there meanwhile makes this fail rather than be followed.
        if (!existed && mode != FileMode.Open) flags |= UnixFiles.OpenCreate | UnixFiles.OpenExclusive;
        var handle = UnixFiles.Open(path, flags, out int error);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            string message = $"{Marshal.GetPInvokeErrorMessage(error)}: '{path}'";
            throw error switch
            {
                NoSuchFile => new FileNotFoundException(message, path),
                NotPermitted or AccessDenied => new UnauthorizedAccessException(message),
                _ => new IOException(message),
            };
        }
        if (!UnixFiles.TryStat(handle, out var after) || after.Kind != UnixFiles.RegularFile || existed && !after.SameFileAs(before))
        {
            handle.Dispose();
            throw new NotAPlainFileException(path, "replaced by something else while it was opened");
        }
        return new FileStream(handle, access, bufferSize: 0);
    }

    private static FileStream OpenElsewhere(string path, FileMode mode, FileAccess access, bool followLink)
    {
        if (!followLink && Refusal(path) is string what) throw new NotAPlainFileException(path, what);
        if (Directory.Exists(path)) throw new NotAPlainFileException(path, FolderKind);
        return new FileStream(path, mode, access, FileShare.ReadWrite, bufferSize: 0);
    }

    private static string Describe(string path, UnixFiles.Facts facts) => facts.Kind switch
    {
        UnixFiles.Link => $"a link to {new FileInfo(path).LinkTarget}",
        UnixFiles.Folder => FolderKind,
        UnixFiles.Pipe => "a pipe",
        UnixFiles.Socket => "a socket",
        _ => "a device",
    };
}

/// <summary>Something other than a plain file stands where the game keeps one of its files.</summary>
public sealed class NotAPlainFileException(string path, string what) : IOException($"it is {what}, not a plain file")
{
    public string Path { get; } = path;

    /// <summary>What stands there instead: "a link to …", "a folder", "a pipe", …</summary>
    public string What { get; } = what;
}
