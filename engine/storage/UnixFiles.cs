using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Plankfall.Engine;

/// <summary>What the C library tells about files that .NET does not: who owns a path, what kind of file it is, opening without waiting, and record locks.</summary>
internal static unsafe partial class UnixFiles
{
    private const int AtCurrentDirectory = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxBasicStats = 0x7FF;
    private const int StatxBufferSize = 256;
    // struct statx is laid out the same on every Linux architecture.
    private const int StatxUidOffset = 20;
    private const int StatxGidOffset = 24;
    private const int StatxModeOffset = 28;
    private const int StatxInodeOffset = 32;
    private const int StatxSizeOffset = 40;
    private const int StatxDevMajorOffset = 136;
    private const int StatxDevMinorOffset = 140;

    // These open(2) flags have the same values on every Linux architecture .NET runs on.
    public const int OpenReadOnly = 0x0;
    public const int OpenWriteOnly = 0x1;
    public const int OpenReadWrite = 0x2;
    public const int OpenCreate = 0x40;
    public const int OpenExclusive = 0x80;
    public const int OpenAppend = 0x400;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const uint OwnerReadWrite = 0x180;

    private const int LockfTryLock = 2;

    public const int FileTypeMask = 0xF000;
    public const int RegularFile = 0x8000;
    public const int Folder = 0x4000;
    public const int Pipe = 0x1000;
    public const int Socket = 0xC000;
    public const int Link = 0xA000;

    /// <summary>What the file system says of one file: owner, group, mode bits (kind included), identity and size.</summary>
    public readonly record struct Facts(uint Uid, uint Gid, int Mode, ulong Inode, uint DevMajor, uint DevMinor, long Size)
    {
        public int Kind => Mode & FileTypeMask;
        public bool SameFileAs(Facts other) => Inode == other.Inode && DevMajor == other.DevMajor && DevMinor == other.DevMinor;
    }

    /// <summary>The owner, group and mode bits of <paramref name="path"/> itself (a link is not followed); false where that cannot be told.</summary>
    public static bool TryGetOwner(string path, out uint uid, out uint gid, out int mode)
    {
        bool known = TryStat(path, out var facts);
        (uid, gid, mode) = (facts.Uid, facts.Gid, facts.Mode);
        return known;
    }

    /// <summary>What stands at <paramref name="path"/> itself, or with <paramref name="followLink"/> where a link there leads; false when nothing does, or where it cannot be told.</summary>
    public static bool TryStat(string path, out Facts facts, bool followLink = false)
    {
        facts = default;
        if (!OperatingSystem.IsLinux()) return false;
        byte* buffer = stackalloc byte[StatxBufferSize];
        try
        {
            if (statx(AtCurrentDirectory, path, followLink ? 0 : AtSymlinkNoFollow, StatxBasicStats, buffer) != 0) return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
        facts = Read(buffer);
        return true;
    }

    /// <summary>What the open file behind <paramref name="handle"/> is.</summary>
    public static bool TryStat(SafeFileHandle handle, out Facts facts)
    {
        facts = default;
        byte* buffer = stackalloc byte[StatxBufferSize];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            byte empty = 0;
            if (statxOfHandle((int)handle.DangerousGetHandle(), &empty, AtEmptyPath, StatxBasicStats, buffer) != 0) return false;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        facts = Read(buffer);
        return true;
    }

    /// <summary>
    /// Opens <paramref name="path"/> with <paramref name="flags"/> and without waiting: a pipe with no
    /// one at its other end answers at once instead of holding the caller. A file made here is its
    /// owner's alone. The handle, or the error number.
    /// </summary>
    public static SafeFileHandle Open(string path, int flags, out int error)
    {
        int fd = open(path, flags | OpenNonBlocking | OpenCloseOnExec, OwnerReadWrite);
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>The effective user id of this process; none where there is no such thing.</summary>
    public static uint? EffectiveUser() => OperatingSystem.IsWindows() ? null : geteuid();

    /// <summary>
    /// Takes a record lock on the whole file behind <paramref name="fd"/> without waiting; false when
    /// another process holds one. The kernel drops it when the process ends, however it ends.
    /// </summary>
    public static bool TryLock(int fd) => lockf(fd, LockfTryLock, 0) == 0;

    private static Facts Read(byte* buffer) => new(
        *(uint*)(buffer + StatxUidOffset), *(uint*)(buffer + StatxGidOffset), *(ushort*)(buffer + StatxModeOffset),
        *(ulong*)(buffer + StatxInodeOffset), *(uint*)(buffer + StatxDevMajorOffset), *(uint*)(buffer + StatxDevMinorOffset),
        (long)Math.Min(*(ulong*)(buffer + StatxSizeOffset), long.MaxValue));

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "statx")]
    private static partial int statxOfHandle(int fd, byte* emptyPath, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint geteuid();

    [LibraryImport("libc", EntryPoint = "lockf")]
    private static partial int lockf(int fd, int command, long length);
}
