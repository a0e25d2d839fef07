using System.Text;

namespace Tumble.Server.Accounts;

/// <summary>
/// Argon2id through libsodium, in its encoded form ("$argon2id$v=19$m=...,t=...,p=1$salt$hash"). At most one
/// hash per core runs at a time: each holds its thread and its memory, and a pool thread per waiting sign-in
/// would starve the rest of the service.
/// </summary>
public sealed class PasswordHasher(ServerOptions options)
{
    private readonly SemaphoreSlim cores = new(Environment.ProcessorCount, Environment.ProcessorCount);
    private readonly Lazy<string> unknownUserHash = new(() => Compute(options, "no such user"));

    public Task<string> HashAsync(string password) => RunAsync(() => Compute(options, password));

    public Task<bool> VerifyAsync(string encoded, string password) => RunAsync(() => Verify(encoded, password));

    /// <summary>Spends the same time as a real check, so a missing account cannot be told by the answer's delay.</summary>
    public Task VerifyNobodyAsync(string password) => RunAsync(() => Verify(unknownUserHash.Value, password));

    private static bool Verify(string encoded, string password) =>
        Geralt.Argon2id.VerifyHash(encoded.AsSpan(), Encoding.UTF8.GetBytes(password));

    private async Task<T> RunAsync<T>(Func<T> work)
    {
        await cores.WaitAsync();
        try
        {
            return await Task.Run(work);
        }
        finally
        {
            cores.Release();
        }
    }

    private static string Compute(ServerOptions options, string password)
    {
        var encoded = new char[Geralt.Argon2id.HashSize];
        Geralt.Argon2id.ComputeHash(encoded, Encoding.UTF8.GetBytes(password), options.Argon2Iterations, options.Argon2MemoryKiB * 1024);
        return new string(encoded).TrimEnd('\0');
    }
}
