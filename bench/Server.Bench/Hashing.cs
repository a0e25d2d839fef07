using System.Diagnostics;
using System.Text;
using Tumble.Server.Accounts;

namespace Tumble.Server.Bench;

/// <summary>The service's password hash (Argon2id, m = 19 MiB, t = 2, through the same code) with nothing else around it.</summary>
public static class Hashing
{
    private const int Iterations = 2;
    private const int MemoryKiB = 19 * 1024;

    /// <summary>The service's own check, and libsodium's for comparison (the same where the service uses libsodium).</summary>
    public static IEnumerable<(string Name, Func<bool> Check)> Implementations()
    {
        var password = Encoding.UTF8.GetBytes("bench password");
        string hash = PasswordHasher.Compute("bench password", Iterations, MemoryKiB);
        yield return (PasswordHasher.UsesReferenceLibrary ? "libargon2 (the service's)" : "libsodium (the service's)", () => PasswordHasher.Verify(hash, "bench password"));
        if (PasswordHasher.UsesReferenceLibrary) yield return ("libsodium", () => Geralt.Argon2id.VerifyHash(hash.AsSpan(), password));
    }

    /// <summary>Checks of one password on <paramref name="threads"/> threads for <paramref name="phase"/>: checks per second, and CPU per check.</summary>
    public static (double PerSecond, double CpuMs) Run(Func<bool> check, int threads, TimeSpan phase)
    {
        long done = 0;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            while (clock.Elapsed < phase)
            {
                if (!check()) throw new InvalidOperationException("the hash did not verify");
                Interlocked.Increment(ref done);
            }
            PasswordHasher.GiveBackMemory();
        })).ToList();
        workers.ForEach(thread => thread.Start());
        workers.ForEach(thread => thread.Join());
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        return (done / clock.Elapsed.TotalSeconds, cpu.TotalMilliseconds / done);
    }
}
