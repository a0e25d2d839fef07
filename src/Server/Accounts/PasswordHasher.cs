using System.Text;

namespace Tumble.Server.Accounts;

/// <summary>Argon2id through libsodium, in its encoded form ("$argon2id$v=19$m=...,t=...,p=1$salt$hash").</summary>
public sealed class PasswordHasher(ServerOptions options)
{
    private readonly Lazy<string> unknownUserHash = new(() => Hash(options, "no such user"));

    public string Hash(string password) => Hash(options, password);

    public static bool Verify(string encoded, string password) =>
        Geralt.Argon2id.VerifyHash(encoded.AsSpan(), Encoding.UTF8.GetBytes(password));

    /// <summary>Spends the same time as a real check, so a missing account cannot be told by the answer's delay.</summary>
    public void VerifyNobody(string password) => Verify(unknownUserHash.Value, password);

    private static string Hash(ServerOptions options, string password)
    {
        var encoded = new char[Geralt.Argon2id.HashSize];
        Geralt.Argon2id.ComputeHash(encoded, Encoding.UTF8.GetBytes(password), options.Argon2Iterations, options.Argon2MemoryKiB * 1024);
        return new string(encoded).TrimEnd('\0');
    }
}
