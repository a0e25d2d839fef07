using System.Collections.Concurrent;
using System.Text;

namespace Tumble.Server.Accounts;

/// <summary>
/// Argon2id through libsodium, in its encoded form ("$argon2id$v=19$m=...,t=...,p=1$salt$hash"). Hashes run
/// one per core on threads of their own: each holds its core and its memory for tens of milliseconds, and on
/// pool threads a burst of sign-ins would leave none for the rest of the service (the pool adds threads slowly).
/// </summary>
public sealed class PasswordHasher : IDisposable
{
    private readonly ServerOptions options;
    private readonly BlockingCollection<Action> work = new();
    private readonly Lazy<string> unknownUserHash;

    public PasswordHasher(ServerOptions options)
    {
        this.options = options;
        unknownUserHash = new(() => Compute(options, "no such user"));
        for (int i = 0; i < Environment.ProcessorCount; i++)
            new Thread(HashWhatComes) { IsBackground = true, Name = "password hashing" }.Start();
    }

    public Task<string> HashAsync(string password) => RunAsync(() => Compute(options, password));

    public Task<bool> VerifyAsync(string encoded, string password) => RunAsync(() => Verify(encoded, password));

    /// <summary>Spends the same time as a real check, so a missing account cannot be told by the answer's delay.</summary>
    public Task VerifyNobodyAsync(string password) => RunAsync(() => Verify(unknownUserHash.Value, password));

    public void Dispose() => work.CompleteAdding();

    private static bool Verify(string encoded, string password) =>
        Geralt.Argon2id.VerifyHash(encoded.AsSpan(), Encoding.UTF8.GetBytes(password));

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

    private static string Compute(ServerOptions options, string password)
    {
        var encoded = new char[Geralt.Argon2id.HashSize];
        Geralt.Argon2id.ComputeHash(encoded, Encoding.UTF8.GetBytes(password), options.Argon2Iterations, options.Argon2MemoryKiB * 1024);
        return new string(encoded).TrimEnd('\0');
    }
}
