/*
 * Checks that PasswordHasher and Geralt, the libsodium binding, accept each other's encoded
 * Argon2id strings. One password is hashed by both with the same small cost, and each string goes
 * through Verify with a right and a wrong password. A malformed string must give false, not an
 * exception.
 */
using System.Text;
using Tumble.Server.Accounts;

namespace Tumble.Server.Tests;

/// <summary>Hashes stored by an earlier build (libsodium) and by this one are checked alike, whichever library hashes here.</summary>
public sealed class PasswordHasherTests
{
    private const int Iterations = 2;
    private const int MemoryKiB = 1024;

    [Fact]
    public void AHashFromEitherLibraryChecksTheRightPasswordOnly()
    {
        var bySodium = new char[Geralt.Argon2id.HashSize];
        // Geralt is given bytes and Compute KiB, so 1024 KiB goes in as 1,048,576 bytes.
        Geralt.Argon2id.ComputeHash(bySodium, Encoding.UTF8.GetBytes("right password"), Iterations, MemoryKiB * 1024);
        // The buffer has a fixed size, so the unused NULs at its end are cut before the text is
        // compared or parsed.
        string fromSodium = new string(bySodium).TrimEnd('\0');
        string fromHere = PasswordHasher.Compute("right password", Iterations, MemoryKiB);

        Assert.StartsWith($"$argon2id$v=19$m={MemoryKiB},t={Iterations},p=1$", fromHere, StringComparison.Ordinal);
        foreach (var encoded in new[] { fromSodium, fromHere })
        {
            Assert.True(PasswordHasher.Verify(encoded, "right password"));
            Assert.False(PasswordHasher.Verify(encoded, "wrong password"));
        }
        Assert.True(Geralt.Argon2id.VerifyHash(fromHere.AsSpan(), Encoding.UTF8.GetBytes("right password")));
        // The same input must give another string each time, so stored hashes can't be matched by
        // comparing text.
        Assert.NotEqual(fromHere, PasswordHasher.Compute("right password", Iterations, MemoryKiB));
    }

    [Theory]
    [InlineData("")]
    [InlineData("$argon2id$v=19$m=1024,t=2$c2FsdHNhbHRzYWx0$aGFzaGhhc2hoYXNo")]
    [InlineData("$argon2i$v=19$m=1024,t=2,p=1$c2FsdHNhbHRzYWx0$aGFzaGhhc2hoYXNo")]
    [InlineData("$argon2id$v=19$m=x,t=2,p=1$c2FsdHNhbHRzYWx0$aGFzaGhhc2hoYXNo")]
    [InlineData("$argon2id$v=19$m=1024,t=2,p=1$!!!!$aGFzaGhhc2hoYXNo")]
    public void AMalformedStoredHashChecksNoPassword(string encoded) => Assert.False(PasswordHasher.Verify(encoded, "right password"));
}
