using System.Runtime.InteropServices;

namespace Plankfall.Server;

/// <summary>
/// The files the service opens from its data folder. Each must be a regular file before it is read
/// or locked: a pipe put in its place would hold the start for ever, a link to a device would be
/// read without end. Those read whole must also be no longer than their bound.
/// </summary>
public static partial class ServiceFiles
{
    /// <summary>Null when nothing stands at <paramref name="path"/> or it is a regular file of at most <paramref name="maxBytes"/>; else why it cannot be used.</summary>
    public static string? Problem(string path, long maxBytes)
    {
        if (Directory.Exists(path)) return $"{path} is a folder, not a file";
        if (!File.Exists(path) && !IsLink(path)) return null;
        if (TryStat(path, out int kind, out long size))
        {
            if (kind == 0) return $"{path} points at nothing (a dangling link)";
            if (kind != RegularFile) return $"{path} is not a regular file ({KindName(kind)})";
        }
        else
        {
            size = new FileInfo(path).Length;
        }
        return size > maxBytes ? $"{path} is {size} bytes, more than the {maxBytes} it may have" : null;
    }

    /// <exception cref="InvalidOperationException">What stands at <paramref name="path"/> cannot be used; the reason says what and where.</exception>
    public static void Check(string path, long maxBytes)
    {
        if (Problem(path, maxBytes) is { } problem) throw new InvalidOperationException($"{problem}; move it aside and start again");
    }

    /// <summary>The whole of a file checked with <see cref="Check"/>, read no further than <paramref name="maxBytes"/> even if it grew meanwhile.</summary>
    public static byte[] ReadBounded(string path, int maxBytes)
    {
        Check(path, maxBytes);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        var buffer = new byte[maxBytes + 1];
        int length = 0;
        for (int read; length < buffer.Length && (read = file.Read(buffer, length, buffer.Length - length)) > 0;) length += read;
        if (length > maxBytes) throw new InvalidOperationException($"{path} grew past the {maxBytes} bytes it may have while it was read");
        return buffer[..length];
    }

    private const int FileTypeMask = 0xF000;
    private const int RegularFile = 0x8000;

    private static string KindName(int kind) => kind switch
    {
        0x1000 => "a pipe",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "not a file of data",
    };

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    // struct statx is laid out the same on every Linux architecture.
    private const int StatxBasicStats = 0x7FF;
    private const int AtCurrentDirectory = -100;
    private const int StatxModeOffset = 28;
    private const int StatxSizeOffset = 40;
    private const int NoSuchFile = 2;

    /// <summary>The kind (0 when a link leads nowhere) and size of what <paramref name="path"/> leads to; false where the system cannot say.</summary>
    private static bool TryStat(string path, out int kind, out long size)
    {
        (kind, size) = (0, 0);
        if (!OperatingSystem.IsLinux()) return false;
        var buffer = new byte[256];
        try
        {
            if (statx(AtCurrentDirectory, path, 0, StatxBasicStats, buffer) != 0)
                return Marshal.GetLastPInvokeError() == NoSuchFile;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
        kind = BitConverter.ToUInt16(buffer, StatxModeOffset) & FileTypeMask;
        size = (long)Math.Min(BitConverter.ToUInt64(buffer, StatxSizeOffset), long.MaxValue);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
