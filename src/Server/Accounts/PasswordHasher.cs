using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Tumble.Server.Accounts;

/// <summary>
/// Argon2id in its encoded form ("$argon2id$v=19$m=...,t=...,p=1$salt$hash"). Hashes run one per core on threads
/// of their own: each holds its core and its memory for tens of milliseconds, and on pool threads a burst of
/// sign-ins would leave none for the rest of the service (the pool adds threads slowly).
/// Where the reference library (libargon2) is installed it does the hashing: its memory comes from malloc, which
/// keeps it for the thread's next hash. libsodium, used elsewhere, maps and unmaps its memory for every hash, and
/// in one process those calls wait on each other, so that hashing stopped scaling at about four cores. Both
/// read and write the same encoded form, so a hash made by either is checked by the other.
/// </summary>
public sealed class PasswordHasher : IDisposable
{
    private const string ReferenceLibrary = "libargon2.so.1";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const int Argon2id = 2;

    /// <summary>Whether the reference library does the hashing here.</summary>
    public static bool UsesReferenceLibrary { get; } = OperatingSystem.IsLinux() && NativeLibrary.TryLoad(ReferenceLibrary, out _);

    private readonly ServerOptions options;
    private readonly BlockingCollection<Action> work = new();
    private readonly Lazy<string> unknownUserHash;

    public PasswordHasher(ServerOptions options)
    {
        this.options = options;
        unknownUserHash = new(() => Compute(password: "no such user", options.Argon2Iterations, options.Argon2MemoryKiB));
        for (int i = 0; i < Environment.ProcessorCount; i++)
            new Thread(HashWhatComes) { IsBackground = true, Name = "password hashing" }.Start();
    }

    public Task<string> HashAsync(string password) => RunAsync(() => Compute(password, options.Argon2Iterations, options.Argon2MemoryKiB));

    public Task<bool> VerifyAsync(string encoded, string password) => RunAsync(() => Verify(encoded, password));

    /// <summary>Spends the same time as a real check, so a missing account cannot be told by the answer's delay.</summary>
    public Task VerifyNobodyAsync(string password) => RunAsync(() => Verify(unknownUserHash.Value, password));

    public void Dispose() => work.CompleteAdding();

    /// <summary>Whether <paramref name="password"/> is the one <paramref name="encoded"/> was made from; false for a malformed hash.</summary>
    public static bool Verify(string encoded, string password)
    {
        if (!UsesReferenceLibrary) return Geralt.Argon2id.VerifyHash(encoded.AsSpan(), Encoding.UTF8.GetBytes(password));
        var passwordBytes = Encoding.UTF8.GetBytes(password);
        return Native.argon2id_verify(encoded, passwordBytes, (nuint)passwordBytes.Length) == 0;
    }

    /// <summary>A fresh encoded hash of <paramref name="password"/> with a random salt.</summary>
    public static string Compute(string password, int iterations, int memoryKiB)
    {
        var passwordBytes = Encoding.UTF8.GetBytes(password);
        if (!UsesReferenceLibrary)
        {
            var made = new char[Geralt.Argon2id.HashSize];
            Geralt.Argon2id.ComputeHash(made, passwordBytes, iterations, memoryKiB * 1024);
            return new string(made).TrimEnd('\0');
        }
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var encoded = new byte[(int)Native.argon2_encodedlen((uint)iterations, (uint)memoryKiB, 1, SaltBytes, HashBytes, Argon2id)];
        int result = Native.argon2id_hash_encoded((uint)iterations, (uint)memoryKiB, 1, passwordBytes, (nuint)passwordBytes.Length,
            salt, SaltBytes, HashBytes, encoded, (nuint)encoded.Length);
        if (result != 0) throw new CryptographicException($"Argon2id failed with code {result}");
        return Encoding.ASCII.GetString(encoded).TrimEnd('\0');
    }

    private Task<T> RunAsync<T>(Func<T> hash)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                done.SetResult(hash());
            }
            catch (Exception error)
            {
                done.SetException(error);
            }
        });
        return done.Task;
    }

    private void HashWhatComes()
    {
        foreach (var next in work.GetConsumingEnumerable()) next();
    }

    /// <summary>The reference library's own calls, version 1.3 of Argon2id with one lane.</summary>
    private static class Native
    {
        [DllImport(ReferenceLibrary)]
        public static extern int argon2id_hash_encoded(uint tCost, uint mCost, uint parallelism, byte[] pwd, nuint pwdlen,
            byte[] salt, nuint saltlen, nuint hashlen, byte[] encoded, nuint encodedlen);

        [DllImport(ReferenceLibrary, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int argon2id_verify(string encoded, byte[] pwd, nuint pwdlen);

        [DllImport(ReferenceLibrary)]
        public static extern nuint argon2_encodedlen(uint tCost, uint mCost, uint parallelism, uint saltlen, uint hashlen, int type);
    }
}
