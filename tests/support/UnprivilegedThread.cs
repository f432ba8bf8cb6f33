using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Plankfall.Testing;

/// <summary>
/// Runs work on a thread of its own that file permissions apply to, even when the tests run as
/// root: on Linux that thread gives up the capabilities that override permissions, which the
/// kernel keeps per thread, so the rest of the process is untouched. Elsewhere it is a plain thread.
/// </summary>
public static partial class UnprivilegedThread
{
    private const uint CapabilityVersion3 = 0x20080522;
    private const int CapDacOverride = 1;
    private const int CapDacReadSearch = 2;
    private const int CapFowner = 3;

    /// <summary>Runs <paramref name="work"/> to its end; what it throws (a failed assertion, a skip) is thrown here.</summary>
    public static void Run(Action work)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                if (OperatingSystem.IsLinux()) DropPermissionOverrides();
                work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        thread.Join();
        failure?.Throw();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct CapHeader
    {
        public uint Version;
        public int Pid;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct CapData
    {
        public uint Effective;
        public uint Permitted;
        public uint Inheritable;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int capget(ref CapHeader header, [In, Out] CapData[] data);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int capset(ref CapHeader header, [In] CapData[] data);

    /// <summary>
    /// Gives up this thread's overriding capabilities, where it has any. When the kernel refuses, the
    /// thread keeps them, and a test that needs permissions to apply finds that out by trying a write.
    /// </summary>
    private static void DropPermissionOverrides()
    {
        var header = new CapHeader { Version = CapabilityVersion3 };
        var data = new CapData[2];
        if (capget(ref header, data) != 0) return;
        const uint overrides = (1u << CapDacOverride) | (1u << CapDacReadSearch) | (1u << CapFowner);
        if ((data[0].Effective & overrides) == 0) return;
        data[0].Effective &= ~overrides;
        header = new CapHeader { Version = CapabilityVersion3 };
        capset(ref header, data);
    }
}
