using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Tumble.Server.Accounts;

/// <summary>
/// Argon2id in its encoded form ("$argon2id$v=19$m=...,t=...,p=1$salt$hash"). Hashes run one per core on threads
/// of their own: each holds its core and its memory for tens of milliseconds, and on pool threads a burst of
/// sign-ins would leave none for the rest of the service (the pool adds threads slowly).
/// Where the reference library (libargon2) is installed it does the hashing, each thread in memory of its own that it
/// keeps from hash to hash and gives back once idle. libsodium, used elsewhere, maps and unmaps its memory for every
/// hash, and in one process those calls wait on each other, so that hashing stopped scaling at about four cores.
/// Both read and write the same encoded form, so a hash made by either is checked by the other.
/// </summary>
public sealed class PasswordHasher : IDisposable
{
    private const string ReferenceLibrary = "libargon2.so.1";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private static readonly TimeSpan IdleBeforeGivingBack = TimeSpan.FromSeconds(1);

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
        var passwordBytes = Encoding.UTF8.GetBytes(password);
        if (!UsesReferenceLibrary)
        {
            try
            {
                return Geralt.Argon2id.VerifyHash(encoded.AsSpan(), passwordBytes);
            }
            catch (ArgumentException)
            {
                return false;
            }
        }
        if (!TryDecode(encoded, out var parameters, out var salt, out var expected)) return false;
        return CryptographicOperations.FixedTimeEquals(Hash(passwordBytes, salt, parameters, expected.Length), expected);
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
        var parameters = (Passes: (uint)iterations, MemoryKiB: (uint)memoryKiB, Lanes: 1u);
        var hash = Hash(passwordBytes, salt, parameters, HashBytes);
        return string.Create(CultureInfo.InvariantCulture,
            $"$argon2id$v=19$m={parameters.MemoryKiB},t={parameters.Passes},p={parameters.Lanes}${Base64(salt)}${Base64(hash)}");
    }

    /// <summary>Gives back the memory this thread hashes in (taken again by its next hash).</summary>
    public static void GiveBackMemory()
    {
        if (threadMemory == 0) return;
        Native.munmap(threadMemory, threadMemoryBytes);
        threadMemory = 0;
        threadMemoryBytes = 0;
    }

    private static byte[] Hash(byte[] password, byte[] salt, (uint Passes, uint MemoryKiB, uint Lanes) parameters, int length)
    {
        var output = new byte[length];
        var pinned = new[] { GCHandle.Alloc(output, GCHandleType.Pinned), GCHandle.Alloc(password, GCHandleType.Pinned), GCHandle.Alloc(salt, GCHandleType.Pinned) };
        try
        {
            var context = new Native.Context
            {
                Out = pinned[0].AddrOfPinnedObject(), OutLength = (uint)length,
                Password = pinned[1].AddrOfPinnedObject(), PasswordLength = (uint)password.Length,
                Salt = pinned[2].AddrOfPinnedObject(), SaltLength = (uint)salt.Length,
                Passes = parameters.Passes, MemoryKiB = parameters.MemoryKiB, Lanes = parameters.Lanes, Threads = 1,
                Version = Native.Version13, Allocate = Native.AllocateFromThread, Free = Native.KeepForThread,
            };
            int result = Native.argon2_ctx(ref context, Native.Argon2id);
            if (result != 0) throw new CryptographicException($"Argon2id failed with code {result}");
            return output;
        }
        finally
        {
            foreach (var handle in pinned) handle.Free();
        }
    }

    /// <summary>Reads "$argon2id$v=19$m=M,t=T,p=P$SALT$HASH" (base64 without padding), the form both libraries write.</summary>
    private static bool TryDecode(string encoded, out (uint Passes, uint MemoryKiB, uint Lanes) parameters, out byte[] salt, out byte[] hash)
    {
        parameters = default;
        salt = hash = [];
        var parts = encoded.Split('$');
        if (parts.Length != 6 || parts[0].Length != 0 || parts[1] != "argon2id" || parts[2] != "v=19") return false;
        var costs = parts[3].Split(',');
        if (costs.Length != 3 || !TryCost(costs[0], "m=", out uint memoryKiB) || !TryCost(costs[1], "t=", out uint passes)
            || !TryCost(costs[2], "p=", out uint lanes))
            return false;
        parameters = (passes, memoryKiB, lanes);
        return TryBase64(parts[4], out salt) && TryBase64(parts[5], out hash) && salt.Length >= 8 && hash.Length >= 4;

        static bool TryCost(string text, string name, out uint value)
        {
            value = 0;
            return text.StartsWith(name, StringComparison.Ordinal)
                && uint.TryParse(text.AsSpan(name.Length), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
        }
    }

    private static string Base64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=');

    private static bool TryBase64(string text, out byte[] bytes)
    {
        bytes = [];
        if (text.Length % 4 == 1) return false;
        string padded = text.PadRight(text.Length + (4 - text.Length % 4) % 4, '=');
        var buffer = new byte[padded.Length / 4 * 3];
        if (!Convert.TryFromBase64String(padded, buffer, out int written)) return false;
        bytes = buffer[..written];
        return true;
    }

    [ThreadStatic] private static nint threadMemory;
    [ThreadStatic] private static nuint threadMemoryBytes;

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
        while (true)
        {
            if (!work.TryTake(out var next, IdleBeforeGivingBack))
            {
                if (work.IsCompleted) return;
                // A burst of sign-ins needs the memory from hash to hash; an idle service gives it back.
                GiveBackMemory();
                try
                {
                    next = work.Take();
                }
                catch (InvalidOperationException)
                {
                    return;
                }
            }
            next();
        }
    }

    /// <summary>The reference library's own call, with the memory a hash works in handed out by the calling thread, and the C library's mapping of it.</summary>
    private static class Native
    {
        public const int Argon2id = 2;
        public const uint Version13 = 0x13;

        /// <summary>The library's argon2_context.</summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct Context
        {
            public nint Out;
            public uint OutLength;
            public nint Password;
            public uint PasswordLength;
            public nint Salt;
            public uint SaltLength;
            public nint Secret;
            public uint SecretLength;
            public nint AssociatedData;
            public uint AssociatedDataLength;
            public uint Passes;
            public uint MemoryKiB;
            public uint Lanes;
            public uint Threads;
            public uint Version;
            public nint Allocate;
            public nint Free;
            public uint Flags;
        }

        private delegate int AllocateMemory(out nint memory, nuint bytes);
        private delegate void FreeMemory(nint memory, nuint bytes);

        // Kept in fields so that the collector leaves the delegates behind these pointers alone.
        private static readonly AllocateMemory Allocating = (out nint memory, nuint bytes) =>
        {
            if (threadMemoryBytes < bytes)
            {
                GiveBackMemory();
                // Mapped, not from malloc, which would keep it after it is given back.
                nint mapped = mmap(0, bytes, ReadAndWrite, PrivateAnonymous, -1, 0);
                if (mapped == -1)
                {
                    memory = 0;
                    return MemoryAllocationError;
                }
                threadMemory = mapped;
                threadMemoryBytes = bytes;
            }
            memory = threadMemory;
            return 0;
        };
        private static readonly FreeMemory Keeping = (_, _) => { };
        public static readonly nint AllocateFromThread = Marshal.GetFunctionPointerForDelegate(Allocating);
        public static readonly nint KeepForThread = Marshal.GetFunctionPointerForDelegate(Keeping);

        [DllImport(ReferenceLibrary)]
        public static extern int argon2_ctx(ref Context context, int type);

        private const int ReadAndWrite = 0x1 | 0x2;
        private const int PrivateAnonymous = 0x02 | 0x20;
        /// <summary>ARGON2_MEMORY_ALLOCATION_ERROR.</summary>
        private const int MemoryAllocationError = -22;

        [DllImport("libc", SetLastError = true)]
        private static extern nint mmap(nint address, nuint length, int protection, int flags, int file, nint offset);

        [DllImport("libc")]
        public static extern int munmap(nint address, nuint length);
    }
}
