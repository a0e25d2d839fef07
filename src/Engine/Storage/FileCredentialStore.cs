using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumble.Engine;

/// <summary>
/// Secrets kept encrypted at rest with AES-GCM. The 256-bit key is made on first use and kept in its own
/// file (credentials.key), apart from the values (credentials.dat: JSON of name → base64 of
/// nonce|tag|cipher, the name bound in as associated data so entries cannot be swapped). Both files are
/// readable by the owner only. An entry that fails to decrypt reads as null, with one log line.
/// Several processes may share the folder: each change is made under a lock file (credentials.lock)
/// on the latest values read from disk, so none writes back a stale copy over another's.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>How long a change waits for another process to finish its own.</summary>
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(2);

    private readonly string _directory;
    private readonly string _keyPath;
    private readonly string _valuesPath;
    private readonly string _lockPath;
    private readonly Log _log;
    // Entries stay in their stored form so that one that cannot be read is still written back untouched.
    private readonly SortedDictionary<string, string> _sealed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private byte[]? _key;

    public FileCredentialStore(string directory, Log log)
    {
        Directory.CreateDirectory(directory);
        _directory = Path.GetFullPath(directory);
        _keyPath = Path.Combine(directory, "credentials.key");
        _valuesPath = Path.Combine(directory, "credentials.dat");
        _lockPath = Path.Combine(directory, "credentials.lock");
        _log = log;
        LoadValues();
    }

    public string? Get(string key)
    {
        lock (_lock)
        {
            if (!_sealed.TryGetValue(key, out var stored)) return null;
            var secret = ReadKey(createIfMissing: false);
            if (secret != null && TryOpen(secret, key, stored, out var value)) return value;
            if (_reported.Add(key))
                _log.Error($"Credential \"{key}\" in {_valuesPath} could not be decrypted (changed, or sealed with another key); read as absent.");
            return null;
        }
    }

    public void Set(string key, string value)
    {
        lock (_lock)
        {
            using var held = TakeFileLock(key);
            if (held == null) return;
            var secret = ReadKey(createIfMissing: true);
            if (secret == null) return;
            ReloadValues();
            _sealed[key] = Seal(secret, key, value);
            _reported.Remove(key);
            SaveValues();
        }
    }

    public void Delete(string key)
    {
        lock (_lock)
        {
            using var held = TakeFileLock(key);
            if (held == null) return;
            ReloadValues();
            if (_sealed.Remove(key)) SaveValues();
        }
    }

    private FileLock? TakeFileLock(string key)
    {
        try
        {
            var held = FileLock.Take(_lockPath, LockPatience);
            if (held == null) _log.Error($"Credentials in {_directory} stayed locked by another process ({_lockPath}); \"{key}\" was not changed.");
            return held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Credential lock {_lockPath} cannot be used ({e.Message}); \"{key}\" was not changed.");
            return null;
        }
    }

    private static string Seal(byte[] secret, string name, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var blob = new byte[NonceSize + TagSize + plain.Length];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(secret, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(name));
        return Convert.ToBase64String(blob);
    }

    private static bool TryOpen(byte[] secret, string name, string stored, out string? value)
    {
        value = null;
        byte[] blob;
        try { blob = Convert.FromBase64String(stored); }
        catch (FormatException) { return false; }
        if (blob.Length < NonceSize + TagSize) return false;
        var plain = new byte[blob.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(secret, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(name));
        }
        catch (CryptographicException) { return false; }
        value = Encoding.UTF8.GetString(plain);
        return true;
    }

    /// <summary>The key from its file; made (and written) only when a value is about to be sealed.</summary>
    private byte[]? ReadKey(bool createIfMissing)
    {
        if (_key != null) return _key;
        try
        {
            if (File.Exists(_keyPath))
            {
                var bytes = File.ReadAllBytes(_keyPath);
                if (bytes.Length == KeySize) return _key = bytes;
                if (!createIfMissing) return null;
                var aside = FileQuarantine.MoveAside(_keyPath);
                _log.Error($"Credential key {_keyPath} was not a valid key; moved it to {aside} and made a new one.");
            }
            else if (!createIfMissing) return null;
            var key = RandomNumberGenerator.GetBytes(KeySize);
            try
            {
                WriteOwnerOnly(_keyPath, key, FileMode.CreateNew);
            }
            // Made by a process that did not wait for the lock: its key is the one to use.
            catch (IOException) when (File.Exists(_keyPath))
            {
                return ReadKey(createIfMissing: false);
            }
            FolderSync.Sync(_directory);
            return _key = key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Credential key {_keyPath} cannot be used ({e.Message}); credentials are not saved.");
            return null;
        }
    }

    /// <summary>The values as they are on disk now, another process's changes included.</summary>
    private void ReloadValues()
    {
        _sealed.Clear();
        LoadValues();
    }

    private void LoadValues()
    {
        if (!File.Exists(_valuesPath)) return;
        try
        {
            try
            {
                var values = JsonSerializer.Deserialize(File.ReadAllText(_valuesPath), CredentialsJson.Default.DictionaryStringString)
                    ?? throw new JsonException("no object");
                foreach (var (name, stored) in values) _sealed[name] = stored;
            }
            // Moved aside rather than left, since the next Set would write over it.
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                _sealed.Clear();
                var aside = FileQuarantine.MoveAside(_valuesPath);
                _log.Error($"Credentials {_valuesPath} were unreadable ({e.Message}); moved them to {aside} and started empty.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Credentials {_valuesPath} cannot be read or moved aside ({e.Message}).");
        }
    }

    private void SaveValues()
    {
        // Written beside the file under a name of its own, synced, then renamed over it and the folder
        // synced, so neither a crash nor another process ever sees half a file.
        var temporary = $"{_valuesPath}.{Guid.NewGuid():N}.tmp";
        try
        {
            WriteOwnerOnly(temporary, JsonSerializer.SerializeToUtf8Bytes(_sealed, CredentialsJson.Default.SortedDictionaryStringString), FileMode.CreateNew);
            File.Move(temporary, _valuesPath, overwrite: true);
            FolderSync.Sync(_directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Credentials could not be written to {_valuesPath} ({e.Message}).");
            // The name is this write's own, so a leftover that cannot be removed harms no later write.
            try { File.Delete(temporary); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void WriteOwnerOnly(string path, byte[] bytes, FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(path, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        // A file that already existed keeps its old mode, so it is set again.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerOnly);
    }
}

/// <summary>The credentials file's JSON, written at build time: it is read while the game starts, where reflection is slow.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(SortedDictionary<string, string>))]
internal sealed partial class CredentialsJson : JsonSerializerContext;
