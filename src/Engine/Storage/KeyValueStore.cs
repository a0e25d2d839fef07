namespace Tumble.Engine;

/// <summary>Saved integers and strings by key.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes everything set so far to storage.</summary>
    void Flush();
    /// <summary>Every key with its value (int or string), sorted by key.</summary>
    IReadOnlyList<KeyValuePair<string, object>> Snapshot();
    /// <summary>True while what is set cannot reach storage (a file that cannot be written, held or shared).</summary>
    bool CannotSave { get; }
    /// <summary>
    /// True while the saved values are out of reach (the file held by another program since the start):
    /// the store holds none of the player's progress, and writes nothing over it.
    /// </summary>
    bool Unread { get; }
    /// <summary>
    /// While <see cref="Unread"/>, tries once more to read the saved values, without waiting for the file;
    /// true once they are read, and they then replace whatever was set meanwhile.
    /// </summary>
    bool TryRead();
}

/// <summary>A store that lives in memory only; for tests and headless tools.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }
    /// <summary>Set by tests to stand for a store whose file cannot be written.</summary>
    public bool CannotSave { get; set; }
    /// <summary>Set by tests to stand for a store whose file is held by another program; cleared, the next read succeeds.</summary>
    public bool Unread { get; set; }
    public bool TryRead() => !Unread;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Flush() => FlushCount++;
    public IReadOnlyList<KeyValuePair<string, object>> Snapshot() => _values.ToList();
}

/// <summary>Secrets by key, kept apart from the plain store.</summary>
public interface ICredentialStore
{
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
}

public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new();
    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void Set(string key, string value) => _values[key] = value;
    public void Delete(string key) => _values.Remove(key);
}
