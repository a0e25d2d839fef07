using System.Runtime.InteropServices;

namespace Tumble.Server;

/// <summary>
/// How many connections this process can hold. Every connection takes a file descriptor, and a process that
/// runs out of them fails as a whole (it cannot open its database or accept anything, and goes down), so the
/// service refuses connections past its limit less a reserve for its own files and database connections.
/// </summary>
public static class OpenFiles
{
    /// <summary>Descriptors kept for the service itself (the database files and pool, the listeners, the runtime), at most half the limit.</summary>
    public const int Reserve = 512;

    private const int OpenFilesResource = 7; // RLIMIT_NOFILE on Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Soft;
        public ulong Hard;
    }

    /// <summary>The most connections to accept at once, or null where the limit cannot be told or is vast.</summary>
    public static long? ConnectionRoom()
    {
        if (!OperatingSystem.IsLinux() || GetLimit(OpenFilesResource, out var limit) != 0 || limit.Soft > int.MaxValue) return null;
        long soft = (long)limit.Soft;
        return soft - Math.Min(Reserve, soft / 2);
    }

    /// <summary>
    /// Lifts this process's limit, soft and hard, to the most the kernel allows one process (children
    /// inherit it; a load generator uses this). Without the right to raise it, the old limit stays.
    /// </summary>
    public static void RaiseToKernelMost()
    {
        if (!OperatingSystem.IsLinux() || GetLimit(OpenFilesResource, out var old) != 0) return;
        const string KernelMost = "/proc/sys/fs/nr_open";
        ulong most = File.Exists(KernelMost) && ulong.TryParse(File.ReadAllText(KernelMost).Trim(), out ulong kernel) ? kernel : old.Hard;
        if (most <= old.Soft) return;
        var raised = new Limit { Soft = most, Hard = Math.Max(most, old.Hard) };
        SetLimit(OpenFilesResource, ref raised);
    }

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetLimit(int resource, out Limit limit);

    [DllImport("libc", EntryPoint = "setrlimit")]
    private static extern int SetLimit(int resource, ref Limit limit);
}
