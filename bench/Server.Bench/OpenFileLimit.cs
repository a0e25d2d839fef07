using System.Runtime.InteropServices;

namespace Tumble.Server.Bench;

/// <summary>
/// Lifts this process's open-file limit, soft and hard, to the most the kernel allows for one process, so that
/// the load and the service it starts (which inherits the limit) can each hold every stream of the idle phase.
/// Without the right to raise it, the old limit stays.
/// </summary>
public static class OpenFileLimit
{
    private const int OpenFiles = 7; // RLIMIT_NOFILE on Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Soft;
        public ulong Hard;
    }

    /// <summary>The soft limit now in force; 0 where it cannot be told.</summary>
    public static ulong Raise()
    {
        if (!OperatingSystem.IsLinux() || GetLimit(OpenFiles, out var old) != 0) return 0;
        ulong most = File.Exists("/proc/sys/fs/nr_open") && ulong.TryParse(File.ReadAllText("/proc/sys/fs/nr_open").Trim(), out ulong kernel) ? kernel : old.Hard;
        if (most <= old.Soft) return old.Soft;
        var raised = new Limit { Soft = most, Hard = Math.Max(most, old.Hard) };
        return SetLimit(OpenFiles, ref raised) == 0 ? most : old.Soft;
    }

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetLimit(int resource, out Limit limit);

    [DllImport("libc", EntryPoint = "setrlimit")]
    private static extern int SetLimit(int resource, ref Limit limit);
}
