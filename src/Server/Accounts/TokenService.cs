using System.Security.Cryptography;
using System.Text;

namespace Tumble.Server.Accounts;

/// <summary>
/// Access tokens signed with the server's key (HMAC-SHA256 over the user id, the time of issue and the expiry),
/// refused once the account's sessions are revoked; and random refresh tokens of 256 bits, stored only as their SHA-256.
/// </summary>
public sealed class TokenService(byte[] key, TimeProvider clock, ServerOptions options, RevokedSessions revoked)
{
    public TimeSpan AccessLifetime => TimeSpan.FromMinutes(options.AccessTokenMinutes);

    /// <summary>The configured key, else the key file of the data folder, made with 256 random bits when there is none.</summary>
    public static byte[] LoadOrCreateKey(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.TokenKey))
        {
            var configured = Convert.FromHexString(options.TokenKey.Trim());
            return configured.Length >= 32 ? configured : throw new ArgumentException("TokenKey must hold at least 32 bytes (64 hex digits)");
        }
        string dataDir = options.DataDir;
        string path = Path.Combine(dataDir, "token.key");
        if (File.Exists(path)) return Convert.FromHexString(File.ReadAllText(path).Trim());
        var key = RandomNumberGenerator.GetBytes(32);
        Directory.CreateDirectory(dataDir);
        var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var writer = new StreamWriter(path, Encoding.ASCII, fileOptions);
            writer.Write(Convert.ToHexString(key));
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another instance made it first.
            return Convert.FromHexString(File.ReadAllText(path).Trim());
        }
        return key;
    }

    public string IssueAccess(string userId)
    {
        var now = clock.GetUtcNow();
        string payload = Base64Url($"{userId}.{now.ToUnixTimeMilliseconds()}.{now.Add(AccessLifetime).ToUnixTimeSeconds()}");
        return payload + "." + Sign(payload);
    }

    /// <summary>The user id of a valid, unexpired access token whose sessions are not revoked, else null.</summary>
    public string? ValidateAccess(string token)
    {
        int dot = token.LastIndexOf('.');
        if (dot <= 0) return null;
        string payload = token[..dot];
        var expected = Encoding.ASCII.GetBytes(Sign(payload));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(token[(dot + 1)..]))) return null;
        string text;
        try
        {
            text = Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(payload));
        }
        catch (FormatException)
        {
            return null;
        }
        var fields = text.Split('.');
        if (fields.Length != 3 || fields[0].Length == 0 || !long.TryParse(fields[1], out long issuedMs) || !long.TryParse(fields[2], out long expires))
            return null;
        if (clock.GetUtcNow().ToUnixTimeSeconds() >= expires || revoked.IsRevoked(fields[0], issuedMs)) return null;
        return fields[0];
    }

    public static string NewRefreshToken() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string HashRefreshToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private string Sign(string payload) => System.Buffers.Text.Base64Url.EncodeToString(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(payload)));

    private static string Base64Url(string text) => System.Buffers.Text.Base64Url.EncodeToString(Encoding.UTF8.GetBytes(text));
}
