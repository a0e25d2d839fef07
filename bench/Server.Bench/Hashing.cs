using System.Diagnostics;
using System.Text;

namespace Tumble.Server.Bench;

/// <summary>The service's password hash (Argon2id, m = 19 MiB, t = 2, through the same library) with nothing else around it.</summary>
public static class Hashing
{
    /// <summary>Checks of one password on one thread per core for <paramref name="phase"/>: checks per second, and CPU per check.</summary>
    public static (double PerSecond, double CpuMs) AllCores(TimeSpan phase)
    {
        var password = Encoding.UTF8.GetBytes("bench password");
        var encoded = new char[Geralt.Argon2id.HashSize];
        Geralt.Argon2id.ComputeHash(encoded, password, 2, 19 * 1024 * 1024);
        string hash = new string(encoded).TrimEnd('\0');
        long done = 0;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
        {
            while (clock.Elapsed < phase)
            {
                if (!Geralt.Argon2id.VerifyHash(hash.AsSpan(), password)) throw new InvalidOperationException("the hash did not verify");
                Interlocked.Increment(ref done);
            }
        })).ToList();
        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        return (done / clock.Elapsed.TotalSeconds, cpu.TotalMilliseconds / done);
    }
}
