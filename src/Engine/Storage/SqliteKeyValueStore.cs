using Microsoft.Data.Sqlite;

namespace Tumble.Engine;

/// <summary>
/// The saved store in a SQLite file (WAL journal). Every value is held in memory, so reads never touch
/// the disk; writes are kept until <see cref="Flush"/> (or Dispose) writes them in one transaction.
/// A file that is not a usable store is moved aside under a new name (nothing is deleted) and a fresh
/// store begins; if the file cannot be used at all, the store keeps its values in memory only.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    // SQLite hands integers back as long, so the kinds are long for the patterns below to match.
    private const long IntKind = 0;
    private const long TextKind = 1;

    // SQLite result codes that mean the file's content is unusable, as opposed to busy, locked or unwritable.
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly string[] JournalSuffixes = ["-wal", "-shm"];

    /// <summary>A stored value: text when Text is set, otherwise the integer.</summary>
    private readonly record struct Entry(int Int, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly Log _log;
    private SqliteConnection? _connection;
    private bool _clearPending;
    private bool _writeFailureReported;

    public SqliteKeyValueStore(string path, Log log)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        _connection = Open();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var entry) && entry.Text == null ? entry.Int : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var entry) && entry.Text != null ? entry.Text : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(value, null));

    public void SetString(string key, string value) => Put(key, new Entry(0, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty.Add(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty.Clear();
        _clearPending = true;
    }

    public IReadOnlyList<KeyValuePair<string, object>> Snapshot()
    {
        var keys = _values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        var snapshot = new KeyValuePair<string, object>[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var entry = _values[keys[i]];
            snapshot[i] = new KeyValuePair<string, object>(keys[i], entry.Text ?? (object)entry.Int);
        }
        return snapshot;
    }

    public void Flush()
    {
        if (_connection == null || (!_clearPending && _dirty.Count == 0)) return;
        try
        {
            using var transaction = _connection.BeginTransaction();
            if (_clearPending) Execute(_connection, "DELETE FROM kv");
            using var upsert = _connection.CreateCommand();
            upsert.CommandText = "INSERT OR REPLACE INTO kv (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text)";
            var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var kind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var intValue = upsert.Parameters.Add("$int", SqliteType.Integer);
            var textValue = upsert.Parameters.Add("$text", SqliteType.Text);
            using var delete = _connection.CreateCommand();
            delete.CommandText = "DELETE FROM kv WHERE key = $key";
            var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
            foreach (var key in _dirty)
            {
                if (_values.TryGetValue(key, out var entry))
                {
                    upsertKey.Value = key;
                    kind.Value = entry.Text == null ? IntKind : TextKind;
                    intValue.Value = entry.Text == null ? entry.Int : DBNull.Value;
                    textValue.Value = (object?)entry.Text ?? DBNull.Value;
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    deleteKey.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            transaction.Commit();
            _dirty.Clear();
            _clearPending = false;
            _writeFailureReported = false;
        }
        catch (SqliteException e)
        {
            // The changes stay pending and go with the next flush; one line until a flush succeeds.
            if (!_writeFailureReported) _log.Error($"Saved data could not be written to {FilePath} ({e.Message}); will retry at the next save.");
            _writeFailureReported = true;
        }
    }

    /// <summary>Writes what is pending and closes the file; later changes stay in memory.</summary>
    public void Dispose()
    {
        Flush();
        _connection?.Dispose();
        _connection = null;
    }

    private void Put(string key, Entry entry)
    {
        _values[key] = entry;
        _dirty.Add(key);
    }

    private SqliteConnection? Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            try { return OpenAndLoad(); }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteError or SqliteCorrupt or SqliteNotADatabase)
            {
                var aside = FileQuarantine.MoveAside(FilePath, JournalSuffixes);
                _log.Error($"Saved data {FilePath} was unreadable ({e.Message}); moved it to {aside} and started a fresh store.");
                return OpenAndLoad();
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _log.Error($"Saved data {FilePath} cannot be used ({e.Message}); this session keeps its saved values in memory only.");
            return null;
        }
    }

    private SqliteConnection OpenAndLoad()
    {
        // No pooling: closing the store must release the file so it can be moved or reopened.
        var connectionString = new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            // Checked and read before anything is written, so a file that is moved aside is moved as it was.
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new SqliteException($"integrity check failed: {verdict}", SqliteCorrupt);
            }
            if (HasTable(connection)) Load(connection);
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)");
            return connection;
        }
        catch
        {
            connection.Dispose();
            _values.Clear();
            throw;
        }
    }

    private static bool HasTable(SqliteConnection connection)
    {
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'kv'";
        return (long)query.ExecuteScalar()! > 0;
    }

    private void Load(SqliteConnection connection)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, int_value, text_value FROM kv";
        using var reader = select.ExecuteReader();
        int unreadable = 0;
        while (reader.Read())
        {
            // A row that does not fit is left in the file, unread, rather than guessed at.
            if (reader.GetValue(0) is string key && TryReadValue(reader, out var entry)) _values[key] = entry;
            else unreadable++;
        }
        if (unreadable > 0) _log.Error($"Saved data {FilePath}: {unreadable} stored values could not be read and were left as they are.");
    }

    private static bool TryReadValue(SqliteDataReader row, out Entry entry)
    {
        switch (row.GetValue(1))
        {
            case IntKind when row.GetValue(2) is long number && number is >= int.MinValue and <= int.MaxValue:
                entry = new Entry((int)number, null);
                return true;
            case TextKind when row.GetValue(3) is string text:
                entry = new Entry(0, text);
                return true;
            default:
                entry = default;
                return false;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
