using System.Runtime.InteropServices;

namespace Plankfall.Engine;

/// <summary>What the C library tells about files that .NET does not: who owns a path, and record locks.</summary>
internal static unsafe partial class UnixFiles
{
    private const int AtCurrentDirectory = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxBasicStats = 0x7FF;
    private const int StatxBufferSize = 256;
    // struct statx is laid out the same on every Linux architecture.
    private const int StatxUidOffset = 20;
    private const int StatxGidOffset = 24;
    private const int StatxModeOffset = 28;

    private const int LockfTryLock = 2;

    /// <summary>The owner, group and mode bits of <paramref name="path"/> itself (a link is not followed); false where that cannot be told.</summary>
    public static bool TryGetOwner(string path, out uint uid, out uint gid, out int mode)
    {
        uid = gid = 0;
        mode = 0;
        if (!OperatingSystem.IsLinux()) return false;
        byte* buffer = stackalloc byte[StatxBufferSize];
        try
        {
            if (statx(AtCurrentDirectory, path, AtSymlinkNoFollow, StatxBasicStats, buffer) != 0) return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
        uid = *(uint*)(buffer + StatxUidOffset);
        gid = *(uint*)(buffer + StatxGidOffset);
        mode = *(ushort*)(buffer + StatxModeOffset);
        return true;
    }

    /// <summary>The effective user id of this process; none where there is no such thing.</summary>
    public static uint? EffectiveUser() => OperatingSystem.IsWindows() ? null : geteuid();

    /// <summary>
    /// Takes a record lock on the whole file behind <paramref name="fd"/> without waiting; false when
    /// another process holds one. The kernel drops it when the process ends, however it ends.
    /// </summary>
    public static bool TryLock(int fd) => lockf(fd, LockfTryLock, 0) == 0;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint geteuid();

    [LibraryImport("libc", EntryPoint = "lockf")]
    private static partial int lockf(int fd, int command, long length);
}
